/*
 * Checks that a layout with an unset wire fails while it is being built, with an error that names
 * the component, the field and the scene path. Popup builds an award popup with one chosen wire
 * left out. One test instantiates it directly through the host's assets, and the other opens it
 * through OpenAwardPopupAction to see what the caller is told.
 */
namespace Tillvale.Tests.Ui;

public class WiringTests
{
    /// <summary>An award popup and a red dot, each wire left out on request.</summary>
    private static SceneObject Popup(SceneObject? parent, string leftOut)
    {
        var root = Kit.Root("AwardPopup", parent);
        var window = root.AddComponent<AwardPopupWindow>();
        var ok = Kit.Button(root, "Ok", "收下", size: new Vector2(200, 80));
        if (leftOut != "MessageText") window.MessageText = Kit.Label(root, "Message", "", size: new Vector2(400, 60));
        if (leftOut != "MainIcon") window.MainIcon = Kit.Image(root, "Icon", null, size: new Vector2(100, 100));
        // An empty array and an array with a null entry are separate cases, and both must be
        // reported as CloseButtons.
        window.CloseButtons = leftOut == "CloseButtons" ? [] : leftOut == "a close button" ? [ok, null!] : [ok];
        var badge = ok.SceneObject.AddComponent<RedPoint>();
        // For a string wire, empty counts as unset.
        badge.Tag = leftOut == "Tag" ? "" : "Mail";
        badge.Target = Kit.Badge(ok.SceneObject);
        return root;
    }

    // The wire left out, and what the failed build names ("" when all are wired).
    [Theory]
    [InlineData("", "")]
    [InlineData("MessageText", "AwardPopupWindow.MessageText on /AwardPopup")]
    [InlineData("MainIcon", "AwardPopupWindow.MainIcon on /AwardPopup")]
    [InlineData("CloseButtons", "AwardPopupWindow.CloseButtons on /AwardPopup")]
    [InlineData("a close button", "AwardPopupWindow.CloseButtons on /AwardPopup")]
    [InlineData("Tag", "RedPoint.Tag on /AwardPopup/Ok")]
    public void ALayoutThatLeavesAWireUnsetFailsItsBuildNamingIt(string leftOut, string named)
    {
        using var host = new HeadlessHost();
        host.Assets.RegisterLayout("Windows/AwardPopup", parent => Popup(parent, leftOut));
        // The fully wired layout is the control case: it must build, which shows that the failures
        // below come from the missing wire.
        if (named.Length == 0)
        {
            Assert.NotNull(host.Assets.Instantiate("Windows/AwardPopup"));
            return;
        }
        var e = Assert.Throws<WiringException>(() => host.Assets.Instantiate("Windows/AwardPopup"));
        Assert.Contains("\"Windows/AwardPopup\"", e.Message);
        Assert.Contains(named, e.Message);
        // The root had already been created when the check failed, so the failed build must also
        // remove it from the scene.
        Assert.DoesNotContain(host.Scenes.ActiveScene.RootObjects, o => o.Name == "AwardPopup");
    }

    [Fact]
    public void AWindowWhoseLayoutLeavesAWireUnsetDoesNotOpenAndItsCallerHearsSo()
    {
        using var ui = new UiFixture();
        ui.Host.Assets.RegisterLayout("Windows/AwardPopup", parent => Popup(parent, "MessageText"));
        var callbacks = 0;
        new OpenAwardPopupAction().Action(new OpenAwardPopupContext("FarmItemSpriteAtlas[1001]", "获得 白菜 x10"), () => callbacks++);
        ui.Step();
        // The caller's callback still runs, and only once, so whatever waits on the popup can go
        // on although nothing opened.
        Assert.Equal(1, callbacks);
        Assert.Empty(ui.Dialogs.Windows);
        // No half-built window may stay under the dialog manager.
        Assert.Empty(ui.Dialogs.SceneObject.Children);
    }
}
