/*
 * Plays bursts of particles on a UI object by joining a ParticleEmitter to the object's frame
 * callbacks. Update steps the emitter by one frame's time, and OnDraw then paints whatever
 * particles it holds, taking size and colour from the emitter and place from the object's canvas
 * transform. Disabling the object ends the bursts and clears the particles, while enabling it
 * starts a new play only when PlayOnEnable is set.
 */
using System.Numerics;
using Tillvale.Platform.UI;

namespace Tillvale.Platform.Media.Particles;

/// <summary>
/// A burst emitter on a UI object: its particles start at the object's pivot and fly in its space.
/// Stepped every frame on the game's scaled time (or real time).
/// </summary>
public sealed class ParticleSystem : Graphic
{
    private ParticleEmitter? _emitter;

    public ParticleSystem() => RaycastTarget = false;

    public ParticleBurstSettings Settings
    {
        get => Emitter.Settings;
        set => Emitter.Settings = value;
    }

    /// <summary>
    /// Created on first use with the coin settings, so Settings can be read or replaced before
    /// anything has played.
    /// </summary>
    public ParticleEmitter Emitter => _emitter ??= new ParticleEmitter(ParticleBurstSettings.Coins());

    public bool PlayOnEnable { get; set; }

    public bool UnscaledTime { get; set; }

    public bool IsPlaying => Emitter.IsPlaying;

    public bool IsEmitting => Emitter.IsEmitting;

    public void Play() => Emitter.Play();

    public void Stop(bool clear = false) => Emitter.Stop(clear);

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable() => Emitter.Stop(clear: true);

    protected internal override void Update()
    {
        var clock = EngineHost.Current?.Clock ?? Engine.Clock;
        Emitter.Step(UnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime);
        if (Emitter.Particles.Count > 0 || Emitter.IsEmitting) FrameMotion.Say(MotionKind.Watched);
    }

    protected override void OnDraw(DrawContext context, Rect rect, Color color)
    {
        var rt = RectTransform;
        if (rt == null || Emitter.Particles.Count == 0) return;
        var toCanvas = rt.LocalToCanvas;
        // The length of the transformed x axis gives the object's scale whatever its rotation.
        // Under uneven scaling, particle size follows x alone.
        float scale = new Vector2(toCanvas.M11, toCanvas.M12).Length();
        var renderer = context.Renderer;
        var shape = Emitter.Settings.Shape;
        foreach (var p in Emitter.Particles)
        {
            var c4 = Emitter.ColorOf(p);
            var c = new Color(c4.X * color.R, c4.Y * color.G, c4.Z * color.B, c4.W * color.A);
            if (c.A <= 0.002f) continue;
            var at = context.ToDrawSpace(Vector2.Transform(p.Position, toCanvas));
            float size = Emitter.SizeOf(p) * scale;
            switch (shape)
            {
                case ParticleShape.Square:
                    renderer.FillRect(new Rect(at.X - size / 2, at.Y - size / 2, size, size), c);
                    break;
                case ParticleShape.Spark:
                {
                    // TransformNormal leaves out the translation, since a velocity has only
                    // direction and size. Its y is negated because drawing runs y down, and the
                    // tail lies 0.05 seconds of flight behind: 400 units per second gives a streak
                    // 20 long.
                    var v = Vector2.TransformNormal(p.Velocity, toCanvas);
                    var tail = at - new Vector2(v.X, -v.Y) * 0.05f;
                    renderer.DrawLine(tail, at, Math.Max(1f, size * 0.5f), c);
                    renderer.FillCircle(at, size / 2, c);
                    break;
                }
                case ParticleShape.Star:
                {
                    float r = size / 2, a = p.Rotation * MathF.PI / 180f;
                    // Corner k of a hexagon, 60 degrees apart and turned by the particle's
                    // rotation. The even and the odd corners form two overlapping triangles, a
                    // six-pointed star.
                    Vector2 P(float k) => at + new Vector2(MathF.Cos(a + k * MathF.PI / 3f), MathF.Sin(a + k * MathF.PI / 3f)) * r;
                    renderer.FillTriangle(P(0), P(2), P(4), c);
                    renderer.FillTriangle(P(1), P(3), P(5), c);
                    break;
                }
                default:
                    renderer.FillCircle(at, size / 2, c);
                    // a coin shows its rim
                    if (size > 12f) renderer.StrokeCircle(at, size / 2, Math.Max(1f, size * 0.12f), c with { R = c.R * 0.8f, G = c.G * 0.65f, B = c.B * 0.3f });
                    break;
            }
        }
    }
}
