using Tillvale.Basic.UI;
using Tillvale.Platform.Assets;

namespace Tillvale.View.Goal;

/// <summary>The goal chain's windows, registered under their keys: the goal window and the proposal.</summary>
public static class GoalLayouts
{
    public static readonly string GoalKey = WindowManagerPro.GetWindowAssetPath(WindowName.Goal);
    public static readonly string ProposalKey = WindowManagerPro.GetWindowAssetPath(WindowName.Proposal);

    public static void Register(AssetSystem assets)
    {
        Kit.Register(assets, GoalKey, GoalLayout.Build, GoalLayout.Samples);
        Kit.Register(assets, ProposalKey, ProposalLayout.Build, ProposalLayout.Samples);
    }
}
