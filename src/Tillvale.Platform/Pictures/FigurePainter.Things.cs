namespace Tillvale.Platform.Pictures;

// The fields' first and last looks, the seed bag, and gold: a parcel's coin, the market's windfall.
internal static partial class FigurePainter
{
    private static void PaintThing(FigureBrush b, PictureShape shape, Color main, Color second)
    {
        switch (shape)
        {
            case PictureShape.Seeds: Seeds(b, main, second); break;
            case PictureShape.RipeBush: RipeBush(b, main, second); break;
            case PictureShape.Glow: Glow(b, main, second); break;
            case PictureShape.SeedBag: SeedBag(b, main, second); break;
            case PictureShape.CoinHeap: CoinHeap(b, main, second); break;
            case PictureShape.GoldCoin: GoldCoin(b, main, second); break;
        }
    }

    // Seeds just sown: a mound of soil with seeds in its furrow.
    private static void Seeds(FigureBrush b, Color seed, Color soil)
    {
        b.Oval(0, 0.52f, 0.84f, 0.3f, Darker(soil, 0.8f));
        b.Oval(0, 0.46f, 0.8f, 0.26f, soil);
        b.Line(-0.56f, 0.44f, 0.56f, 0.44f, 0.06f, Darker(soil, 0.7f));
        b.Oval(-0.34f, 0.32f, 0.1f, 0.07f, seed, -0.4f);
        b.Oval(0, 0.26f, 0.1f, 0.07f, seed, 0.3f);
        b.Oval(0.34f, 0.32f, 0.1f, 0.07f, seed, -0.2f);
        b.Oval(-0.18f, 0.1f, 0.09f, 0.06f, Lighter(seed, 0.2f), 0.5f);
        b.Oval(0.2f, 0.08f, 0.09f, 0.06f, Lighter(seed, 0.2f), -0.5f);
    }

    // A full-grown, leafy plant low on the soil, lit by the sun of harvest: the ripe crops are shown upon it.
    private static void RipeBush(FigureBrush b, Color leaves, Color glow)
    {
        b.Circle(0, 0.1f, 0.9f, glow with { A = glow.A * 0.35f });
        for (var i = 0; i < 5; i++)
        {
            var a = -MathF.PI / 2 + (i - 2) * 0.55f;
            var (sa, ca) = MathF.SinCos(a);
            b.Oval(ca * 0.42f, 0.66f + sa * 0.42f, 0.44f, 0.16f, i % 2 == 0 ? leaves : Darker(leaves, 0.82f), a);
        }
        b.Oval(0, 0.7f, 0.5f, 0.14f, Darker(leaves, 0.7f));
        b.Sparkle(-0.7f, -0.4f, 0.14f, Spark);
        b.Sparkle(0.72f, -0.24f, 0.11f, Spark);
        b.Sparkle(0.1f, -0.78f, 0.12f, Spark);
    }

    // Warm light round a ripe crop: two soft discs, a ring of short rays, a few sparkles.
    private static void Glow(FigureBrush b, Color light, Color core)
    {
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.Tau / 12;
            var (sa, ca) = MathF.SinCos(a);
            var (sl, cl) = MathF.SinCos(a - 0.1f);
            var (sr, cr) = MathF.SinCos(a + 0.1f);
            b.Tri(cl * 0.6f, sl * 0.6f, cr * 0.6f, sr * 0.6f, ca * 0.94f, sa * 0.94f, light with { A = light.A * 0.7f });
        }
        b.Circle(0, 0, 0.7f, light with { A = light.A * 0.55f });
        b.Circle(0, 0, 0.5f, core with { A = core.A * 0.6f });
        b.Sparkle(-0.62f, -0.56f, 0.12f, core);
        b.Sparkle(0.64f, -0.5f, 0.1f, core);
    }

    // A sack of seeds: a round bag gathered under a tie, a sprout printed on it, seeds spilt before it.
    private static void SeedBag(FigureBrush b, Color sack, Color seed)
    {
        var shade = Darker(sack, 0.8f);
        b.Box(-0.62f, -0.3f, 1.24f, 1.12f, 0.36f, shade);
        b.Box(-0.6f, -0.32f, 1.2f, 1.08f, 0.34f, sack);
        b.Poly([new(-0.24f, -0.3f), new(0.24f, -0.3f), new(0.44f, -0.86f), new(-0.44f, -0.86f)], sack);
        b.Box(-0.3f, -0.46f, 0.6f, 0.14f, 0.07f, Color.FromBytes(0xA1, 0x4A, 0x2C));
        b.Line(0, 0.56f, 0, 0.12f, 0.07f, Stem);
        b.Oval(-0.16f, 0.14f, 0.16f, 0.08f, Leaf, -0.5f);
        b.Oval(0.16f, 0.04f, 0.16f, 0.08f, Leaf, 0.5f);
        b.Oval(-0.74f, 0.84f, 0.08f, 0.05f, seed, -0.4f);
        b.Oval(0.7f, 0.86f, 0.08f, 0.05f, seed, 0.3f);
        b.Oval(0.84f, 0.72f, 0.07f, 0.045f, seed, -0.2f);
    }

    // Stacks of coins seen from the front, each coin a flat ellipse on the one below; a coin stands before them.
    private static void CoinHeap(FigureBrush b, Color gold, Color hole)
    {
        var edge = Darker(gold, 0.72f);
        foreach (var (x, count) in (ReadOnlySpan<(float, int)>)[(-0.4f, 4), (0.36f, 6)])
        {
            for (var i = 0; i < count; i++)
            {
                var y = 0.58f - i * 0.17f;
                b.Oval(x, y + 0.05f, 0.36f, 0.12f, edge);
                b.Oval(x, y, 0.36f, 0.12f, i == count - 1 ? Lighter(gold, 0.2f) : gold);
            }
        }
        b.Circle(-0.02f, 0.44f, 0.36f, edge);
        b.Circle(-0.04f, 0.42f, 0.34f, gold);
        b.Box(-0.12f, 0.34f, 0.16f, 0.16f, 0.02f, hole);
        b.Sparkle(0.6f, -0.54f, 0.14f, Spark);
    }

    // A round gold coin with a square hole, its rim lit.
    private static void GoldCoin(FigureBrush b, Color gold, Color hole)
    {
        b.Circle(0.02f, 0.06f, 0.86f, Darker(gold, 0.7f));
        b.Circle(0, 0, 0.86f, gold);
        b.Ring(0, 0, 0.7f, 0.06f, Darker(gold, 0.82f));
        b.Oval(-0.4f, -0.4f, 0.22f, 0.12f, Lighter(gold, 0.5f), -0.8f);
        b.Box(-0.22f, -0.22f, 0.44f, 0.44f, 0.04f, Darker(gold, 0.76f));
        b.Box(-0.16f, -0.16f, 0.32f, 0.32f, 0.02f, hole);
    }
}
