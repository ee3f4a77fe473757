using System.Numerics;
using Tillvale.Platform.Mvvm;

namespace Tillvale.View.Main;

/// <summary>
/// The main screen's view. Screens under it find it by type to fly harvested crops to the market tab.
/// </summary>
public partial class MainUIView : UIView
{
    /// <summary>Flies a crop's picture from a world position to the market tab.</summary>
    public void PlayReceiveCropAnimation(string cropImage, Vector3 startWorldPos) =>
        OnReceiveCrop(cropImage, startWorldPos);

    partial void OnReceiveCrop(string cropImage, Vector3 startWorldPos);
}
