/*
 * Contracts through which the game reaches ads, analytics, sharing and user accounts without
 * knowing which plug-in provides them. The manager files each module under its interface type, so
 * a caller asks for IAds or IUser and gets whatever instance the loaded plug-in registered.
 * Operations that may take time return an IAsyncResult, while state and capability checks answer
 * directly. ShareContext and UserProfile are plain data carriers passed across these interfaces.
 */
using System.Globalization;
using System.Text;
using Tillvale.Platform.Mvvm;

namespace Ovix.Portkit.Modules;

/// <summary>Whether a rewarded video is available now.</summary>
public delegate void VideoAdsStateChangedHandler(bool available);

/// <summary>
/// SDKManager calls StartUp while registering a module and Shutdown while unregistering it, so a
/// plug-in that registers its modules must not call either one itself.
/// </summary>
public interface ISDKModule
{
    string Name { get; }
    bool IsValid { get; }
    void StartUp();
    void Shutdown();
}

public interface IVideoAdsResult
{
    bool IsRewarded { get; }
}

public interface IAds : ISDKModule
{
    event VideoAdsStateChangedHandler OnVideoStateChanged;
    bool IsSupportVideo { get; }
    bool CanShowVideoNow();
    IAsyncResult<object?> LoadRewardAd();
    IAsyncResult<IVideoAdsResult> ShowRewardAd();
    bool IsPlaying { get; set; }
    string GetADId();
}

public interface IAnalytics : ISDKModule
{
    void SetAnalyticsId(string id);
    void ReportEvent(string eventName, IDictionary<string, string> data);
    void ReportCounter(string eventName, int count);
}

public interface IShare : ISDKModule
{
    IAsyncResult<object?> Share(ShareContext context);
    IDictionary<string, string>? GetQuery();
    void ResetQuery();
}

public interface IUser : ISDKModule
{
    bool HasLogin { get; }
    string UserId { get; }
    UserProfile? UserProfile { get; }
    IAsyncResult<string> Login();
    IAsyncResult<UserProfile?> FetchUserProfile(bool update);
}

public class ShareContext
{
    public string? Title;
    public string? Content;
    public string? ImageUrl;
    public byte[]? ImageData;
    public string? Channel;
    public string? SubChannel;
    public string? WebUrl;
    public Dictionary<string, string>? Query;

    public static class Channels
    {
        public const string WECHAT = "wechat";
        public const string QQ = "qq";
        public const string SHORT_VIDEO = "shortvideo";
    }

    public static class SubChannels
    {
        public const string WECHAT_MESSAGE = "wechat_message";
        public const string WECHAT_MOMENT = "wechat_monent";
    }

    /// <summary>
    /// Joins the labelled fields with no separator between them, and a null string adds nothing
    /// after its label: Title "A" and Content "B" begin the text as "Title: AContent: BImageUrl: ".
    /// Image data appears only as its byte count, which keeps the bytes out of logs, and Query is
    /// not included.
    /// </summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append("Title: ").Append(Title)
            .Append("Content: ").Append(Content)
            .Append("ImageUrl: ").Append(ImageUrl)
            .Append(ImageData is null ? "ImageData: " : string.Format(CultureInfo.InvariantCulture, "ImageData: {0}", ImageData.Length))
            .Append("Channel: ").Append(Channel)
            .Append("SubChannel: ").Append(SubChannel)
            .Append("WebUrl: ").Append(WebUrl);
        return text.ToString();
    }
}

public class UserProfile
{
    public enum GenderType
    {
        Unknown = 0,
        Male = 1,
        Female = 2,
    }

    public string? UserId;
    public string? NickName;
    public string? AvatarUrl;
    public GenderType Gender;
    public bool IsTeenager;
    public float CanPlayTime;
}
