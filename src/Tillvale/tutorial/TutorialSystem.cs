using Tillvale.Basic.Savegame;
using Tillvale.Basic.Services;
using Tillvale.Conditional;
using Tillvale.Platform.Logging;
using Tillvale.Tutorial.Actions;
using Tillvale.Tutorial.View;

namespace Tillvale.Tutorial;

/// <summary>
/// Picks the tutorials whose prerequisites are done and whose conditions hold, runs one at a time, and remembers
/// the finished ones in the savegame. Its host hears when a tutorial is activated, starts and finishes.
/// </summary>
public class TutorialSystem : IService, ISavegameModule
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(TutorialSystem));

    /// <summary>The id of every tutorial a screen builds in code.</summary>
    public const int CodeBuiltId = 0;

    private readonly List<TutorialState> _currentTutorials = [];
    private readonly List<int> _finishedTutorials = [];
    private readonly List<TutorialSetting> _settings;
    private readonly IStepRunner _stepRunner;
    private readonly IConditionFactory _conditionFactory;

    public TutorialSystem(List<TutorialSetting> settings, IStepRunner stepRunner, ITutorialView tutorialView, IConditionFactory conditionFactory)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _stepRunner = stepRunner ?? throw new ArgumentNullException(nameof(stepRunner));
        View = tutorialView ?? throw new ArgumentNullException(nameof(tutorialView));
        _conditionFactory = conditionFactory ?? throw new ArgumentNullException(nameof(conditionFactory));
        TutorialAction.Facade = new TutorialViewFacade(tutorialView);
        Log.DebugFormat("TutorialSystem: {0} settings, runner {1}, view {2}, factory {3}", settings.Count, stepRunner, tutorialView, conditionFactory);
    }

    public event Action<TutorialSetting>? OnTutorialActivated;

    public event Action<TutorialSetting>? OnTutorialStarted;

    public event Action<TutorialSetting>? OnTutorialFinished;

    public bool IsInTutorial { get; private set; }

    public bool IsDirty { get; private set; }

    public TutorialState? ActiveState { get; private set; }

    /// <summary>What the steps show through.</summary>
    public ITutorialView View { get; }

    /// <summary>The tutorials taken up and not finished, in activation order.</summary>
    public IReadOnlyList<TutorialState> CurrentTutorials => _currentTutorials;

    /// <summary>The finished ids, in finishing order, each once.</summary>
    public IReadOnlyList<int> FinishedTutorials => _finishedTutorials;

    public bool IsTutorialFinished(int id) => _finishedTutorials.Contains(id);

    public bool IsAllTutorialsFinished() => _settings.All(s => IsTutorialFinished(s.Id));

    public void Start()
    {
        RetakeHolds();
        if (!IsAllTutorialsFinished()) Next();
    }

    /// <summary>
    /// A named queue's hold lives only in memory: a hold a finished lesson took and no finished lesson has let go
    /// yet is taken again at the start, in the order the lessons finished.
    /// </summary>
    private void RetakeHolds()
    {
        var held = new Dictionary<string, InteractionRequestAction>(StringComparer.Ordinal);
        foreach (var id in _finishedTutorials)
        {
            if (_settings.Find(s => s.Id == id) is not { } setting) continue;
            foreach (var step in setting.Steps.OfType<InteractionRequestAction>())
            {
                if (!step.IsLasting) continue;
                if (step.Type == InteractionRequestAction.ActionType.Intercept) held[step.Id!] = step;
                else held.Remove(step.Id!);
            }
        }
        foreach (var (queue, step) in held)
        {
            Log.InfoFormat("The queue \"{0}\" is held again: a finished lesson took it and none has let it go", queue);
            step.DoLasting();
        }
    }

    public void Stop()
    {
        foreach (var state in _currentTutorials.ToArray())
        {
            state.UnWatch();
            Unhook(state);
            state.Dispose();
        }
        _currentTutorials.Clear();
    }

    public void OnSerialize(ISerializer serializer, string version)
    {
        IsDirty = false;
        serializer.Serialize(_finishedTutorials, "_finishedTutorials");
        // Saves written before the list was kept clean may hold an id twice, or the 0 of code-built tutorials.
        var clean = _finishedTutorials.Where(id => id != CodeBuiltId).Distinct().ToList();
        if (clean.Count == _finishedTutorials.Count) return;
        _finishedTutorials.Clear();
        _finishedTutorials.AddRange(clean);
        IsDirty = true;
    }

    /// <summary>Takes up a definition built in code: it starts at once unless a tutorial runs.</summary>
    public void StartSpecialTutorial(TutorialSetting setting)
    {
        var state = AddState(setting);
        if (ActiveState is null) StartOneTutorial(state);
    }

    public void FinishAllTutorial()
    {
        foreach (var setting in _settings) MarkFinished(setting.Id);
        IsDirty = true;
        Stop();
    }

    /// <summary>
    /// Records a finished id once. Code-built tutorials all carry <see cref="CodeBuiltId"/> and may run again, so
    /// their 0 is never recorded.
    /// </summary>
    private bool MarkFinished(int id)
    {
        if (id == CodeBuiltId || _finishedTutorials.Contains(id)) return false;
        _finishedTutorials.Add(id);
        return true;
    }

    private void Next()
    {
        foreach (var setting in _settings)
        {
            if (IsTutorialFinished(setting.Id)) continue;
            if (_settings.Any(s => s.Id == setting.PreTutorial) && !IsTutorialFinished(setting.PreTutorial)) continue;
            if (_currentTutorials.Any(s => s.Id == setting.Id)) continue;
            Log.DebugFormat("Add new state, setting: {0}", setting);
            AddState(setting);
        }
        foreach (var state in _currentTutorials.ToArray())
        {
            if (!state.ShouldTrigger()) continue;
            StartOneTutorial(state);
            return;
        }
        foreach (var state in _currentTutorials.ToArray())
            if (!state.IsWatching) state.Watch();
    }

    private TutorialState AddState(TutorialSetting setting)
    {
        var state = new TutorialState(setting, _conditionFactory);
        state.OnFinished += OnOneTutorialFinished;
        state.OnTriggered += OnOneTutorialTriggered;
        _currentTutorials.Add(state);
        OnTutorialActivated?.Invoke(setting);
        return state;
    }

    private void Unhook(TutorialState state)
    {
        state.OnFinished -= OnOneTutorialFinished;
        state.OnTriggered -= OnOneTutorialTriggered;
    }

    private void StartOneTutorial(TutorialState state)
    {
        Log.DebugFormat("StartOneTutorial, state: {0}", state);
        ActiveState = state;
        IsInTutorial = true;
        OnTutorialStarted?.Invoke(state.Setting);
        state.Start(_stepRunner);
    }

    private void OnOneTutorialTriggered(TutorialState state)
    {
        Log.DebugFormat("OnOneTutorialTriggered, state: {0}", state);
        if (IsInTutorial)
        {
            Log.Warn("This codes should not be reached in OnOneTutorialTriggered where IsInTutorial == true.");
            return;
        }
        foreach (var other in _currentTutorials.ToArray())
            if (other.IsWatching) other.UnWatch();
        StartOneTutorial(state);
    }

    private void OnOneTutorialFinished(TutorialState state)
    {
        Log.DebugFormat("OnOneTutorialFinished, state: {0}", state);
        _currentTutorials.Remove(state);
        Unhook(state);
        state.Dispose();
        if (MarkFinished(state.Id)) IsDirty = true;
        OnTutorialFinished?.Invoke(state.Setting);
        if (ReferenceEquals(state, ActiveState))
        {
            ActiveState = null;
            IsInTutorial = false;
            Next();
        }
        else
        {
            Log.Warn("This codes should not be reached in OnOneTutorialFinished where state != ActiveState.");
        }
    }
}
