/*
 * Advances tweens, particle emitters, skeleton figures and a physics world by a sixtieth of a
 * second per run, as one game frame. Setup installs the engine's clock and random source first,
 * then fills the collections that Run steps. Nothing is reset between runs, so the load has to
 * last through the warm-up and all samples.
 */
using Tillvale.Platform;
using Tillvale.Platform.Media.Particles;
using Tillvale.Platform.Media.Physics;
using Tillvale.Platform.Media.Skeleton;
using Tillvale.Platform.Tween;

namespace Tillvale.Bench;

/// <summary>One busy frame of the media layer: 500 tweens, three firework bursts, 20 posed figures, 40 falling bodies.</summary>
public sealed class MediaFrameBench : IBenchmark
{
    private readonly TweenManager _tweens = new();
    private readonly List<ParticleEmitter> _emitters = [];
    private readonly List<(Skeleton, AnimationState)> _figures = [];
    private readonly PhysicsWorld2D _world = new();
    private readonly float[] _values = new float[500];

    public string Name => "media frame";

    public double? TargetMs => 2.0;

    public void Setup()
    {
        Engine.Install(new GameClock(new ManualWallClock(0)), new EngineRandom(5));
        for (int i = 0; i < _values.Length; i++)
        {
            // The lambdas need a copy for each pass: they would share i, which is 500 after the
            // loop and outside the array.
            int k = i;
            Tweens.To(() => _values[k], v => _values[k] = v, 100f, 1f + k % 7, _tweens).SetLoops(-1, LoopType.Yoyo);
        }
        for (int i = 0; i < 3; i++)
        {
            // 1000 bursts 0.5 apart last about 500 s of stepped time, while 5000 warm-up runs and
            // 200 samples use about 87 s.
            var e = new ParticleEmitter(ParticleBurstSettings.Fireworks() with { Bursts = 1000, BurstInterval = 0.5f });
            e.Play();
            _emitters.Add(e);
        }
        var library = new SkeletonLibrary();
        for (int i = 0; i < 20; i++)
        {
            var data = library.Get("bench" + i);
            var state = new AnimationState(data);
            state.SetAnimation(0, "walk", true);
            _figures.Add((new Skeleton(data), state));
        }
        var basket = _world.Add(new Box2D { Size = new(100, 40), IsTrigger = true, Offset = new(0, -500) });
        _ = basket;
        // The bodies start at x from -200 to 190, 10 apart but 30 wide, so neighbours overlap from
        // the first step.
        for (int i = 0; i < 40; i++)
            _world.Add(new Box2D { Body = new Body2D { Position = new(i * 10 - 200, 300) }, Size = new(30, 30) });
    }

    public void Run()
    {
        const float dt = 1f / 60f;
        _tweens.Step(dt, dt);
        foreach (var e in _emitters) e.Step(dt);
        foreach (var (skeleton, state) in _figures)
        {
            state.Update(dt);
            state.Apply(skeleton);
            skeleton.UpdateWorldTransform();
            foreach (var part in skeleton.Parts()) _ = part.Outline.Length;
        }
        _world.Step(dt);
    }
}
