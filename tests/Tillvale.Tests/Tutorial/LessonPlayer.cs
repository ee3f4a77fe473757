using Tillvale.Tutorial.View;

namespace Tillvale.Tests.Tutorial;

/// <summary>
/// A new player in the whole game, headless, who does what the tutorial shows: taps a story page or a dialogue
/// away, confirms an alert, and taps where the click guide leaves its hole, found by the hole alone. Between
/// the lessons the player plays: sows and harvests, sells, proposes, feeds the pig, finishes goals, and puts
/// the game's own popups away. It counts the taps and the game time.
/// </summary>
internal sealed class LessonPlayer : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <summary>The 750 x 1334 canvas, centred on its origin.</summary>
    public static readonly Rect CanvasArea = new(-375, -667, 750, 1334);

    /// <summary>Buttons of the game's own popups a player puts away between the lessons.</summary>
    private int _lastTap;

    private static readonly string[] PopupButtons =
        ["AwardOk", "EventOk", "MarketSurpriseOk", "AlertConfirm", "AlertNeutral", "MapUnlockButton", "OfflineTake", "OfflineMailOk"];

    /// <summary>A new player's game, or the game saved in <paramref name="store"/>.</summary>
    public LessonPlayer(IKeyValueStore? store = null, GameClock? clock = null)
    {
        World = new GameWorld(store, clock: clock, newPlayer: true);
        World.BootEntryToTheEnd();
    }

    public GameWorld World { get; }

    /// <summary>The crops whose market slot the player tapped since the market was last opened.</summary>
    public HashSet<int> SoldThisVisit { get; } = [];

    public HeadlessHost Host => World.Host;

    /// <summary>Every tap the player made.</summary>
    public int Taps { get; private set; }

    /// <summary>The taps made through a click guide's hole.</summary>
    public int GuidedTaps { get; private set; }

    public int Frames { get; private set; }

    /// <summary>The frames since the player's last tap.</summary>
    public int FramesSinceLastTap => Frames - _lastTap;

    public float GameSeconds => Frames * Frame;

    /// <summary>Where each guide shown was, by the tutorial running then: its hint and finger must lie on the screen.</summary>
    public List<string> GuideProblems { get; } = [];

    public TutorialSystem System => World.Service<TutorialSystem>() ?? throw new InvalidOperationException("No tutorial system");

    public PlayerService Player => World.Service<PlayerService>() ?? throw new InvalidOperationException("No player service");

    public TutorialView View => SceneObject.FindObjectOfType<TutorialView>(includeInactive: true)!;

    public MainUIView Main => SceneObject.FindObjectOfType<MainUIView>(includeInactive: true)!;

    public T Service<T>() where T : class => World.Service<T>() ?? throw new InvalidOperationException("No " + typeof(T).Name);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Host.Step(Frame);
        Frames += frames;
    }

    /// <summary>The shown, reachable node of the first tagger with this tag that a player's tap would reach.</summary>
    public SceneObject? Reachable(string tag)
    {
        foreach (var entry in Host.Tags.Entries)
        {
            if (entry is not INodeTag tagger || tagger.NodeTag != tag || entry.Owner is not { ActiveInHierarchy: true } node) continue;
            if (Host.Ui.CheckTap(node).Reaches) return node;
        }
        return null;
    }

    /// <summary>Taps the first node whose tag starts with <paramref name="prefix"/> that a player could tap.</summary>
    public bool TapAnyShown(string prefix)
    {
        foreach (var entry in Host.Tags.Entries.ToArray())
            if (entry is INodeTag tagger && tagger.NodeTag.StartsWith(prefix, StringComparison.Ordinal) && TapIfShown(tagger.NodeTag)) return true;
        return false;
    }

    /// <summary>Taps the node with this tag if a player could; true when the tap was made.</summary>
    public bool TapIfShown(string tag)
    {
        if (Reachable(tag) is not { } node) return false;
        Host.Tap(node);
        Taps++;
        Frames += 2;
        _lastTap = Frames;
        return true;
    }

    public void Tap(string tag)
    {
        if (!TapIfShown(tag)) throw new InvalidOperationException("The player cannot tap " + tag + " now");
    }

    /// <summary>
    /// Answers what the tutorial shows now, if anything: the story and the dialogue take a tap anywhere, an alert its
    /// button, the click guide a tap in its hole. False when the tutorial shows nothing to answer.
    /// </summary>
    public bool AnswerTutorial()
    {
        var view = View;
        if (view.Story!.SceneObject.ActiveSelf && TapIfShown("TutorialStory")) return true;
        if (view.Dialogue!.IsShown && view.Dialogue.CurrentContext is not null && TapIfShown("TutorialDialogue")) return true;
        if (view.ClickNavigator is { Target: not null } navigator && navigator.SceneObject.ActiveInHierarchy)
        {
            CheckGuide(navigator);
            var hole = navigator.Hole;
            Host.TapAt(hole.Center);
            Taps++;
            GuidedTaps++;
            Frames += 2;
            _lastTap = Frames;
            return true;
        }
        return false;
    }

    private void CheckGuide(TutorialClickNavigator navigator)
    {
        var who = System.ActiveState?.ToString() ?? "no tutorial";
        if (!Inside(navigator.Hole)) GuideProblems.Add(who + ": the hole " + navigator.Hole + " is off the screen");
        // The market tip's guide is the screen's own, with the finger as it comes (pointing up from below the tab).
        if (System.ActiveState?.Id != TutorialSystem.CodeBuiltId && navigator.Navigator is { } finger && !Inside(finger.GetCanvasRect()))
            GuideProblems.Add(who + ": the finger " + finger.GetCanvasRect() + " is off the screen");
        if (navigator.HintBox is { SceneObject.ActiveInHierarchy: true } hint && !Inside(hint.GetCanvasRect()))
            GuideProblems.Add(who + ": the hint \"" + navigator.NavigatorContent?.Value + "\" " + hint.GetCanvasRect() + " is off the screen");
    }

    private static bool Inside(Rect r) =>
        r.XMin >= CanvasArea.XMin - 0.5f && r.XMax <= CanvasArea.XMax + 0.5f && r.YMin >= CanvasArea.YMin - 0.5f && r.YMax <= CanvasArea.YMax + 0.5f;

    /// <summary>Puts one of the game's own popups away; true when there was one.</summary>
    public bool PutAPopupAway()
    {
        foreach (var tag in PopupButtons)
            if (TapIfShown(tag)) return true;
        // A map that opened by itself, once its walk is over.
        if (Reachable("MapClose") is not null && !System.IsInTutorial) return TapIfShown("MapClose");
        return false;
    }

    /// <summary>Whether a tab window stands in front of the main page.</summary>
    public bool TabInFront => Main.TabBar?.Current is { } current && !ReferenceEquals(current, Main.MainNavigator);

    /// <summary>
    /// Plays until <paramref name="done"/> holds: answers the tutorial whenever it shows something, puts popups
    /// away, does <paramref name="play"/>, goes back to the main page from a tab, or waits a frame.
    /// </summary>
    public void Until(Func<bool> done, string what, int maxFrames = 60 * 600, Func<bool>? play = null)
    {
        var limit = Frames + maxFrames;
        while (!done())
        {
            if (Frames > limit) throw new TimeoutException("The player did not get to " + what + " within " + maxFrames / 60 + " s of game time; " + Situation());
            if (AnswerTutorial()) continue;
            // A popup of the game's own (the cow game's award, a new place) is put away also while a lesson waits.
            if (PutAPopupAway()) continue;
            if (play?.Invoke() == true) continue;
            if (!System.IsInTutorial && TabInFront && TapIfShown("MainTab")) continue;
            Step();
        }
    }

    /// <summary>What the player sees, for a test that got stuck: the lesson, the popups' buttons and why they cannot be tapped.</summary>
    public string Situation()
    {
        var parts = new List<string> { "lesson: " + (System.ActiveState?.ToString() ?? "none") };
        foreach (var tag in PopupButtons.Append("MapClose").Append("Farmland").Append("MainTab"))
            if (Host.FindNode(tag) is { ActiveInHierarchy: true } node) parts.Add(tag + ": " + (Host.Ui.CheckTap(node).Problem ?? "tappable"));
        return string.Join("; ", parts);
    }

    /// <summary>Waits for a lesson to start and plays it to its end.</summary>
    public void PlayLesson(int id, Func<bool>? play = null)
    {
        Until(() => System.IsTutorialFinished(id), "the end of tutorial " + id, play: play);
    }

    public void Dispose() => World.Dispose();
}
