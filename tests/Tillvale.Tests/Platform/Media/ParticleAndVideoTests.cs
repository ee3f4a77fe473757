/*
 * Checks the particle emitter and the video player on their own, without a host: each test calls
 * Step itself with the seconds to pass. The emitter tests that step particles first install a
 * seeded clock and random source. The video tests follow a player from preparation through play to
 * its end or stop, counting its events.
 */
using Tillvale.Platform.Media.Particles;
using Tillvale.Platform.Media.Video;

namespace Tillvale.Tests.Platform.Media;

public class ParticleTests
{
    /// <summary>
    /// Sets the clock and a random source with a fixed seed for the engine. The caller must keep
    /// the result in a using, so the setting spans the whole test.
    /// </summary>
    private static IDisposable Seeded() => Engine.Use(new GameClock(new ManualWallClock(0)), new EngineRandom(42));

    [Fact]
    public void ACoinBurstFliesUpThenFallsAndEnds()
    {
        using var _ = Seeded();
        var emitter = new ParticleEmitter(ParticleBurstSettings.Coins()) { Origin = new Vector2(10, 20) };
        Assert.False(emitter.IsPlaying);
        emitter.Play();
        Assert.True(emitter.IsPlaying);
        emitter.Step(1f / 60f);
        Assert.Equal(24, emitter.Particles.Count);
        Assert.All(emitter.Particles, p => Assert.True(p.Velocity.Y > 0f));
        // Thirteen steps in all, about 0.22 s: still early enough for each coin to be above its
        // origin at y 20.
        for (int i = 0; i < 12; i++) emitter.Step(1f / 60f);
        Assert.All(emitter.Particles, p => Assert.True(p.Position.Y > 20f));
        // Brings the total to 133 steps, about 2.2 s, by which time the last coin must have
        // expired.
        for (int i = 0; i < 120; i++) emitter.Step(1f / 60f);
        Assert.False(emitter.IsPlaying);
        Assert.Empty(emitter.Particles);
    }

    [Fact]
    public void FireworksBurstSeveralTimesApart()
    {
        using var _ = Seeded();
        // A life of 5 s outlasts the 0.95 s stepped here, so no particle dies and the count shows
        // how many bursts have fired.
        var settings = ParticleBurstSettings.Fireworks() with { LifetimeMin = 5f, LifetimeMax = 5f };
        var emitter = new ParticleEmitter(settings);
        emitter.Play();
        emitter.Step(0.1f);
        Assert.Equal(settings.Count, emitter.Particles.Count);
        Assert.True(emitter.IsEmitting);
        // The elapsed time goes 0.1, 0.5, 0.95 s, and one more burst is due by each of these
        // moments.
        emitter.Step(0.4f);
        Assert.Equal(2 * settings.Count, emitter.Particles.Count);
        emitter.Step(0.45f);
        Assert.Equal(3 * settings.Count, emitter.Particles.Count);
        // After the third burst nothing more is emitted, but the play goes on while particles
        // live.
        Assert.False(emitter.IsEmitting);
        Assert.True(emitter.IsPlaying);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void StopEndsTheBurstsAndClearingEndsThePlay(bool clear, bool stillPlaying)
    {
        using var _ = Seeded();
        var emitter = new ParticleEmitter(ParticleBurstSettings.Fireworks());
        emitter.Play();
        emitter.Step(0.1f);
        // Without clearing, the live particles stay and keep the play going; with clearing they go
        // at once and the play ends.
        emitter.Stop(clear);
        Assert.False(emitter.IsEmitting);
        Assert.Equal(stillPlaying, emitter.IsPlaying);
        // Long enough for a further burst if stopping had not cancelled it; the count may not
        // exceed one burst.
        emitter.Step(1f);
        Assert.True(emitter.Particles.Count <= ParticleBurstSettings.Fireworks().Count);
    }

    [Fact]
    public void ParticlesFadeAndShrinkWithAge()
    {
        var emitter = new ParticleEmitter(ParticleBurstSettings.Fireworks());
        var young = new Particle { Age = 0f, Lifetime = 1f, BaseColor = Vector4.One };
        var old = young with { Age = 0.9f };
        Assert.True(emitter.ColorOf(old).W < emitter.ColorOf(young).W);
        Assert.True(emitter.SizeOf(old) < emitter.SizeOf(young));
    }
}

public class VideoTests
{
    /// <summary>
    /// Two seconds by default, with one caption from 0.5 to 1.5 s.
    /// </summary>
    private static VideoClip Clip(float duration = 2f) =>
        new("Married", duration, Vector4.One, Vector4.Zero, "title", captions: [new VideoCaption(0.5f, 1.5f, "line")]);

    [Fact]
    public void PlayPreparesThenRunsToTheEndAndRaisesTheEndOnce()
    {
        var player = new VideoPlayer { Clip = Clip() };
        int prepared = 0, ended = 0;
        player.Prepared += _ => prepared++;
        player.LoopPointReached += _ => ended++;
        // Only asks for preparation. The next Step completes it, and the player still waits for
        // Play.
        player.Prepare();
        Assert.False(player.IsPrepared);
        player.Step(0.5f);
        Assert.True(player.IsPrepared);
        Assert.False(player.IsPlaying);
        player.Play();
        // Seven steps reach 1.75 s of the 2 s clip and the eighth lands on the end. A step of 0.25
        // adds up without rounding error in a float.
        for (int i = 0; i < 7; i++) player.Step(0.25f);
        Assert.True(player.IsPlaying);
        player.Step(0.25f);
        Assert.False(player.IsPlaying);
        // Steps after the end must neither raise the event again nor move the time past 2 s.
        for (int i = 0; i < 4; i++) player.Step(0.25f);
        Assert.Equal((1, 1), (prepared, ended));
        Assert.Equal(2f, player.Time);
    }

    [Fact]
    public void StopRewindsWithoutAnEnd()
    {
        var player = new VideoPlayer { Clip = Clip() };
        int ended = 0;
        player.LoopPointReached += _ => ended++;
        player.Play();
        // The short step lets preparation finish; the next one runs into the clip but stays short
        // of its end.
        player.Step(0.1f);
        player.Step(1f);
        player.Stop();
        Assert.False(player.IsPlaying);
        Assert.Equal(0f, player.Time);
        player.Step(5f);
        Assert.Equal(0, ended);
    }

    /// <summary>
    /// The start of a caption is included and its end is not: 0.5 shows the line, 1.5 no longer
    /// does.
    /// </summary>
    [Theory]
    [InlineData(0.2f, null)]
    [InlineData(0.5f, "line")]
    [InlineData(1.49f, "line")]
    [InlineData(1.5f, null)]
    public void CaptionsShowInTheirTime(float time, string? expected) =>
        Assert.Equal(expected, Clip().CaptionAt(time)?.Text);

    /// <summary>
    /// Muting works on a track index even when the player has no clip.
    /// </summary>
    [Fact]
    public void AMutedTrackStaysMutedUntilUnmuted()
    {
        var player = new VideoPlayer();
        player.SetDirectAudioMute(0, true);
        Assert.True(player.GetDirectAudioMute(0));
        player.SetDirectAudioMute(0, false);
        Assert.False(player.GetDirectAudioMute(0));
    }
}
