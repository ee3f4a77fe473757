using System.Numerics;
using System.Collections;
using Tillvale.Common;
using Tillvale.Platform;
using Tillvale.Platform.UI;

namespace Tillvale.Common.UI;

public interface IFloatingWordService
{
    /// <summary>Queues a toast on the shared label.</summary>
    void Show(string content);

    /// <summary>Floats a copy of the label at once, beside the queued toasts.</summary>
    void ShowNow(string content);
}

/// <summary>Toast words: they stand half a second, then rise and fade out.</summary>
public class FloatingWordService : Behaviour, IFloatingWordService
{
    public const float StayTime = 0.5f;
    public const float Interval = 0.05f;
    public const float AFlag = 0.05f;

    /// <summary>Canvas units in one world unit: a toast rises AFlag world units per step.</summary>
    public const float WorldUnit = 100f;

    private Queue<string> _wordQueue = new();
    private bool _isFloating;
    private List<SceneObject> _instantCopies = new();
    private bool _started;
    private Vector3 _originPos;
    private Color _textOriginColor = Color.White;

    /// <summary>The toast object that <see cref="ShowNow"/> copies; it carries its own service component.</summary>
    [Wired] public SceneObject? FloatingObj { get; set; }
    [Wired] public Image? FloatingImg { get; set; }
    [Wired] public Text? FloatingText { get; set; }
    [Wired] public Image? IconImg { get; set; }

    public bool IsFloating => _isFloating;

    public int Waiting => _wordQueue.Count;

    protected override void Start()
    {
        _started = true;
        _originPos = SceneObject.RectTransform!.Position;
        if (FloatingText is not null) _textOriginColor = FloatingText.Color;
    }

    public void Show(string content)
    {
        _wordQueue.Enqueue(content);
        Refresh();
    }

    public void ShowNow(string content)
    {
        if (FloatingObj is null) return;
        var copy = SceneObject.Instantiate(FloatingObj, FloatingObj.Parent);
        copy.SetActive(true);
        _instantCopies.Add(copy);
        StartRoutine(Instant(copy, content));
    }

    private void Refresh()
    {
        if (_wordQueue.Count > 0)
        {
            if (_isFloating) return;
            SetEnabled(FloatingImg, true);
            SetEnabled(IconImg, true);
            StartRoutine(QueueRoutine());
        }
        else
        {
            SetEnabled(FloatingImg, false);
            SetEnabled(IconImg, false);
            if (FloatingText is not null) FloatingText.Value = "";
        }
    }

    private static void SetEnabled(Image? image, bool enabled)
    {
        if (image is not null) image.Enabled = enabled;
    }

    private IEnumerator QueueRoutine()
    {
        _isFloating = true;
        var content = _wordQueue.Dequeue();
        yield return Float(content, FloatingImg, IconImg, FloatingText, FloatingImg?.SceneObject ?? SceneObject);
        _isFloating = false;
        Refresh();
    }

    private IEnumerator Instant(SceneObject copy, string content)
    {
        var own = copy.GetComponent<FloatingWordService>();
        var background = own?.FloatingImg;
        var icon = own?.IconImg;
        SetEnabled(background, true);
        SetEnabled(icon, true);
        yield return Float(content, background, icon, own?.FloatingText, copy);
        _instantCopies.Remove(copy);
        copy.Destroy();
    }

    /// <summary>
    /// Switching the service's object off stops its routines mid-float: the cut-off queued toast must not block the
    /// queue for good, and an instant copy that would never fade must not stay on screen.
    /// </summary>
    protected override void OnDisable()
    {
        _isFloating = false;
        foreach (var copy in _instantCopies)
            if (!copy.IsDestroyed) copy.Destroy();
        _instantCopies.Clear();
    }

    protected override void OnEnable()
    {
        if (_started) Refresh();
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        // A copy floats one word of its own; it shares no queue with the service it came from.
        _wordQueue = new Queue<string>();
        _isFloating = false;
        _instantCopies = new List<SceneObject>();
        _started = false;
    }

    private IEnumerator Float(string content, Image? background, Image? icon, Text? text, SceneObject moving)
    {
        if (text is not null) Util.SetTextSize(text, content, 50, 2000, false);
        if (background is not null) background.Color = Color.White;
        if (icon is not null) icon.Color = Color.White;
        if (text is not null) text.Color = _textOriginColor;
        moving.RectTransform!.Position = _originPos;
        yield return new WaitForSeconds(StayTime);
        while (text is not null && text.Color.A > 0)
        {
            if (background is not null)
            {
                var faded = background.Color.WithAlpha(background.Color.A - AFlag);
                background.Color = faded;
                if (icon is not null) icon.Color = faded;
            }
            text.Color = text.Color.WithAlpha(text.Color.A - AFlag);
            moving.RectTransform!.Position += new Vector3(0, AFlag * WorldUnit, 0);
            yield return new WaitForSeconds(Interval);
        }
    }
}
