/*
 * Holds two UI benchmarks that run on a headless host: an alert dialog opened and confirmed by a
 * tap, and a list view bound to rows and emptied. Each Setup builds its scene once, and each Run
 * ends by undoing what it opened or bound, so that passes can repeat on the same objects.
 */
using Tillvale.Basic.Interaction;
using Tillvale.Basic.UI;
using Tillvale.Basic.UI.Layouts;
using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;

namespace Tillvale.Bench.Ui;

/// <summary>An alert dialog opened by its action, shown, confirmed and gone: layout, bindings, window manager.</summary>
public sealed class DialogRoundTripBench : IBenchmark
{
    private HeadlessHost? _host;

    public string Name => "ui-alert-dialog-round-trip";

    public double? TargetMs => 2.0;

    public void Setup()
    {
        _host = new HeadlessHost();
        // Run leaves only two frames between opening the dialog and tapping it, so loading its
        // layout must not take up frames.
        _host.Assets.LoadFrames = 0;
        var context = new ApplicationContext();
        ApplicationContext.SetCurrent(context);
        context.Container.Register<IMessenger>(new Messenger());
        context.Container.Register<IUIViewLocator>(new KeyedUIViewLocator());
        context.Container.Register<IAssetLocator>(new KeyedAssetLocator());
        StandardLayouts.RegisterAll(_host.Assets);
        var canvas = Canvas.Create("Canvas").SceneObject;
        Kit.Fill(canvas, "Windows").AddComponent<GlobalWindowManagerPro>();
        Kit.Fill(canvas, "Dialogs").AddComponent<DialogWindowManager>();
    }

    public void Run()
    {
        // Set only by the dialog's callback. The check at the end makes a dialog that fails to
        // answer stop the benchmark instead of giving a time for unfinished work.
        var answered = false;
        new OpenDialogAction().Action(new OpenDialogContext("卖出", "确定吗？", "好的", "取消", false), () => answered = true);
        _host!.Step(2);
        _host.Tap("AlertConfirm");
        if (!answered) throw new InvalidOperationException("The dialog did not answer");
    }
}

/// <summary>Binding a list view to 200 rows and clearing it again.</summary>
public sealed class ListViewRebindBench : IBenchmark
{
    private HeadlessHost? _host;
    private ListView<int>? _view;
    private ObservableList<int>? _items;

    public string Name => "ui-list-view-200-rows";

    public double? TargetMs => 2.0;

    public void Setup()
    {
        _host = new HeadlessHost();
        var root = SceneObject.CreateUi("List");
        var template = SceneObject.CreateUi("Row", root);
        // The row binder below reads this component without a null check, so the template must
        // carry it before rows are made from it.
        template.AddComponent<Text>();
        _view = new ListView<int>(new Tillvale.Common.SceneObjectPool(template, root, SceneObject.CreateUi("Cache")),
            (row, i) => row.GetComponent<Text>()!.Value = i.ToString(System.Globalization.CultureInfo.InvariantCulture), null);
        _items = new ObservableList<int>(Enumerable.Range(0, 200));
    }

    public void Run()
    {
        _view!.Items = _items;
        // Clearing is part of the measured time, and it makes the next pass bind all 200 rows
        // again instead of assigning a list that is already set.
        _view.Items = null;
    }
}
