using Tillvale.Platform.UI;

namespace Tillvale.Platform;

// The object's side of the layout pass: its group and fitter, and the changes that queue them.
public sealed partial class SceneObject
{
    private void NoteLayoutComponent(Component component)
    {
        if (component is LayoutGroup group) _layoutGroup ??= group;
        else if (component is ContentSizeFitter fitter) _fitter ??= fitter;
    }

    /// <summary>The layout group that places this object's children, if any.</summary>
    internal LayoutGroup? LayoutGroup => _layoutGroup;

    internal ContentSizeFitter? Fitter => _fitter;

    /// <summary>Queued for the next layout pass of its host.</summary>
    internal bool LayoutQueued { get; set; }

    /// <summary>Its own layout runs now: what that layout changes here does not queue it again.</summary>
    internal bool LayoutRunning { get; set; }

    /// <summary>Asks for this object's layout (its size fitter, then its group) to run again.</summary>
    internal void MarkLayoutDirty()
    {
        if (LayoutQueued || LayoutRunning || IsDestroyed) return;
        if (_layoutGroup is null && _fitter is null) return;
        if (EngineHost.Current?.Ui is not { } ui) return;
        LayoutQueued = true;
        ui.QueueLayout(this);
    }

    /// <summary>A child came, went, moved, was shown, hidden or resized: a layout group here places them again.</summary>
    internal void ChildLayoutChanged()
    {
        if (_layoutGroup is not null) MarkLayoutDirty();
    }

    /// <summary>The object's rect has a new size: its own layout and every stretched rect below follow.</summary>
    internal static void SizeChanged(SceneObject obj)
    {
        obj.MarkLayoutDirty();
        var children = obj._children;
        for (var i = 0; i < children.Count; i++)
            if (children[i]._rect is { IsStretched: true }) SizeChanged(children[i]);
    }
}
