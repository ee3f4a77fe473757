using Tillvale.Platform.Storage;

namespace Tillvale.Platform;

/// <summary>
/// The game's start: the desktop program runs the game's entry once its host is up (the demo scene instead
/// when asked to).
/// </summary>
public interface IGameEntry
{
    void Start(GameStartContext context);
}

/// <summary>What the program hands the game at start.</summary>
public sealed class GameStartContext(EngineHost host, string dataDirectory, IReadOnlyList<string> arguments)
{
    public EngineHost Host { get; } = host;

    /// <summary>The folder for saves and logs (the --data-dir option, the setting, or the XDG data home).</summary>
    public string DataDirectory { get; } = dataDirectory;

    public IReadOnlyList<string> Arguments { get; } = arguments;

    /// <summary>The preferences store of that name, kept in the data folder.</summary>
    public IKeyValueStore OpenStore(string name) => new FileKeyValueStore(DataDirectory, name);
}

/// <summary>The screen the game is shown on, in pixels; the safe area is the part free of notches, y up from the bottom.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 750;

    public int Height { get; set; } = 1334;

    public Rect SafeArea { get; set; } = new(0, 0, 750, 1334);

    public float Dpi { get; set; } = 96;

    /// <summary>Sets the size, with a safe area covering the whole screen.</summary>
    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
        SafeArea = new Rect(0, 0, width, height);
    }
}
