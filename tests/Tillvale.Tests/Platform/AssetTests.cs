/*
 * Drives the asset loader of a headless host through its handles: a load is requested, frames are
 * stepped by hand, and the handle's status, result and Completed callback are compared with what
 * the frames so far allow. The cases cover success and release, a missing key, cancelling, and
 * loads awaited by a label, by blocking or by a routine.
 */
using Tillvale.Platform.Assets;

namespace Tillvale.Tests.Platform;

public sealed class AssetTests
{
    [Fact]
    public void A_layout_loads_on_a_later_frame_with_progress_and_release_destroys_it()
    {
        using var host = new HeadlessHost();
        host.Assets.LoadFrames = 2;
        host.Assets.RegisterLayout("Windows/Market", parent => SceneObject.CreateUi("Market", parent));
        var handle = host.Assets.InstantiateAsync("Windows/Market");
        AssetHandle<SceneObject>? seen = null;
        handle.Completed += h => seen = h;
        Assert.False(handle.IsDone);
        host.Step();
        // One of the two load frames has passed, so progress must lie strictly between nothing and
        // done.
        Assert.InRange(handle.PercentComplete, 0.01f, 0.99f);
        host.Step(2);
        Assert.Same(handle, seen);
        Assert.Equal(AssetStatus.Succeeded, handle.Status);
        var obj = handle.Result!;
        Assert.Equal("Market", obj.Name);
        // Releasing the handle also destroys the object it instantiated, so a holder must not use
        // the object afterwards.
        handle.Release();
        Assert.True(obj.IsDestroyed);
        Assert.False(handle.IsValid);
    }

    [Fact]
    public void A_missing_key_fails_the_handle_without_throwing()
    {
        using var host = new HeadlessHost();
        var handle = host.Assets.LoadAsync<TextAsset>("Nope");
        Exception? error = null;
        handle.Completed += h => error = h.OperationException;
        host.Step();
        Assert.Equal(AssetStatus.Failed, handle.Status);
        Assert.IsType<AssetNotFoundException>(error);
        Assert.Contains("Nope", error!.Message);
        // The same missing key throws at once from the synchronous Load, which has no handle to
        // carry the error.
        Assert.Throws<AssetNotFoundException>(() => host.Assets.Load<TextAsset>("Nope"));
    }

    [Fact]
    public void A_cancelled_load_reports_cancelled_once_and_never_completes()
    {
        using var host = new HeadlessHost();
        var built = 0;
        host.Assets.RegisterLayout("MainUI", parent =>
        {
            built++;
            return SceneObject.CreateUi("MainUI", parent);
        });
        var handle = host.Assets.InstantiateAsync("MainUI");
        var statuses = new List<AssetStatus>();
        handle.Completed += h => statuses.Add(h.Status);
        handle.Cancel();
        // Three frames give a load that ignored the cancel time to finish; it would then show as a
        // second status or a built layout.
        host.Step(3);
        Assert.Equal([AssetStatus.Cancelled], statuses);
        Assert.Equal(0, built);
        Assert.Null(handle.WaitForCompletion());
    }

    [Fact]
    public void Sprites_text_assets_labels_and_waiting_in_a_routine()
    {
        using var host = new HeadlessHost();
        host.Assets.RegisterText("Configs/A", "alpha", "tables");
        host.Assets.RegisterText("Configs/B", "beta", "tables");
        host.Assets.RegisterText("Other", "x");
        // No frame is stepped here: WaitForCompletion has to finish the load by itself.
        Assert.Equal("alpha", host.Assets.LoadAsync<TextAsset>("Configs/A").WaitForCompletion()!.Text);
        var seen = new List<string>();
        var all = host.Assets.LoadByLabelAsync<TextAsset>("tables", t => seen.Add(t.Text));
        var sprite = host.Assets.LoadAsync<Sprite>("FarmItemSpriteAtlas[wheat]");
        var runner = new SceneObject("R").AddComponent<Waiter>();
        var routine = runner.StartRoutine(runner.Wait(sprite));
        Assert.False(routine.IsDone);
        host.Step(2);
        Assert.True(routine.IsDone);
        // The callback runs per asset in the order of registration; "Other" has no label and stays
        // out.
        Assert.Equal(["alpha", "beta"], seen);
        Assert.Equal(2, all.Result!.Count);
        Assert.Equal("wheat", sprite.Result!.PictureId);
        // The key splits at its bracket: the part before it is the atlas, the part inside the
        // picture's id.
        Assert.Equal("FarmItemSpriteAtlas", runner.Got!.Atlas);
    }

    private sealed class Waiter : Behaviour
    {
        public Sprite? Got;

        /// <summary>
        /// Yielding the handle suspends the routine until the load is done, so Result is read only
        /// afterwards.
        /// </summary>
        public System.Collections.IEnumerator Wait(AssetHandle<Sprite> h)
        {
            yield return h;
            Got = h.Result;
        }
    }
}
