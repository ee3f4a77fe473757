using System.Globalization;
using Configs;
using Tillvale.Basic.Injection;
using Tillvale.Basic.Interaction;
using Tillvale.Basic.UI;
using Tillvale.Common;
using Tillvale.Logic.ErrorCodes;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;
using Tillvale.Scripts.Logic.Relax;

namespace Tillvale.View.LittleGame.Moyu;

/// <summary>
/// A minute in the black house: the countdown to the way out, a rewarded ad that lets the player out at once,
/// and the diamonds that may be taken once on the way out. Leaving happens once, by whichever road comes first.
/// </summary>
public class BlackHouseViewModel : ViewModel
{
    public const string AdPosition = "钻石奖励_小黑屋";
    public const string AdPositionType = "钻石奖励";
    public const string FallbackName = "阿禾";
    public const double DiamondAverage = 2;

    /// <summary>Poisson counts stop here: a draw of exactly 1.0 would otherwise never end.</summary>
    public const int MaxPoisson = 30;

    private static readonly ILog Log = LogManager.GetLogger(typeof(BlackHouseViewModel));

    [Injection] private RelaxService _relaxService = null!;
    private bool _exited;

    public BlackHouseViewModel()
    {
        AdCommand = new SimpleCommand(PlayAd);
        GetCommand = new SimpleCommand(GetDiamond);
        _relaxService.RefreshExitTime();
        Util.ReportADButtonShowEvent(AdPosition, AdPositionType);
    }

    public SimpleCommand AdCommand { get; }

    public SimpleCommand GetCommand { get; }

    public ObservableProperty<long> ExitTime => _relaxService.RelaxModel.ExitBlackTime;

    public bool HasExited => _exited;

    public string TitleText(long now) =>
        "你因为涉嫌摸鱼，被关进了小黑屋\n" + Util.TimeFormatMS((int)Math.Clamp(ExitTime.Value - now, 0, int.MaxValue)) + "后释放";

    /// <summary>Once a second: the stay ends by itself at its time.</summary>
    public void CountDown(long now)
    {
        _relaxService.KeepStayWithinLength();
        if (ExitTime.Value - now <= 0) Exit();
    }

    public void PlayAd() => Util.ShowRewardAd(Exit, AdPosition, AdPositionType);

    /// <summary>Diamonds on the way out, once: both buttons go dead, and the dialog's confirm lets the player out.</summary>
    public void GetDiamond()
    {
        if (_exited || !GetCommand.Enabled) return;
        var n = Poisson(DiamondAverage);
        var code = _relaxService.TakeBlackHouseDiamonds(n);
        GetCommand.Enabled = false;
        AdCommand.Enabled = false;
        // Taken already this stay: nothing more; the countdown still lets the player out.
        if (code != ErrorCode.None) return;

        RaiseOpenDialogRequest(new OpenDialogContext("", string.Format(CultureInfo.InvariantCulture, "获得钻石{0}个", n), "好的", false)
        {
            Callback = result =>
            {
                if (result == DialogResult.Positive) Exit();
            },
        });
        Log.InfoFormat("离开小黑屋获得钻石{0}个", n);
    }

    /// <summary>Leaves the black house: the window goes and the stay ends now; a second road out does nothing.</summary>
    public void Exit()
    {
        if (_exited) return;
        _exited = true;
        GetCommand.Enabled = false;
        AdCommand.Enabled = false;
        RaiseDismissRequest(false);
        _relaxService.ExitBlack();
    }

    public static int Poisson(double average) => Poisson(average, Engine.Random.Value);

    /// <summary>
    /// Inverse transform with the zero outcome folded into the first: at least 1, and at most
    /// <see cref="MaxPoisson"/> when the running sum cannot reach <paramref name="u"/>.
    /// </summary>
    public static int Poisson(double average, double u)
    {
        var p = Math.Exp(-average);
        var k = 0;
        var sum = p;
        var term = p;
        do
        {
            k += 1;
            term *= average / k;
            sum += term;
        } while (sum < u && k < MaxPoisson);

        return k;
    }

    /// <summary>The running message: a random name leaves with a random number of diamonds.</summary>
    public static string BulletMessage()
    {
        var a = Engine.Random.Range(1, 10);
        var table = ConfigManager.RandomNameTable;
        var key = Engine.Random.Range(1, table.Count + 1);
        return BulletMessage(NameOf(key), a);
    }

    public static string NameOf(int key) =>
        ConfigManager.RandomNameTable.TryGetValue(key, out var row) ? row.Name.Value : FallbackName;

    public static string BulletMessage(string name, int diamonds) =>
        string.Format(CultureInfo.InvariantCulture, "{0}领取了{1}个钻石，{2}地离开了小黑屋", name, diamonds, diamonds > 5 ? "笑吟吟" : "喜滋滋");
}
