/*
 * Runs window loading and the alert dialog against a headless host, without a real display. A test
 * creates the host, then a WindowManager on a canvas, then a LayoutViewLocator that obtains the
 * manager through a delegate. Asynchronous loads and input make progress only as the host is
 * stepped, so each test steps it before looking at results. The dialog tests then drive a loaded
 * window through its view model with simulated taps.
 */
namespace Tillvale.Tests.Platform.Mvvm;

public class LocatorAndDialogTests
{
    /// <summary>
    /// Registers one layout that carries the dialog window and a bare one that does not. The fixed
    /// clock and random seed keep the runs repeatable. The caller owns the host and disposes it.
    /// </summary>
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost(new GameClock(new ManualWallClock(1_700_000_000)), new EngineRandom(1));
        host.Assets.RegisterLayout("Windows/AlertDialog", Tillvale.Basic.UI.Layouts.AlertDialogLayout.Build);
        host.Assets.RegisterLayout("Windows/Plain", p => new SceneObject("Plain", p));
        return host;
    }

    private static WindowManager Manager() => Tillvale.Platform.UI.Canvas.Create("Dialogs").SceneObject.AddComponent<WindowManager>();

    [Fact]
    public void AsyncWindowLoadArrivesInactiveUnderItsManagerWithProgress()
    {
        using var host = Host();
        var manager = Manager();
        var locator = new LayoutViewLocator(() => manager);
        var progress = new List<float>();

        var load = locator.LoadWindowAsync<AlertDialogWindow>("Windows/AlertDialog");
        load.OnProgress(progress.Add);
        // The load cannot be finished yet, because the host has not been stepped since it was
        // requested.
        Assert.False(load.IsDone);
        host.StepUntil(() => load.IsDone, 10);

        Assert.True(load.IsSucceeded);
        var window = load.Result;
        Assert.False(window.SceneObject.ActiveSelf);
        Assert.Same(manager, window.WindowManager);
        Assert.Same(manager.SceneObject, window.SceneObject.Parent);
        Assert.Equal(WindowType.DIALOG, window.WindowType);
        Assert.Equal([1f], progress);
        Assert.Equal(1f, load.Progress);
    }

    /// <summary>
    /// Two ways to fail: the first key has no registered layout, while the second builds an object
    /// that lacks the window component.
    /// </summary>
    public static TheoryData<string> MissingWindows => new() { "Windows/Nowhere", "Windows/Plain" };

    [Theory]
    [MemberData(nameof(MissingWindows))]
    public void LoadOfAMissingLayoutOrComponentFailsAndLeavesNothingBehind(string key)
    {
        using var host = Host();
        var manager = Manager();
        var locator = new LayoutViewLocator(() => manager);

        var load = locator.LoadWindowAsync<AlertDialogWindow>(key);
        host.StepUntil(() => load.IsDone, 10);

        Assert.False(load.IsSucceeded);
        Assert.NotNull(load.Exception);
        // For the same keys the synchronous load returns null instead of throwing. Nothing may
        // remain under the manager, not even the object built for "Windows/Plain".
        Assert.Null(locator.LoadWindow<AlertDialogWindow>(key));
        Assert.Empty(manager.SceneObject.Children);
    }

    [Fact]
    public void CancelledLoadStaysCancelledAndTheArrivingCopyIsReleased()
    {
        using var host = Host();
        var manager = Manager();
        var load = new LayoutViewLocator(() => manager).LoadWindowAsync<AlertDialogWindow>("Windows/AlertDialog");

        Assert.True(load.Cancel());
        // Gives the layout time to arrive after the cancellation. The late copy must not be left
        // under the manager or turn the load into a success.
        host.Step(3);

        Assert.True(load.IsCancelled);
        Assert.Empty(manager.SceneObject.Children);
    }

    /// <summary>
    /// Having no manager is treated differently from a missing layout: the synchronous load throws
    /// here, where a bad key gives null.
    /// </summary>
    [Fact]
    public void WindowLoadWithoutAnyManagerFails() =>
        Assert.Throws<NotFoundException>(() => new LayoutViewLocator().LoadWindow<AlertDialogWindow>("Windows/AlertDialog"));

    /// <summary>
    /// Steps the host after the press and again after the release, so the two are handled in
    /// separate frames as a real tap would be.
    /// </summary>
    private static void TapOutsideThePanel(HeadlessHost host)
    {
        var outside = new System.Numerics.Vector2(0, 600);
        host.Ui.Input.PointerDown(outside);
        host.Step();
        host.Ui.Input.PointerUp(outside);
        host.Step();
    }

    [Fact]
    public void DialogThatAllowsItIsCancelledByATouchOutside()
    {
        using var host = Host();
        var manager = Manager();
        var dialog = new LayoutViewLocator(() => manager).LoadWindow<AlertDialogWindow>("Windows/AlertDialog")!;
        var codes = new List<int>();
        // The final true allows cancelling from outside, which is reported with the same code as
        // the cancel button.
        dialog.ViewModel = AlertDialogViewModel.From(new DialogNotification("提示", "m", "好的", "取消", true), codes.Add);
        dialog.Show();
        host.Step();

        TapOutsideThePanel(host);
        host.Step();

        Assert.Equal([AlertDialog.ButtonNegative], codes);
        Assert.True(dialog.IsDismissed);
    }

    [Fact]
    public void AlertDialogShowsOnlyButtonsWithTextAndReportsTheConfirmCode()
    {
        using var host = Host();
        var manager = Manager();
        var dialog = new LayoutViewLocator(() => manager).LoadWindow<AlertDialogWindow>("Windows/AlertDialog")!;
        var codes = new List<int>();
        dialog.Create(null);
        // No cancel text is given, so the cancel button must be hidden, and the final false makes
        // the tap outside the panel have no effect.
        dialog.ViewModel = AlertDialogViewModel.From(new DialogNotification("Error", "卖出", "好的", false), codes.Add);
        dialog.Show();
        host.Step();

        Assert.Equal("卖出", dialog.MessageText!.Value);
        Assert.False(dialog.CancelButton!.SceneObject.ActiveSelf);
        TapOutsideThePanel(host);
        Assert.False(dialog.IsDismissed);

        host.Tap(dialog.ConfirmButton!.SceneObject);
        host.Step();

        Assert.Equal([AlertDialog.ButtonPositive], codes);
        Assert.True(dialog.IsDismissed);
        // Dismissing the dialog also disposes its view model, so the model cannot be reused for
        // another dialog.
        Assert.True(dialog.ViewModel!.IsDisposed);
    }
}
