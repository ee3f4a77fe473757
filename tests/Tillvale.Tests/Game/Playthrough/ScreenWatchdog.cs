namespace Tillvale.Tests.Game.Playthrough;

/// <summary>
/// Fails the playthrough when the screens stand still for a long stretch of game time: the same windows, the same
/// tutorial step and the same buttons a player could tap. The failure names what is on the screen and what is
/// waiting (the tutorial's step, the queues that hold requests, what the bot waits for).
/// </summary>
internal sealed class ScreenWatchdog(PlaythroughBot bot, TimeSpan stretch)
{
    /// <summary>Longer than anything a player waits for in this game with the screens unchanged.</summary>
    public static readonly TimeSpan LongStretch = TimeSpan.FromMinutes(15);

    private static readonly TimeSpan Every = TimeSpan.FromSeconds(5);

    private string _signature = "";
    private TimeSpan _since;
    private TimeSpan _nextCheck;

    /// <summary>Whether no window is opening or closing now.</summary>
    public bool Quiet => !Managers().Any(m => m.IsBusy || m.Loadings.Count > 0);

    /// <summary>A new sitting: the time away before it is no time the screens stood still.</summary>
    public void Restarted()
    {
        _signature = "";
        _nextCheck = TimeSpan.Zero;
    }

    /// <summary>Looks at the screens every few seconds of game time; throws once they have not changed for the stretch given.</summary>
    public void Check()
    {
        var now = bot.GameTime;
        if (now < _nextCheck) return;
        _nextCheck = now + Every;
        var signature = Signature();
        if (signature != _signature)
        {
            _signature = signature;
            _since = now;
            return;
        }
        if (now - _since > stretch)
            throw new TimeoutException(string.Format(CultureInfo.InvariantCulture,
                "No screen changed for {0:F0} min of game time (at {1:F2} h); {2}", (now - _since).TotalMinutes, now.TotalHours, Situation()));
    }

    /// <summary>What the player sees and what is waiting.</summary>
    public string Situation()
    {
        var system = bot.Player.System;
        var lines = new List<string>
        {
            "windows: " + string.Join(", ", OpenWindows()),
            "tutorial: " + (system.ActiveState is { } state ? state + " in step " + (state.CurrentAction?.ToString() ?? "none") : "none"),
            "tappable: " + string.Join(" ", Tappable()),
            "shown but out of reach: " + string.Join(", ", OutOfReach().Take(12)),
            "bot waits for: " + (bot.Waiting.Length > 0 ? bot.Waiting : "nothing") + (bot.Plan.Length > 0 ? " (" + bot.Plan + ")" : ""),
        };
        if (bot.Player.World.Entry is { Failure: { } failure }) lines.Add("the start failed: " + failure);
        if (bot.Host.IsPaused) lines.Add("the game is paused");
        if (bot.Player.World.Loading is { SceneObject.ActiveInHierarchy: true } loading)
            lines.Add("the loading screen shows \"" + loading.StartText?.Value + "\", enabled " + loading.Enabled + ", loading finished "
                + bot.Player.World.Entry?.IsLoadingFinished + ", entry scenes " + SceneObject.FindObjectsOfType<Tillvale.Scenes.EntryScene>(includeInactive: true).Count());
        if (bot.Player.World.Service<InteractionRequestQueueManager>() is { } queues)
            foreach (var queue in queues.Queues.Where(q => q.Count > 0 || q.Locked || q.State != InteractionRequestQueue.StateType.Idle))
                lines.Add(string.Format(CultureInfo.InvariantCulture, "queue \"{0}\": {1}, {2} waiting{3}",
                    queue.Tag, queue.State, queue.Count, queue.Locked ? ", locked" : ""));
        return string.Join("; ", lines);
    }

    // Besides the windows, the lesson's step and what can be tapped, what the rows and the goal widget show: a player
    // who feeds for a quarter of an hour changes no window and no button, but every row's weight.
    private string Signature() => string.Join("|", OpenWindows()) + "#" + (bot.Player.System.ActiveState?.CurrentAction?.GetHashCode() ?? 0) + "#"
        + string.Join(" ", Tappable()) + "#" + Progress();

    private string Progress()
    {
        if (ApplicationContext.Current?.GetService<PlayerService>() is not { } player) return "";
        var goal = ApplicationContext.Current.GetService<AchievementService>()?.AchievementModel.GetCurrent()?.Id;
        var rows = ApplicationContext.Current.GetService<BreedService>()?.BreedModel.ObservableBreedItems.Select(kv => kv.Key + ":" + kv.Value.Level);
        return player.GetCurrLocationId() + " " + goal + " " + string.Join(",", rows ?? []);
    }

    private static IEnumerable<WindowManagerPro> Managers() => SceneObject.FindObjectsOfType<WindowManagerPro>();

    /// <summary>The windows shown now, by manager.</summary>
    public static IEnumerable<string> OpenWindows() =>
        Managers().SelectMany(m => m.Windows).Where(w => w.Visible && !w.IsDismissed).Select(w => w.Name);

    /// <summary>The tagged nodes shown in a window that a tap would not reach, and why.</summary>
    private IEnumerable<string> OutOfReach()
    {
        var host = bot.Host;
        foreach (var e in host.Tags.Entries)
        {
            if (e is not INodeTag { NodeTag.Length: > 0 } tagger || e.Owner is not { ActiveInHierarchy: true } node || !node.Path.Contains("/Windows/", StringComparison.Ordinal)) continue;
            if (host.Ui.CheckTap(node).Problem is { } problem) yield return tagger.NodeTag + " " + problem;
        }
    }

    /// <summary>The tags of the nodes a player could tap now.</summary>
    private IEnumerable<string> Tappable()
    {
        var host = bot.Host;
        return host.Tags.Entries
            .Where(e => e is INodeTag { NodeTag.Length: > 0 } && e.Owner is { ActiveInHierarchy: true } node && host.Ui.CheckTap(node).Reaches)
            .Select(e => ((INodeTag)e).NodeTag).Distinct().Order(StringComparer.Ordinal);
    }
}
