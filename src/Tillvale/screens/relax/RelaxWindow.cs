using Tillvale.Platform;
using Tillvale.Platform.Mvvm;
using Tillvale.View.LittleGame.Moyu;

namespace Tillvale.View.Relax;

/// <summary>The slacking-off tab's window; the office view inside it does the work.</summary>
public class RelaxWindow : Window
{
    [Wired] public MoYuView? MoYu { get; set; }
}
