using System.Numerics;
using Tillvale.Platform;

namespace Tillvale.View.Farm;

/// <summary>Moves its node gently up and down around where it was put: what waits for a tap (a ripe crop, a seed bag).</summary>
public sealed class Bobbing : Behaviour
{
    private Vector2 _rest;
    private bool _placed;
    private float _time;

    public float Amplitude { get; set; } = 6;

    /// <summary>Seconds of one full swing.</summary>
    public float Period { get; set; } = 1.2f;

    protected override void OnEnable()
    {
        if (SceneObject.RectTransform is not { } rect) return;
        if (!_placed) _rest = rect.AnchoredPosition;
        _placed = true;
        _time = 0;
    }

    protected override void Update()
    {
        if (SceneObject.RectTransform is not { } rect) return;
        _time = (_time + Engine.Clock.DeltaTime) % Period;
        // Whole units: a step smaller than a pixel shows nothing, and a frame it leaves alone need not be drawn.
        rect.AnchoredPosition = _rest + new Vector2(0, MathF.Round(Amplitude * MathF.Sin(_time / Period * 2 * MathF.PI)));
        FrameMotion.Say(MotionKind.Ambient);
    }

    protected override void OnDisable()
    {
        if (_placed && SceneObject.RectTransform is { } rect) rect.AnchoredPosition = _rest;
    }
}
