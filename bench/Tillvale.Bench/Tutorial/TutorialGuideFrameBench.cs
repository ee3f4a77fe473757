/*
 * Times a headless frame in which a tutorial guide has to follow a moving button. Setup fills a
 * canvas with a grid of buttons and one tagged plot, builds the tutorial view on the same canvas
 * and starts a click action that looks the plot up by its tag. Run then moves the plot and steps
 * the host once, so no two neighbouring frames share a target position.
 */
using System.Numerics;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;
using Tillvale.Tutorial;
using Tillvale.Tutorial.Actions;
using Tillvale.Tutorial.View;

namespace Tillvale.Bench.Tutorial;

/// <summary>
/// One frame of a guided tap whose target moves every frame (the masks are laid out anew each time), over a
/// screen of 200 buttons, with the finger swinging.
/// </summary>
public sealed class TutorialGuideFrameBench : IBenchmark
{
    private HeadlessHost? _host;
    private RectTransform? _target;
    private int _frame;

    public string Name => "tutorial-guide-frame";

    public double? TargetMs => 1.0;

    public void Setup()
    {
        _host = new HeadlessHost();
        var context = new ApplicationContext();
        ApplicationContext.SetCurrent(context);
        context.Container.Register<IMessenger>(new Messenger());
        var canvas = Canvas.Create("Canvas").SceneObject;
        for (var i = 0; i < 200; i++)
        {
            var cell = SceneObject.CreateUi("Cell" + i, canvas);
            cell.RectTransform!.SizeDelta = new Vector2(60, 60);
            // Ten columns and twenty rows, 70 apart, which leaves gaps of 10 between the cells.
            // Cell 0 sits at (-340, 600) and cell 199 at (290, -730).
            cell.RectTransform.AnchoredPosition = new Vector2(-340 + i % 10 * 70, 600 - i / 10 * 70);
            cell.AddComponent<Image>();
            cell.AddComponent<Button>();
        }
        var plot = SceneObject.CreateUi("Plot", canvas);
        plot.RectTransform!.SizeDelta = new Vector2(200, 160);
        plot.AddComponent<Image>();
        plot.AddComponent<Button>();
        // Must equal the Tag in the NodeSelector below, which is how the action finds this button.
        plot.AddComponent<NodeTagger>().Tag = "Plot";
        _target = plot.RectTransform;
        var root = TutorialViewLayout.Build(canvas);
        root.SetActive(true);
        var view = root.GetComponent<TutorialView>()!;
        TutorialAction.Facade = new TutorialViewFacade(view);
        view.RunRoutine(new ClickButtonAction
        {
            Target = new NodeSelector { Mode = NodeSelector.SearchingMode.Tagger, Tag = "Plot" },
            Navigator = new ClickNavigatorContext { NavigatorContent = "点这块地" },
        }.Fire());
        _host.Step(2);
    }

    public void Run()
    {
        _frame++;
        // Moves the plot round an ellipse 200 wide and 300 high to each side of its anchor, one
        // turn in about 63 frames. Frame 1 puts it near (20, 298.5).
        _target!.AnchoredPosition = new Vector2(MathF.Sin(_frame * 0.1f) * 200, MathF.Cos(_frame * 0.1f) * 300);
        _host!.Step();
    }
}
