using System.Collections;
using Tillvale.Basic.Interaction;
using Tillvale.Tutorial;

namespace Tillvale.View.Main;

/// <summary>The tip the main screen starts after enough sowing: a short tutorial that sends the player to the market.</summary>
public static class EnterMarketTip
{
    public const string Content = "种了那么东西去市场逛逛吧";
    public const string ButtonText = "确认";

    /// <summary>A new definition for each tip: no id, no condition, no flags, so the farm's timers keep running.</summary>
    public static TutorialSetting Build() => new()
    {
        Id = 0,
        Steps = [new AlertStep(Content, ButtonText)],
    };

    /// <summary>Shows the alert and waits until it is closed, whichever way.</summary>
    private sealed class AlertStep(string content, string buttonText) : IAction
    {
        public IEnumerator Fire()
        {
            var closed = false;
            new OpenDialogAction().Action(new OpenDialogContext(null, content, buttonText, false), () => closed = true);
            while (!closed) yield return null;
        }

        public override string ToString() => "Alert \"" + content + "\"";
    }
}
