/*
 * Identifies the player by the device's id, keeps a login flag and closes the game when the SDK
 * reports a play limit. StartUp has to run first to register OnPlayLimit; when that callback says
 * the popup was shown, it completes _playLimit and quits through the host.
 */
using System.Globalization;
using Ovix.Portkit.Modules;
using Ovix.Portkit.Vantro;
using Tillvale.Platform.Mvvm;

namespace Ovix.Portkit;

public partial class SDKPluginVantro
{
    public sealed class ModuleUser(IVantroSdk sdk, ISdkHost host) : VantroModule, IUser
    {
        private AsyncResult<bool>? _playLimit;

        public override string Name => "Vantro User";

        public bool HasLogin { get; private set; }

        public string UserId => host.DeviceUniqueId;

        public UserProfile? UserProfile => null;

        public override void StartUp()
        {
            base.StartUp();
            SDKPluginVantro.Log.Info("vantro user start up");
            // Created before the callback is registered, so a limit reported at once finds a
            // result to complete.
            _playLimit = new AsyncResult<bool>();
            sdk.SetPlayLimitCallback(OnPlayLimit);
        }

        public IAsyncResult<string> Login()
        {
            Log("Login");
            // HasLogin goes in by value, so the lambda is what lets UserLogin change it despite
            // the private setter.
            return UserLogin.Login(this, () => HasLogin = true, HasLogin);
        }

        public IAsyncResult<UserProfile?> FetchUserProfile(bool update)
        {
            Log("FetchUserProfile");
            return AsyncResult<UserProfile?>.FromResult(null);
        }

        private void OnPlayLimit(bool popupShown, int canPlayTime)
        {
            SDKPluginVantro.Log.Info(
                string.Format(CultureInfo.InvariantCulture, "TriggerAntiAddiction 是否已经自动弹窗：{0}", popupShown ? "True" : "False")
                + string.Format(CultureInfo.InvariantCulture, "-- CanPlayTime : {0}", canPlayTime));
            // Without the popup the report is just logged, and the game runs on whatever
            // canPlayTime says.
            if (!popupShown) return;
            SDKPluginVantro.Log.Info("防沉迷弹窗已自动弹出，游戏可关闭应用");
            // A repeated report skips this, since the result is already done, but still goes on to
            // quit.
            if (_playLimit is { IsDone: false }) _playLimit.SetResult(true);
            SDKPluginVantro.Log.Info("debug build" + (sdk.IsDebugBuild ? "True" : "False"));
            if (sdk.IsDebugBuild)
            {
                sdk.CloseDeviceInfo(
                    message => SDKPluginVantro.Log.Info("注销设备信息成功 message = " + message),
                    (code, message) => SDKPluginVantro.Log.InfoFormat("注销设备信息失败 errorCode = {0}, errorMessage = {1}", code, message));
            }
            // Through the game's own quit path, so the game is saved before it goes.
            host.QuitApplication();
        }
    }
}
