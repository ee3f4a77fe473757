/*
 * Checks the skeleton animation: the order of events on a track, queueing and looping, and how
 * poses, skins and flips reach the drawn parts. Farmer gives a state whose four kinds of event are
 * written to one log, and Run advances it in small steps, so most tests compare the log or the
 * current entry with what is expected. A pose needs two calls in order: Update moves the time on,
 * then Apply writes the result to a Skeleton built from the same data. Parts gives the coloured
 * outlines that result.
 */
using Tillvale.Platform.Media.Skeleton;

namespace Tillvale.Tests.Platform.Media;

public class SkeletonTests
{
    /// <summary>
    /// The handlers are attached before any animation is set, so the log holds the first start as
    /// well.
    /// </summary>
    private static (AnimationState State, List<string> Log) Farmer()
    {
        var data = SkeletonLibrary.Build("test-farmer", FigureKind.Person,
            SkeletonLibrary.PaletteFromHash(7));
        var state = new AnimationState(data);
        var log = new List<string>();
        state.Start += e => log.Add("start " + e.AnimationName);
        state.Interrupt += e => log.Add("interrupt " + e.AnimationName);
        state.Complete += e => log.Add("complete " + e.AnimationName);
        state.End += e => log.Add("end " + e.AnimationName);
        return (state, log);
    }

    /// <summary>
    /// Stops a hair early, so that rounding in the summed time cannot add a step: 0.3 s at 0.05 is
    /// six updates, even if the sum comes out just under 0.3.
    /// </summary>
    private static void Run(AnimationState state, float seconds, float dt = 0.05f)
    {
        for (float t = 0; t < seconds - 1e-4f; t += dt) state.Update(dt);
    }

    [Fact]
    public void AOneShotCompletesOnceAndStaysOnItsLastPose()
    {
        var (state, log) = Farmer();
        int completions = 0;
        var entry = state.SetAnimation(0, "dk", false);
        // Attached to the entry after it has started, which is soon enough because completion
        // comes only from a later update.
        entry.Complete += _ => completions++;
        Run(state, 2f);
        Assert.Equal(1, completions);
        // A finished one-shot with nothing queued stays current, its time held at its duration;
        // that is why no end is logged.
        Assert.Same(entry, state.GetCurrent(0));
        Assert.Equal(entry.Duration, entry.AnimationTime, 4);
        Assert.Equal(["start dk", "complete dk"], log);
    }

    [Fact]
    public void AOneShotCutOffByAnotherGivesNoCompletionForTheFirst()
    {
        var (state, log) = Farmer();
        var first = state.SetAnimation(0, "dk", false);
        int firstCompletions = 0, secondCompletions = 0;
        first.Complete += _ => firstCompletions++;
        Run(state, 0.3f);
        var second = state.SetAnimation(0, "fly", false);
        second.Complete += _ => secondCompletions++;
        Run(state, 2f);

        Assert.Equal(0, firstCompletions);
        Assert.Equal(1, secondCompletions);
        // The old entry is interrupted and ended before the new one starts, and it never
        // completes.
        Assert.Equal(["start dk", "interrupt dk", "end dk", "start fly", "complete fly"], log);
    }

    [Fact]
    public void ClearingATrackCutsItsEntryOffWithoutCompletion()
    {
        var (state, log) = Farmer();
        state.SetAnimation(0, "dk", false);
        Run(state, 0.2f);
        // Clearing cuts an entry off just as a replacement does, but leaves the track with no
        // current entry.
        state.ClearTrack(0);
        Run(state, 2f);
        Assert.Null(state.GetCurrent(0));
        Assert.Equal(["start dk", "interrupt dk", "end dk"], log);
    }

    [Fact]
    public void AQueuedLoopFollowsTheOneShotAndTheEndHandlerSeesTheFollower()
    {
        var (state, log) = Farmer();
        string? currentAtEnd = null;
        // Clearing an empty track is allowed and raises no event: the log below begins with the
        // start of ts.
        state.ClearTrack(0);
        var ts = state.SetAnimation(0, "ts", false);
        state.AddAnimation(0, "idle", true, 0f);
        // The follower is already current when the end is raised, though its own start is logged
        // only afterwards. A handler that sets an animation here therefore acts on the follower.
        ts.End += _ => currentAtEnd = state.GetCurrent(0)?.AnimationName;
        // Still on the one-shot at 0.95 s and past it at 1.05 s, so the change must fall between
        // the two.
        Run(state, 0.95f);
        Assert.Equal("ts", state.GetCurrent(0)!.AnimationName);
        Run(state, 0.1f);
        Assert.Equal("idle", state.GetCurrent(0)!.AnimationName);
        Assert.Equal("idle", currentAtEnd);
        Assert.Equal(["start ts", "complete ts", "end ts", "start idle"], log);
    }

    /// <summary>
    /// At 1.2 s a loop, 1.1 s ends none, 1.3 s ends one, and 3.7 s ends three, at 1.2, 2.4 and 3.6.
    /// </summary>
    [Theory]
    [InlineData(1.1f, 0)]
    [InlineData(1.3f, 1)]
    [InlineData(3.7f, 3)]
    public void ALoopCompletesAtTheEndOfEveryLoop(float seconds, int expected)
    {
        var (state, _) = Farmer();
        int completions = 0;
        state.SetAnimation(0, "idle", true).Complete += _ => completions++; // 1.2 s per loop
        Run(state, seconds);
        Assert.Equal(expected, completions);
    }

    [Fact]
    public void AnAnimationQueuedAfterAPlayingLoopWaitsForTheEndOfTheLoopUnderWay()
    {
        var (state, log) = Farmer();
        state.SetAnimation(0, "idle", true); // 1.2 s per loop
        // This is inside the third loop, which ends at 3.6 s. The queued entry must still wait at
        // 3.5 s and be playing at 3.7 s, after three completions of idle.
        Run(state, 3f);
        state.AddAnimation(0, "ts", false, 0f);
        Run(state, 0.5f);
        Assert.Equal("idle", state.GetCurrent(0)!.AnimationName);
        Run(state, 0.2f);
        Assert.Equal("ts", state.GetCurrent(0)!.AnimationName);
        Assert.Equal(3, log.Count(l => l == "complete idle"));
    }

    [Fact]
    public void SettingAnAnimationDropsTheQueueOfTheTrack()
    {
        var (state, log) = Farmer();
        state.SetAnimation(0, "dk", false);
        state.AddAnimation(0, "walk", true, 0f);
        // Replaces dk and also discards the waiting walk, which would otherwise follow in the 3 s
        // run below.
        state.SetAnimation(0, "fly", false);
        Run(state, 3f);
        Assert.DoesNotContain("start walk", log);
        Assert.Equal("fly", state.GetCurrent(0)!.AnimationName);
    }

    [Fact]
    public void AnUnknownAnimationIsRefusedWithItsName()
    {
        var (state, _) = Farmer();
        var error = Assert.Throws<ArgumentException>(() => state.SetAnimation(0, "dance", true));
        Assert.Contains("dance", error.Message);
    }

    [Fact]
    public void AnimationsMoveTheBonesAndHigherTracksWin()
    {
        var data = SkeletonLibrary.Build("walker", FigureKind.Person, SkeletonLibrary.PaletteFromHash(1));
        var skeleton = new Skeleton(data);
        var state = new AnimationState(data);
        state.SetAnimation(0, "walk", true);
        // Update alone only moves the time on; the bones change when Apply writes the pose.
        state.Update(0.1f);
        state.Apply(skeleton);
        float walking = skeleton.BoneRotation("legL");
        Assert.NotEqual(0f, walking);
        state.SetAnimation(1, "fly", false); // keys legR, armL, torso only
        state.Update(0.25f);
        state.Apply(skeleton);
        // Track 1 is applied over track 0, so legR must hold the angle fly gives it after 0.25 s,
        // although walk still plays below.
        Assert.Equal(85f, skeleton.BoneRotation("legR"), 2);
    }

    [Fact]
    public void SkinsRecolourAndFlipMirrorsTheFigure()
    {
        var data = SkeletonLibrary.Build("skins", FigureKind.Person, SkeletonLibrary.PaletteFromHash(99));
        var skeleton = new Skeleton(data);
        var colored = skeleton.Parts().First(p => p.Name == "body");
        Assert.True(skeleton.SetSkin(SkeletonLibrary.GraySkin));
        var gray = skeleton.Parts().First(p => p.Name == "body");
        Assert.Equal(gray.Color.X, gray.Color.Y, 4);
        Assert.NotEqual(colored.Color, gray.Color);
        // An unknown skin is refused with false and the skin in use stays.
        Assert.False(skeleton.SetSkin("Gold"));
        Assert.Equal(SkeletonLibrary.GraySkin, skeleton.Skin);

        float eyeX = skeleton.Parts().First(p => p.Name == "eye").Outline.Average(v => v.X);
        skeleton.FlipX = true;
        // The world transform is worked out again with the flip before the outlines are read. The
        // mirror axis is x 0, so an average of 8 becomes -8.
        skeleton.UpdateWorldTransform();
        float mirrored = skeleton.Parts().First(p => p.Name == "eye").Outline.Average(v => v.X);
        Assert.Equal(-eyeX, mirrored, 3);

        // No transform update follows: a tint must show the next time the parts are read.
        skeleton.Tint = new Vector4(1f, 1f, 1f, 0.5f);
        Assert.Equal(0.5f, skeleton.Parts().First().Color.W, 4);
    }

    [Fact]
    public void EveryKeyGetsAFigureWithBothSkinsAndTheAnimationsTheScreensPlay()
    {
        var library = new SkeletonLibrary();
        foreach (var key in new[] { "3001_skel", "3002_skel", "cow", "postman" })
        {
            var data = library.Get(key);
            // A second request for a key must return the same instance, so users of one figure
            // share its data.
            Assert.Same(data, library.Get(key));
            Assert.Contains(SkeletonLibrary.ColoredSkin, data.SkinNames);
            Assert.Contains(SkeletonLibrary.GraySkin, data.SkinNames);
            foreach (var name in new[] { "idle", "walk", "dk", "fly", "ts" }) Assert.NotNull(data.FindAnimation(name));
        }
    }
}
