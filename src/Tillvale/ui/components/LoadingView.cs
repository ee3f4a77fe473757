/*
 * Runs a loading screen whose bar lags behind the progress it is given. Callers set a target, and
 * Update steps the glide toward it, redrawing when the value changed. Enabling the object puts the
 * bar back to 0 and hooks up the buttons; disabling unhooks them and stops both named routines.
 * Hide leaves the screen up: it fills the bar and starts a countdown, and the screen closes when
 * that ends or the start button is clicked.
 */
using System.Collections;
using System.Globalization;
using Configs;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.UI;

namespace Tillvale.Common.UI;

/// <summary>
/// The loading screen: a bar gliding toward the target progress, a percentage, rotating tips, a tips
/// panel, and when loading is done a start button with a two-second countdown.
/// </summary>
public class LoadingView : Behaviour
{
    public const string OpeningText = "正在开启加载...";
    public const string CountdownFormat = "({0}秒后)开始游戏";
    private const string TipRoutine = "LoadingView.Tips";
    private const string CountdownRoutine = "LoadingView.Countdown";

    private readonly LoadingGlide _glide = new();
    private readonly List<string> _words = [];

    [Wired] public Slider? Slider { get; set; }
    [Wired] public Text? MessageText { get; set; }
    [Wired] public Text? ProgressText { get; set; }
    [Wired] public Button? StartBtn { get; set; }
    [Wired] public Text? StartText { get; set; }
    [Wired] public SceneObject? Tip { get; set; }
    [Wired] public Button? TipsBtn { get; set; }
    [Wired] public SceneObject? TipsObj { get; set; }
    [Wired] public Button? CloseBtn { get; set; }

    /// <summary>
    /// Progress per second: at 0.5 the bar needs two seconds to glide from 0 to 1.
    /// </summary>
    public float Speed { get; set; } = 1f;
    public float IntervalTime { get; set; } = 1f;

    /// <summary>The tips not yet shown.</summary>
    public IReadOnlyList<string> Words => _words;

    /// <summary>Where the tips come from; the LoadingWords table unless another source is set.</summary>
    public Func<IEnumerable<string>>? WordsSource { get; set; }

    private static readonly ILog Log = LogManager.GetLogger(typeof(LoadingView));

    private static IEnumerable<string> TableWords()
    {
        try
        {
            // ToList reads the rows inside the try; a lazy query would run later, in AddRange,
            // where a failing row would escape this catch.
            return ConfigManager.LoadingWordsTable.Values.Select(w => w.Words.Value).ToList();
        }
        catch (Exception e)
        {
            Log.Error("The loading tips could not be read", e);
            return [];
        }
    }

    public float Progress
    {
        get => _glide.Target;
        // Moves the target alone: the bar glides up to it in Update, or jumps at the next step
        // when the target is lower.
        set => _glide.Target = value;
    }

    public float VisualProgress => _glide.Value;

    public string Message
    {
        get => MessageText?.Value ?? "";
        set
        {
            if (MessageText is not null) MessageText.Value = value;
        }
    }

    public void Show()
    {
        Message = OpeningText;
        SceneObject.SetActive(true);
        StartBtn?.SceneObject.SetActive(false);
    }

    public void HardSetProgress(float value)
    {
        _glide.HardSet(value);
        ShowBar();
    }

    public void InitWordsList()
    {
        // Tips left from an earlier call stay in the list and the new ones join them. Stopping the
        // old routine keeps two from draining one list.
        _words.AddRange((WordsSource ?? TableWords)());
        StopRoutine(TipRoutine);
        StartRoutine(Tips(), TipRoutine);
    }

    public void Hide()
    {
        HardSetProgress(1);
        Tip?.SetActive(false);
        StartBtn?.SceneObject.SetActive(true);
        // A second call starts the count again at 2 instead of leaving two countdowns running.
        StopRoutine(CountdownRoutine);
        StartRoutine(Countdown(), CountdownRoutine);
    }

    protected override void OnEnable()
    {
        HardSetProgress(0);
        TipsObj?.SetActive(false);
        if (TipsBtn is not null) TipsBtn.OnClick.AddListener(OpenTips);
        if (CloseBtn is not null) CloseBtn.OnClick.AddListener(CloseTips);
        if (StartBtn is not null) StartBtn.OnClick.AddListener(Close);
    }

    protected override void OnDisable()
    {
        // Mirrors OnEnable; without the removal, enabling again would add the listeners a second
        // time.
        if (TipsBtn is not null) TipsBtn.OnClick.RemoveListener(OpenTips);
        if (CloseBtn is not null) CloseBtn.OnClick.RemoveListener(CloseTips);
        if (StartBtn is not null) StartBtn.OnClick.RemoveListener(Close);
        StopRoutine(TipRoutine);
        StopRoutine(CountdownRoutine);
    }

    protected override void Update()
    {
        if (_glide.Step(Engine.Clock.DeltaTime, Speed)) ShowBar();
    }

    private void OpenTips() => TipsObj?.SetActive(true);

    private void CloseTips() => TipsObj?.SetActive(false);

    private void Close() => SceneObject.SetActive(false);

    private void ShowBar()
    {
        if (Slider is not null) Slider.Value = _glide.Value;
        if (ProgressText is not null) ProgressText.Value = LoadingGlide.PercentText(_glide.Value);
    }

    private IEnumerator Tips()
    {
        while (_words.Count > 0)
        {
            // Removing the drawn tip keeps it from coming up again. Once the list is empty the
            // routine ends and the last tip stays shown.
            var index = Engine.Random.Range(0, _words.Count);
            Message = _words[index];
            _words.RemoveAt(index);
            yield return new WaitForSeconds(IntervalTime);
        }
    }

    private IEnumerator Countdown()
    {
        // Writes 2, waits a second, writes 1, waits again, then closes: two seconds in all.
        for (var seconds = 2; seconds >= 1; seconds--)
        {
            if (StartText is not null)
                StartText.Value = string.Format(CultureInfo.InvariantCulture, CountdownFormat, seconds);
            yield return new WaitForSeconds(1);
        }
        Close();
    }
}
