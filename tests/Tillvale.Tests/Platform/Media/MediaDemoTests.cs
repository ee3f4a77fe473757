/*
 * Runs the demo strip on a headless host and checks in turn that the figure walks, coins burst,
 * both are drawn and the walk turns back. The checks share one host, so each starts from the time
 * the earlier ones used up.
 */
using Tillvale.Platform.Media;
using Tillvale.Platform.Media.Particles;
using Tillvale.Platform.Media.Skeleton;
using Tillvale.Platform.Rendering;

namespace Tillvale.Tests.Platform.Media;

public class MediaDemoTests
{
    [Fact]
    public void TheDemoStripWalksAFigureBurstsCoinsAndKeepsGoing()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create().SceneObject;
        var strip = MediaDemo.Build(canvas, new Vector2(0, -300));
        var farmer = strip.Find("Farmer")!;
        var coins = strip.Find("CoinBurst")!.GetComponent<ParticleSystem>()!;
        float startX = farmer.RectTransform!.AnchoredPosition.X;

        host.Step(90);
        Assert.True(farmer.RectTransform.AnchoredPosition.X > startX + 50f);
        Assert.Equal("walk", farmer.GetComponent<SkeletonGraphic>()!.AnimationState!.GetCurrent(0)!.AnimationName);
        // Stops at the first frame with coins in play, so that the draw below has circles to
        // record.
        Assert.True(host.StepUntil(() => coins.IsPlaying, maxFrames: 240));

        var renderer = new RecordingRenderer();
        host.Draw(renderer);
        Assert.Contains(renderer.Commands, c => c.Kind == "polygon");
        Assert.Contains(renderer.Commands, c => c.Kind == "circle");

        // the walk turns back at the far end
        Assert.True(host.StepUntil(() => farmer.GetComponent<SkeletonGraphic>()!.FlipX, maxFrames: 60 * 8));
        // Read on the frame where the flip is first seen, so any walking back afterwards must give
        // a smaller x.
        float far = farmer.RectTransform.AnchoredPosition.X;
        host.Step(120);
        Assert.True(farmer.RectTransform.AnchoredPosition.X < far);
    }
}
