using Tillvale.Platform;
using Tillvale.Platform.Demo;
using Tillvale.Platform.Rendering;

namespace Tillvale.Bench;

/// <summary>One frame's update of a 500-element UI scene on the headless host.</summary>
public sealed class UiSceneUpdateBench : IBenchmark
{
    private HeadlessHost? _host;

    public string Name => "ui-500-elements-update";

    public double? TargetMs => 1.0;

    public void Setup()
    {
        _host = new HeadlessHost();
        BenchScene.Build(500);
    }

    public void Run() => _host!.Step();
}

/// <summary>One frame's draw calls of the same scene into a renderer that only counts them.</summary>
public sealed class UiSceneDrawBench : IBenchmark
{
    private HeadlessHost? _host;
    private NullRenderer? _renderer;

    public string Name => "ui-500-elements-draw-headless";

    public double? TargetMs => null;

    public void Setup()
    {
        _host = new HeadlessHost();
        BenchScene.Build(500);
        _renderer = new NullRenderer(_host.TextMeasurer);
        _host.Step();
    }

    public void Run() => _host!.Draw(_renderer!);
}
