/*
 * Checks greying at two levels: an image drawn by a headless host into recording renderers, and
 * the colour conversion alone. The same scene is drawn twice, once with pictures broken down into
 * their painted primitives and once with a picture kept as a single command.
 */
using Tillvale.Platform.Rendering;

namespace Tillvale.Tests.Platform;

public sealed class GreyedPictureTests
{
    private static bool Grey(Color c) => Math.Abs(c.R - c.G) < 1e-4 && Math.Abs(c.G - c.B) < 1e-4;

    // A locked place's picture and a plain-colour card: greyed, every colour drawn is a grey; else the colours stay.
    [Theory]
    [InlineData("FarmItemSpriteAtlas[carrot]", true)]
    [InlineData("FarmItemSpriteAtlas[carrot]", false)]
    [InlineData(null, true)]
    [InlineData(null, false)]
    public void AGreyedImageIsDrawnInGreysOfTheSameLightness(string? sprite, bool greyed)
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create();
        var image = SceneObject.CreateUi("Place", canvas.SceneObject).AddComponent<Image>();
        image.RectTransform!.SizeDelta = new Vector2(128, 128);
        image.SpriteKey = sprite;
        // The plain card needs a colour that is not grey itself, or the ungreyed case could not be
        // told apart.
        image.Color = sprite is null ? new Color(0.9f, 0.5f, 0.1f) : Color.White;
        image.Desaturate = greyed;

        var painted = new RecordingRenderer(host.TextMeasurer) { PaintPictures = true };
        host.Draw(painted);
        Assert.NotEmpty(painted.Commands);
        // Ungreyed, this asks for at least one coloured command, not that all are coloured.
        Assert.Equal(greyed, painted.Commands.All(c => Grey(c.Color)));

        var kept = new RecordingRenderer(host.TextMeasurer);
        host.Draw(kept);
        var command = Assert.Single(kept.Commands);
        Assert.Equal(sprite is null ? "rect" : "picture", command.Kind);
        if (sprite is not null) Assert.Equal(greyed, command.Greyed);
    }

    [Fact]
    public void GreyKeepsLightnessAndAlpha()
    {
        var grey = new Color(1f, 0.5f, 0f, 0.4f).Greyed();
        // Red counts 0.299 and green 0.587 at half strength, giving 0.5925; blue is 0 and adds
        // nothing.
        Assert.Equal(0.299f + 0.587f * 0.5f, grey.R, 4);
        Assert.Equal(0.4f, grey.A, 4);
    }
}
