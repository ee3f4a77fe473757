namespace Tillvale.Tests.Game.Soak;

/// <summary>
/// A player who does anything at all with what is on the screen: taps whatever a tap reaches, taps anywhere, drags,
/// waits a moment or many minutes, and lets the window lose its focus for a while. Every choice comes from its own
/// seeded generator; the last actions are kept to tell what led to a failure.
/// </summary>
internal sealed class RandomPlayer(HeadlessHost host, ManualWallClock wall, EngineRandom random)
{
    /// <summary>The longest frame the desktop program hands the game (it clamps slower frames to this).</summary>
    public const float LongFrame = 0.1f;

    public const float Frame = HeadlessHost.DefaultDelta;

    /// <summary>The 750 x 1334 canvas, centred on its origin.</summary>
    private static readonly Vector2 Half = new(375, 667);

    private readonly Queue<string> _recent = new();

    public double GameSeconds { get; private set; }

    /// <summary>The game time the window had its focus: the watchdog's clock, as nothing moves while it is away.</summary>
    public double ActiveSeconds { get; private set; }

    public int Taps { get; private set; }

    /// <summary>How many nodes a tap could reach when the player last looked, or -1 when it has not looked since.</summary>
    public int LastTappable { get; set; } = -1;

    /// <summary>The last actions, oldest first.</summary>
    public IEnumerable<string> Recent => _recent;

    public void Step(int frames, float dt = Frame)
    {
        for (var i = 0; i < frames; i++)
        {
            host.Step(dt);
            GameSeconds += dt;
            ActiveSeconds += dt;
        }
    }

    /// <summary>One action, chosen at random.</summary>
    public void Act()
    {
        var roll = random.Range(0, 1000);
        if (roll < 620) TapSomething();
        else if (roll < 720) TapAnywhere();
        else if (roll < 790) Drag();
        else if (roll < 945) Wait(random.Range(1, 240));
        else if (roll < 995) WaitLong(random.Range(10, 180));
        else LoseFocus(random.Range(1, 900));
    }

    /// <summary>The shown nodes that take a click and that a player's tap at their centre would reach.</summary>
    public List<SceneObject> Tappable() => Clickable(host).Where(n => host.Ui.CheckTap(n).Reaches).ToList();

    /// <summary>The shown nodes that take a click, reachable by a tap or not.</summary>
    public static List<SceneObject> Clickable(HeadlessHost host)
    {
        var found = new List<SceneObject>();
        foreach (var scene in host.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects)
                Collect(root, found);
        return found;
    }

    private static void Collect(SceneObject node, List<SceneObject> found)
    {
        if (!node.ActiveSelf) return;
        foreach (var c in node.Components)
            if (c is IPointerClickHandler and Behaviour { Enabled: true } && c is not Selectable { Interactable: false })
            {
                found.Add(node);
                break;
            }
        foreach (var child in node.Children) Collect(child, found);
    }

    private void TapSomething()
    {
        var nodes = Tappable();
        LastTappable = nodes.Count;
        if (nodes.Count == 0)
        {
            Note("nothing to tap: " + string.Join("; ", Clickable(host).Take(3).Select(n => n.Path + " " + host.Ui.CheckTap(n).Problem)));
            Wait(30);
            return;
        }
        var node = nodes[random.Range(0, nodes.Count)];
        Note("tap " + node.Path);
        host.Tap(node);
        // A tap takes two frames of the host's.
        GameSeconds += 2 * Frame;
        ActiveSeconds += 2 * Frame;
        Taps++;
        Step(random.Range(2, 40));
    }

    private Vector2 AnyPoint() => new(random.Range(-Half.X, Half.X), random.Range(-Half.Y, Half.Y));

    private void TapAnywhere()
    {
        var at = AnyPoint();
        Note("tap at " + Point(at));
        host.TapAt(at);
        // A tap takes two frames of the host's.
        GameSeconds += 2 * Frame;
        ActiveSeconds += 2 * Frame;
        Taps++;
        Step(random.Range(2, 40));
    }

    private void Drag()
    {
        var from = AnyPoint();
        var to = AnyPoint();
        var steps = random.Range(3, 20);
        Note("drag " + Point(from) + " to " + Point(to));
        host.Ui.Input.PointerDown(from);
        Step(1);
        for (var i = 1; i <= steps; i++)
        {
            host.Ui.Input.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
            Step(1);
        }
        host.Ui.Input.PointerUp(to);
        Step(1);
    }

    private void Wait(int frames)
    {
        Note("wait " + frames + " frames");
        Step(frames);
    }

    /// <summary>Leaves the game running untouched, at the longest frames the window hands it.</summary>
    private void WaitLong(int seconds)
    {
        Note("wait " + seconds + " s");
        Step((int)(seconds / LongFrame), LongFrame);
    }

    /// <summary>The window loses its focus (the game pauses and saves), time passes, the focus comes back.</summary>
    public void LoseFocus(int seconds)
    {
        Note("away for " + seconds + " s with the window unfocused");
        host.SetPaused(true);
        wall.Advance(TimeSpan.FromSeconds(seconds));
        GameSeconds += seconds;
        host.SetPaused(false);
        Step(2);
    }

    public void Note(string what)
    {
        _recent.Enqueue(string.Create(CultureInfo.InvariantCulture, $"{GameSeconds,9:F1} s  {what}"));
        while (_recent.Count > 40) _recent.Dequeue();
    }

    private static string Point(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:F0}, {p.Y:F0})");
}
