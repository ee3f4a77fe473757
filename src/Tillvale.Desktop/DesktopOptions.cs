/*
 * Turns the command-line arguments into one object with typed, range-checked settings. Parse walks
 * the arguments once from left to right, and its local functions Value and Int move the shared
 * index past whatever an option consumes. Input it cannot use ends in an ArgumentException, so a
 * caller gets either a complete object or none. The setters are private, which leaves the settings
 * read-only after parsing. The two lists of per-frame outputs are queried by frame number through
 * DumpsAfterFrame and ScreenshotsOfFrame.
 */
using System.Globalization;

namespace Tillvale.Desktop;

/// <summary>The command line of the desktop program.</summary>
public sealed class DesktopOptions
{
    public string? DataDir { get; private set; }
    /// <summary>
    /// Null means the option was not given, which differs from 0: "--frames 0" is accepted and
    /// stores 0.
    /// </summary>
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public int? Seed { get; private set; }
    public string? InputFile { get; private set; }
    public string? DumpUi { get; private set; }

    /// <summary>UI dumps asked for at given frames (--dump-ui-at), in the order given.</summary>
    public IReadOnlyList<(int Frame, string File)> DumpUiAt => _dumpUiAt;

    /// <summary>
    /// Entries stay in command-line order and are not merged, so two files asked for at the same
    /// frame are both returned by DumpsAfterFrame.
    /// </summary>
    private readonly List<(int Frame, string File)> _dumpUiAt = [];

    /// <summary>The files to write the UI dump into after the frame with this number (the input script's numbering).</summary>
    public IEnumerable<string> DumpsAfterFrame(int frame) => _dumpUiAt.Where(d => d.Frame == frame).Select(d => d.File);

    /// <summary>Screenshots asked for at given frames (--screenshot-at), in the order given.</summary>
    public IReadOnlyList<(int Frame, string File)> ScreenshotAt => _screenshotAt;

    /// <summary>
    /// Filled only while parsing; a frame that nobody asked for gives an empty sequence, not null.
    /// </summary>
    private readonly List<(int Frame, string File)> _screenshotAt = [];

    /// <summary>The files to save the drawing of the frame with this number into.</summary>
    public IEnumerable<string> ScreenshotsOfFrame(int frame) => _screenshotAt.Where(d => d.Frame == frame).Select(d => d.File);
    public bool Bench { get; private set; }
    /// <summary>
    /// Holds 600 unless a positive count follows --bench, so it has a value even when Bench is
    /// false.
    /// </summary>
    public int BenchFrames { get; private set; } = 600;
    public string? CjkFont { get; private set; }
    public string? LatinFont { get; private set; }
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    public bool Help { get; private set; }
    public bool Msaa { get; private set; }
    public bool Demo { get; private set; }
    public bool AssumeNetwork { get; private set; }
    public int? RequestAdFrame { get; private set; }
    /// <summary>
    /// Frame and clip name are set together, so a non-null value has both, and the name has passed
    /// the clip check in Parse.
    /// </summary>
    public (int Frame, string Name)? PlayVideo { get; private set; }
    public bool Measure { get; private set; }
    public bool DevTools { get; private set; }
    public string? DevInput { get; private set; }
    public string? LogConsole { get; private set; }
    /// <summary>
    /// When set, greater than 0 and at most 3600.
    /// </summary>
    public double? IdleCpuSeconds { get; private set; }

    /// <summary>With <see cref="IdleCpuSeconds"/>: the game paused first, as when the window loses focus (--idle-paused).</summary>
    public bool IdlePaused { get; private set; }

    /// <summary>The window's sides may be at most this long: beyond it the display refuses the window or its buffers take gigabytes.</summary>
    public const int MaxSide = 4096;
    /// <summary>
    /// Both limits are inclusive: --size accepts 100 and 4096 and refuses 99 and 4097.
    /// </summary>
    public const int MinSide = 100;

    /// <summary>Each frame moves the game on by <see cref="FixedStepSeconds"/>, whatever the real time (--fixed-step).</summary>
    public bool FixedStep { get; private set; }

    /// <summary>Every log line on the terminal, not only the warnings, the errors and the program's own lines.</summary>
    public bool Verbose { get; private set; }

    /// <summary>
    /// The float literal matters: with whole numbers 1 / 60 would be 0 and game time would stand
    /// still.
    /// </summary>
    public const float FixedStepSeconds = 1f / 60;

    /// <summary>
    /// Plain text without interpolation: the sizes, limits and element count in it are typed by
    /// hand, so a change to the defaults, MinSide, MaxSide or the bench scene has to be repeated
    /// here. The indentation of the closing quotes is stripped from each line.
    /// </summary>
    public const string Usage = """
        Tillvale - an idle farming and life-simulation game.

        Options:
          --data-dir DIR      where saves live (default $XDG_DATA_HOME/tillvale or ~/.local/share/tillvale;
                              also the setting TILLVALE_DATA_DIR)
          --frames N          quit (through the game's quit path) after N frames
          --screenshot FILE   save the last frame as a PNG
          --seed N            seed of the engine's random generator
          --input FILE        replay pointer events: lines "frame x y down|move|up", x and y in canvas units
                              (750 x 1334 canvas, origin at its centre, y up), or "frame tap TAG" to tap the
                              node with that tag ("frame tap /Canvas/Panel/Button" taps the node at that path)
          --dump-ui FILE      at the last frame, write the UI tree as JSON (path, active, rect, text, tags)
          --dump-ui-at N FILE after frame N (numbered as in --input), write the UI tree to FILE; repeatable
          --screenshot-at N FILE  save the drawing of frame N (numbered as in --input) as a PNG; repeatable
          --bench [FRAMES]    draw a scene of 500 UI elements and report update and draw times per frame
          --cjk-font FILE     the font with Chinese glyphs (also TILLVALE_CJK_FONT)
          --latin-font FILE   the font with Latin letters and digits (also TILLVALE_LATIN_FONT)
          --size WxH          the window's first size (default 540x960; each side 100 to 4096, fitted to the screen)
          --demo              show the toolkit's demo scene instead of the game
          --assume-network    count the network as reachable (also the setting TILLVALE_ASSUME_NETWORK=1)
          --request-ad FRAME  at that frame, ask for a rewarded ad through the SDK
          --play-video FRAME NAME
                              at that frame, load the story clip NAME (ProposalSuccess, Married, BirdVideo,
                              IntoCapital) and open the video window with it, as the game does
          --measure           print the time to the first drawn frame, the boot work and the update cost per frame
          --fixed-step        every frame moves the game on by 1/60 s whatever the real time, so frame numbers are game time
                              (and frames follow one another without waiting)
          --idle-cpu SECONDS  once the loading screen has gone, measure the processor time the idle window takes
                              over SECONDS, print it and quit
          --idle-paused       with --idle-cpu, pause the game first as when the window loses focus, and measure that
          --msaa              smooth edges with multisampling (slow on software-rendered displays)
          --dev-tools         developer tools on: F12 opens and closes the developer panel (also the setting
                              TILLVALE_DEV_TOOLS=1)
          --dev-input FILE    drive the developer panel: lines "frame key KEY", "frame click LABEL", "frame type TEXT"
          --log-console URL   stream the log to a remote log console (ws:// only to this machine, else wss://;
                              also the setting TILLVALE_LOG_CONSOLE)
          --verbose           every log line on the terminal, as in the log file (else only warnings, errors and
                              the program's start, outputs and quit)
          --help              this text
        """;

    /// <summary>
    /// Expects the options alone, since a leading program path would be refused as an unknown
    /// option. When a single-valued option is repeated the last one wins, while --dump-ui-at and
    /// --screenshot-at add up. Each option is checked on its own, not against the others.
    /// </summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            // Kept apart from the index, so error messages still name the option after Value has
            // moved on to its argument.
            var a = args[i];
            // Consumes the next argument by advancing the loop's own index. With "--frames 30
            // --demo", i goes from 0 to 1 here, "30" is returned, and the loop's increment then
            // lands on "--demo". The argument is taken as it is, even if it begins with dashes.
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException(a + " needs a value");
                return args[++i];
            }

            int Int()
            {
                var v = Value();
                // The invariant culture keeps parsing the same on every machine. Negative numbers,
                // fractions and values beyond the int range such as 3000000000 all end in the
                // exception; 0 passes.
                return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0
                    ? n
                    : throw new ArgumentException(a + " needs a whole number, not \"" + v + "\"");
            }

            switch (a)
            {
                case "--data-dir": o.DataDir = Value(); break;
                case "--frames": o.Frames = Int(); break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--seed": o.Seed = Int(); break;
                case "--input": o.InputFile = Value(); break;
                case "--dump-ui": o.DumpUi = Value(); break;
                case "--dump-ui-at":
                {
                    // Read before the file because each call consumes one argument, and the number
                    // comes first on the command line.
                    var frame = Int();
                    o._dumpUiAt.Add((frame, Value()));
                    break;
                }
                case "--screenshot-at":
                {
                    var frame = Int();
                    o._screenshotAt.Add((frame, Value()));
                    break;
                }
                case "--cjk-font": o.CjkFont = Value(); break;
                case "--latin-font": o.LatinFont = Value(); break;
                case "--bench":
                    o.Bench = true;
                    // The count is optional, so the next argument is only looked at and is
                    // consumed just when it is a positive number. "--bench --demo" leaves "--demo"
                    // for the next turn; "--bench 0" keeps 600 and then fails on "0" as an unknown
                    // option.
                    if (i + 1 < args.Count && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var bf) && bf > 0)
                    {
                        o.BenchFrames = bf;
                        i++;
                    }
                    break;
                case "--size":
                {
                    // Splits on a lower-case x only: "800x600" gives two parts, while "800X600"
                    // gives one and "800x600x2" three, and both are refused.
                    var v = Value().Split('x');
                    // The order matters: the length test guards the indexing, and the range tests
                    // need both numbers parsed. The message joins the parts again to show the text
                    // as typed.
                    if (v.Length != 2 || !int.TryParse(v[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w) ||
                        !int.TryParse(v[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var h) ||
                        w is < MinSide or > MaxSide || h is < MinSide or > MaxSide)
                        throw new ArgumentException(string.Create(CultureInfo.InvariantCulture,
                            $"--size needs WIDTHxHEIGHT in pixels, each side from {MinSide} to {MaxSide}, not \"{string.Join('x', v)}\""));
                    o.Width = w;
                    o.Height = h;
                    break;
                }
                case "--msaa": o.Msaa = true; break;
                case "--demo": o.Demo = true; break;
                case "--assume-network": o.AssumeNetwork = true; break;
                case "--request-ad": o.RequestAdFrame = Int(); break;
                case "--play-video":
                {
                    var frame = Int();
                    var name = Value();
                    // Checked while parsing, so a mistyped name stops the program at the start and
                    // not when the frame is reached.
                    if (!Tillvale.VideoAtFrame.IsClip(name, out _))
                        throw new ArgumentException("--play-video: no story clip is called \"" + name + "\" (the clips: " +
                            Tillvale.VideoAtFrame.ClipNames + ")");
                    o.PlayVideo = (frame, name);
                    break;
                }
                case "--measure": o.Measure = true; break;
                case "--fixed-step": o.FixedStep = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--dev-tools": o.DevTools = true; break;
                case "--dev-input": o.DevInput = Value(); break;
                case "--log-console": o.LogConsole = Value(); break;
                case "--idle-cpu":
                {
                    var v = Value();
                    // Accepts fractions and exponents, with a point as decimal separator. NaN
                    // parses but fails the range pattern, as do 0, negative values and anything
                    // above 3600.
                    o.IdleCpuSeconds = double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds is > 0 and <= 3600
                        ? seconds
                        : throw new ArgumentException("--idle-cpu needs a number of seconds, not \"" + v + "\"");
                    break;
                }
                case "--idle-paused": o.IdlePaused = true; break;
                // Only sets a flag; parsing goes on, so a bad option after --help still throws.
                case "--help" or "-h": o.Help = true; break;
                default: throw new ArgumentException("Unknown option " + a);
            }
        }
        return o;
    }
}
