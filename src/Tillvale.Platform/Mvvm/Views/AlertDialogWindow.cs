using System.Numerics;
using Tillvale.Platform.UI;

namespace Tillvale.Platform.Mvvm;

/// <summary>
/// The alert dialog: a title, a message and up to three buttons (confirm, neutral, cancel; a button whose
/// text is empty is hidden), over a dimmed backdrop that cancels when the dialog allows it. A press reports
/// its button code (<see cref="AlertDialog"/>) to the view model once and closes the dialog.
/// </summary>
public sealed class AlertDialogWindow : Window
{
    private AlertDialogViewModel? _viewModel;
    private BindingSet? _bindings;

    public Text? TitleText { get; set; }
    public Text? MessageText { get; set; }
    public Button? ConfirmButton { get; set; }
    public Button? NeutralButton { get; set; }
    public Button? CancelButton { get; set; }
    public Button? Backdrop { get; set; }

    public AlertDialogViewModel? ViewModel
    {
        get => _viewModel;
        set
        {
            if (ReferenceEquals(_viewModel, value)) return;
            _bindings?.Dispose();
            _viewModel = value;
            if (value is not null) Bind(value);
        }
    }

    // Set at construction: a manager reads the type before the window's object is ever active.
    public AlertDialogWindow() => WindowType = WindowType.DIALOG;

    private void Bind(AlertDialogViewModel vm)
    {
        var set = CreateBindingSet<AlertDialogWindow, AlertDialogViewModel>(vm);
        _bindings = set;
        if (TitleText is { } title) set.BindProperty(vm, nameof(vm.Title), () => vm.Title, t => title.Value = t ?? "");
        if (MessageText is { } message) set.BindProperty(vm, nameof(vm.Message), () => vm.Message, t => message.Value = t ?? "");
        BindButton(set, vm, ConfirmButton, nameof(vm.ConfirmButtonText), () => vm.ConfirmButtonText, AlertDialog.ButtonPositive);
        BindButton(set, vm, NeutralButton, nameof(vm.NeutralButtonText), () => vm.NeutralButtonText, AlertDialog.ButtonNeutral);
        BindButton(set, vm, CancelButton, nameof(vm.CancelButtonText), () => vm.CancelButtonText, AlertDialog.ButtonNegative);
        if (Backdrop is { } backdrop) ListenClick(set, backdrop, vm.OnTouchOutside);
        set.BindRequest(vm.DismissRequest, (_, _) => Dismiss());
        set.Build();
    }

    private static void BindButton(BindingSet set, AlertDialogViewModel vm, Button? button, string property,
        Func<string?> text, int code)
    {
        if (button is null) return;
        var label = button.SceneObject.GetComponentInChildren<Text>(includeInactive: true);
        set.BindProperty(vm, property, text, t =>
        {
            button.SceneObject.SetActive(!string.IsNullOrEmpty(t));
            if (label is not null) label.Value = t ?? "";
        });
        ListenClick(set, button, () => vm.OnClick(code));
    }

    private static void ListenClick(BindingSet set, Button button, Action onClick) =>
        set.BindCommand(new RelayCommand(onClick), _ => { }, trigger =>
        {
            var listener = new Action(trigger);
            button.OnClick.AddListener(listener);
            return new Listener(() => button.OnClick.RemoveListener(listener));
        });

    protected override void OnDismiss()
    {
        base.OnDismiss();
        _viewModel?.Dispose();
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _viewModel = null;
        _bindings = null;
    }

    /// <summary>Builds the dialog's node tree (names "Backdrop", "Panel/Title", "Panel/Message", "Panel/Buttons/...").</summary>
    public static SceneObject Build(SceneObject? parent)
    {
        var root = SceneObject.CreateUi("AlertDialog", parent);
        root.RectTransform!.Stretch();
        var backdropObj = SceneObject.CreateUi("Backdrop", root);
        backdropObj.RectTransform!.Stretch();
        backdropObj.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
        var backdrop = backdropObj.AddComponent<Button>();

        var panel = SceneObject.CreateUi("Panel", root);
        panel.RectTransform!.SizeDelta = new Vector2(600, 420);
        panel.AddComponent<Panel>().Color = new Color(1f, 0.97f, 0.9f);

        var title = MakeText(panel, "Title", new Vector2(0, 150), new Vector2(560, 60), 36);
        var message = MakeText(panel, "Message", new Vector2(0, 30), new Vector2(540, 160), 28);
        var buttons = SceneObject.CreateUi("Buttons", panel);
        buttons.RectTransform!.AnchoredPosition = new Vector2(0, -140);
        buttons.RectTransform.SizeDelta = new Vector2(560, 90);
        var cancel = MakeButton(buttons, "Cancel", new Vector2(-190, 0), new Color(0.75f, 0.75f, 0.75f));
        var neutral = MakeButton(buttons, "Neutral", new Vector2(0, 0), new Color(0.55f, 0.75f, 0.95f));
        var confirm = MakeButton(buttons, "Confirm", new Vector2(190, 0), new Color(0.4f, 0.8f, 0.4f));

        var window = root.AddComponent<AlertDialogWindow>();
        window.Backdrop = backdrop;
        window.TitleText = title;
        window.MessageText = message;
        window.ConfirmButton = confirm;
        window.NeutralButton = neutral;
        window.CancelButton = cancel;
        return root;
    }

    private static Text MakeText(SceneObject parent, string name, Vector2 position, Vector2 size, float fontSize)
    {
        var obj = SceneObject.CreateUi(name, parent);
        obj.RectTransform!.AnchoredPosition = position;
        obj.RectTransform.SizeDelta = size;
        var text = obj.AddComponent<Text>();
        text.FontSize = fontSize;
        return text;
    }

    private static Button MakeButton(SceneObject parent, string name, Vector2 position, Color color)
    {
        var obj = SceneObject.CreateUi(name, parent);
        obj.RectTransform!.AnchoredPosition = position;
        obj.RectTransform.SizeDelta = new Vector2(170, 80);
        obj.AddComponent<Image>().Color = color;
        var button = obj.AddComponent<Button>();
        MakeText(obj, "Label", Vector2.Zero, new Vector2(160, 70), 28);
        return button;
    }

    private sealed class Listener(Action release) : IDisposable
    {
        public void Dispose() => release();
    }
}
