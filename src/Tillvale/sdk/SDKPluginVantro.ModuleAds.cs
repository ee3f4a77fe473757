/*
 * Keeps one rewarded video ad loaded ahead of time and plays it on request. LoadRewardAd creates
 * an ad object, hands the SDK its callbacks and starts the request; OnLoaded makes the ad
 * showable, while OnLoadError drops it and schedules a limited number of retries. ShowRewardAd
 * parks its result in _showAdResult, which OnAdClosed completes after it has begun loading the
 * next ad. The callbacks share _rewardVideoAd, _isLoadingAd and _isRewarded, so the order in which
 * they change them matters.
 */
using System.Globalization;
using Ovix.Portkit.Modules;
using Ovix.Portkit.Vantro;
using Tillvale.Platform.Mvvm;

namespace Ovix.Portkit;

public partial class SDKPluginVantro
{
    public sealed class ModuleAds : VantroModule, IAds
    {
        /// <summary>
        /// Retries allowed after a failed load. The count starts at 0 and grows with each reload,
        /// so failures one to five schedule another load, and the sixth sets the count back to 0
        /// and stops: an uninterrupted run of failures makes six requests.
        /// </summary>
        public const int MaxReloadTime = 5;

        private readonly IVantroSdk _sdk;
        private readonly ISdkHost _host;
        /// <summary>
        /// Pending result of the ad being shown; OnAdClosed clears it, and until then ShowRewardAd
        /// refuses a second show.
        /// </summary>
        private AsyncResult<IVideoAdsResult>? _showAdResult;
        private AdConfig? _config;
        private readonly string _adId;
        /// <summary>
        /// Filled as soon as a load starts, not when it ends, so non-null alone does not mean
        /// ready; CanShowVideoNow also checks _isLoadingAd.
        /// </summary>
        private IVantroRewardVideoAd? _rewardVideoAd;
        private bool _isLoadingAd;
        /// <summary>
        /// Cleared by ShowRewardAd, set by OnRewardVerify and read at close, so an ad closed
        /// without verification counts as not rewarded.
        /// </summary>
        private bool _isRewarded;
        private int _reloadTime;

        public ModuleAds(IVantroSdk sdk, ISdkHost host, string adId)
        {
            _sdk = sdk;
            _host = host;
            _adId = adId;
        }

        public event VideoAdsStateChangedHandler? OnVideoStateChanged;

        public override string Name => "Vantro Ads";

        public bool IsSupportVideo => true;

        public IAnalytics? ADAnalytics { get; set; }

        public bool IsPlaying { get; set; }

        public bool IsLoadingAd => _isLoadingAd;

        public override void StartUp()
        {
            base.StartUp();
            SDKPluginVantro.Log.Info("Vantro SDK AD StartUp");
            OnVideoStateChanged?.Invoke(false);
            _config = new AdConfig(1, _adId, "", false);
        }

        public override void Shutdown()
        {
            base.Shutdown();
            OnVideoStateChanged?.Invoke(false);
        }

        public string GetADId() => _adId;

        public bool CanShowVideoNow() => _rewardVideoAd is not null && !_isLoadingAd;

        public IAsyncResult<object?> LoadRewardAd()
        {
            Log("Load Reward");
            var result = new AsyncResult<object?>();
            if (_isLoadingAd) return result;
            SDKPluginVantro.Log.Info(_rewardVideoAd?.ToString() ?? "");
            if (_rewardVideoAd is not null)
            {
                Log("广告已经加载");
                result.SetException(new InvalidOperationException("Ad has been loaded"));
                return result;
            }
            // A load requested before StartUp has no stored config yet, so the same values are
            // built here.
            var config = _config ?? new AdConfig(1, _adId, "", false);
            var ad = _sdk.CreateRewardVideoAd();
            _rewardVideoAd = ad;
            ad.SetLoadCallbacks(new VantroAdLoadCallbacks
            {
                OnError = (code, message) => OnLoadError(ad, result, code, message),
                OnRewardVideoAdLoad = () => OnLoaded(ad, result),
                OnRewardVideoCached = OnCached,
            });
            Report("game_request", [new("ad_type", AdType), new("rit_id", config.androidAdID)]);
            // Set before Load, because a callback arriving from inside Load clears the flag, and a
            // later assignment would leave it stuck at true.
            _isLoadingAd = true;
            ad.Load(new VantroAdRequest(config.androidAdID, config.orientation, config.isExpressAd));
            return result;
        }

        public IAsyncResult<IVideoAdsResult> ShowRewardAd()
        {
            Log("ShowVideo");
            var result = new AsyncResult<IVideoAdsResult>();
            if (_isLoadingAd)
            {
                result.SetException(new InvalidOperationException("ad is loading"));
            }
            else if (_showAdResult is not null)
            {
                // One ad at a time: the caller of the ad on screen keeps its result.
                result.SetException(new InvalidOperationException("ad is playing"));
            }
            else if (_rewardVideoAd is not null)
            {
                // The state is in place before Show, so callbacks raised from within it find the
                // result to complete and do not have their reward flag wiped.
                _showAdResult = result;
                _isRewarded = false;
                IsPlaying = true;
                _rewardVideoAd.Show();
            }
            else
            {
                result.SetException(new InvalidOperationException("please load ad first"));
            }
            return result;
        }

        private void Report(string eventName, KeyValuePair<string, string>[] data)
        {
            // Before the SDK has started there is no analytics channel yet: the load goes on unreported.
            ADAnalytics?.ReportEvent(eventName, new OrderedParams(data));
        }

        private void OnLoadError(IVantroRewardVideoAd ad, AsyncResult<object?> result, int code, string message)
        {
            Report("game_send", [new("ad_type", AdType), new("rit_id", _adId),
                new("ad_code", code.ToString(CultureInfo.InvariantCulture)), new("result", "失败")]);
            _isLoadingAd = false;
            var text = "OnRewardVideoAdError-- code : " + code.ToString(CultureInfo.InvariantCulture) + "--message : " + message;
            LogError(text);
            if (!result.IsDone) result.SetException(new InvalidOperationException(text));
            ad.Dispose();
            // Clears the slot only if it still holds this ad, so a newer one would survive. If the
            // failed ad stayed in the slot, the retry would end in "Ad has been loaded".
            if (ReferenceEquals(_rewardVideoAd, ad)) _rewardVideoAd = null;
            if (_reloadTime > MaxReloadTime - 1)
            {
                _reloadTime = 0;
                return;
            }
            ReloadAD();
            _reloadTime++;
        }

        private void OnLoaded(IVantroRewardVideoAd ad, AsyncResult<object?> result)
        {
            Report("game_send", [new("ad_type", AdType), new("rit_id", _adId), new("ad_code", "2000"), new("result", "成功")]);
            _isLoadingAd = false;
            // A success ends the run of failures, so the next failure has the full number of
            // retries again.
            _reloadTime = 0;
            Log("OnRewardVideoAdLoad");
            if (_rewardVideoAd is null)
            {
                LogError("cannot register the interaction listener: the ad object is missing");
            }
            else
            {
                ad.SetInteractionCallbacks(new VantroAdInteractionCallbacks
                {
                    OnAdShow = () => Log("onRewardedAdShow"),
                    OnAdVideoBarClick = () => Log("onRewardClick"),
                    OnVideoError = () => Log("onVideoError"),
                    OnVideoComplete = () => Log("onVideoComplete"),
                    OnSkippedVideo = () => Log("onSkippedVideo"),
                    OnRewardVerify = OnRewardVerify,
                    OnAdClose = () => OnAdClosed(ad),
                });
            }
            if (!result.IsDone) result.SetResult(null);
            OnVideoStateChanged?.Invoke(true);
        }

        private void OnCached()
        {
            _isLoadingAd = false;
            Log("OnRewardVideoAdCached");
        }

        private void OnRewardVerify(bool verified, float amount, string name)
        {
            _isRewarded = verified;
            Log("OnRewardVerify : rewardVerify = " + (verified ? "True" : "False") + "--rewardAmount = "
                + amount.ToString(CultureInfo.InvariantCulture) + "--rewardName = " + name);
        }

        /// <summary>
        /// The slot must be empty and the loading flag down before LoadRewardAd, which otherwise
        /// refuses or returns without a request. _showAdResult is cleared before SetResult, so a
        /// completion handler that asks for another ad is not told that one is still playing.
        /// </summary>
        private void OnAdClosed(IVantroRewardVideoAd ad)
        {
            Log("onRewardedAdClosed");
            ad.Dispose();
            if (ReferenceEquals(_rewardVideoAd, ad)) _rewardVideoAd = null;
            _isLoadingAd = false;
            LoadRewardAd();
            var shown = _showAdResult;
            _showAdResult = null;
            shown?.SetResult(new VideoAdsResult(_isRewarded));
            IsPlaying = false;
        }

        private void ReloadAD()
        {
            SDKPluginVantro.Log.Info("Reload AD");
            // The result is dropped here: a failure reaches OnLoadError through the ad's own
            // callback, which counts it and decides on the next retry.
            _host.Wait(30f, () => LoadRewardAd());
        }

        public sealed record AdConfig(int orientation, string androidAdID, string iosAdId, bool isExpressAd);

        public sealed class VideoAdsResult(bool isRewarded) : IVideoAdsResult
        {
            public bool IsRewarded { get; } = isRewarded;
        }
    }
}
