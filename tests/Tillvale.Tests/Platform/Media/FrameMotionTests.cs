/*
 * Checks which kind of motion a headless host reports for its latest frame, and that a bobbing
 * object rests only on whole-unit offsets. Each case carries an action instead of a ready node, so
 * its tween or component is made after the test has created its host. The host is then stepped and
 * its motion kind compared with the expected one.
 */
using Tillvale.Platform.Tween;
using Tillvale.View.Farm;

namespace Tillvale.Tests.Platform.Media;

/// <summary>What moves in a frame is said to the host, so the desktop program knows how often to draw.</summary>
public class FrameMotionTests
{
    /// <summary>
    /// Makes a canvas for each call, so two nodes in one case share the host but no parent.
    /// </summary>
    private static RectTransform Node(string name)
    {
        var obj = SceneObject.CreateUi(name, Canvas.Create().SceneObject);
        obj.RectTransform!.SizeDelta = new Vector2(10, 10);
        return obj.RectTransform!;
    }

    /// <summary>What runs, the frames stepped, and the motion the last frame said.</summary>
    public static TheoryData<string, Action, int, MotionKind> Cases => new()
    {
        { "nothing", () => { }, 3, MotionKind.None },
        { "a move the player watches", () => Node("coin").DoAnchorPosX(100, 1), 3, MotionKind.Watched },
        { "a drifting comment", () => Node("bullet").DoLocalMoveX(-675, 10).SetAmbient(), 3, MotionKind.Ambient },
        { "a drift beside a watched move", () => { Node("bullet").DoLocalMoveX(-675, 10).SetAmbient(); Node("coin").DoAnchorPosX(100, 1); }, 3, MotionKind.Watched },
        { "a move still in its delay", () => Node("coin").DoAnchorPosX(100, 1).SetDelay(5), 3, MotionKind.None },
        { "a move on its last step", () => Node("coin").DoAnchorPosX(100, 0.05f), 3, MotionKind.Watched },
        { "a move long ended", () => Node("coin").DoAnchorPosX(100, 0.05f), 10, MotionKind.None },
        { "a paused move", () => Node("coin").DoAnchorPosX(100, 1).Pause(), 3, MotionKind.None },
        { "a bobbing seed bag", () => Node("bag").SceneObject.AddComponent<Bobbing>(), 3, MotionKind.Ambient },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheFrameSaysWhatMoved(string what, Action start, int frames, MotionKind motion)
    {
        using var host = new HeadlessHost();
        start();
        // The frame count matters for the short move: at 60 frames a second 0.05 s is three
        // frames, so frame 3 is its last step and frame 10 lies well past it.
        host.Step(frames);
        Assert.True(motion == host.Motion.Kind, what + ": " + host.Motion.Kind);
    }

    [Fact]
    public void ABobbingBagRestsOnWholeUnits()
    {
        using var host = new HeadlessHost();
        var bag = Node("bag");
        // The start is a half unit on purpose: the offset from it must be whole, not the position.
        // At 16.5 the offset is 6.
        bag.AnchoredPosition = new Vector2(0, 10.5f);
        bag.SceneObject.AddComponent<Bobbing>();
        var seen = new HashSet<float>();
        for (var i = 0; i < 90; i++)
        {
            host.Step();
            seen.Add(bag.AnchoredPosition.Y - 10.5f);
        }
        Assert.All(seen, y => Assert.Equal(MathF.Round(y), y));
        // Its swing is whole: up and down by its amplitude of 6.
        Assert.Equal(6, seen.Max());
        Assert.Equal(-6, seen.Min());
    }
}
