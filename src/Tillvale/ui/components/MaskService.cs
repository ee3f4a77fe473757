using Tillvale.Platform;
using Tillvale.Platform.UI;

namespace Tillvale.Common.UI;

public interface IMaskService
{
    void Show(string userTag, MaskOption option);
    void Hide(string userTag);
}

/// <summary>
/// The full-screen input blocker. Several users hold it at once, each under its own tag; it dims
/// unless every holder asked for a clear mask.
/// </summary>
public class MaskService : Behaviour, IMaskService
{
    private readonly MaskUsers _users = new();

    /// <summary>The full-screen image that catches the touches (wired by the layout).</summary>
    [Wired] public Image? MaskImage { get; set; }

    public IReadOnlyList<MaskUserInfo> Users => _users.Users;

    public bool IsBlocking => _users.IsShown;

    public void Show(string userTag, MaskOption option)
    {
        _users.Show(userTag, option);
        Refresh();
    }

    public void Hide(string userTag)
    {
        if (_users.Hide(userTag)) Refresh();
    }

    public void Refresh()
    {
        if (MaskImage is null) return;
        if (!_users.IsShown)
        {
            MaskImage.SceneObject.SetActive(false);
            return;
        }
        MaskImage.SceneObject.SetActive(true);
        MaskImage.Color = MaskImage.Color.WithAlpha(_users.Alpha);
    }
}
