namespace Tillvale.Platform.Pictures;

// The breeding field's first and last looks, and the gold a parcel holds.
internal static partial class FigurePainter
{
    private static void PaintThing(FigureBrush b, PictureShape shape, Color main, Color second)
    {
        switch (shape)
        {
            case PictureShape.Seeds: Seeds(b, main, second); break;
            case PictureShape.RipeBush: RipeBush(b, main, second); break;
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
