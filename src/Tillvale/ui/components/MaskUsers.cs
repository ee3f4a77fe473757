namespace Tillvale.Common.UI;

public struct MaskOption
{
    public MaskOption(bool useClearColor) => UseClearColor = useClearColor;

    /// <summary>Block input without dimming.</summary>
    public bool UseClearColor { get; set; }
}

public sealed record MaskUserInfo(string Tag, MaskOption Option);

/// <summary>The holders of the input mask, one per tag; the mask dims unless every holder asked for clear.</summary>
public sealed class MaskUsers
{
    public const float DimAlpha = 0.4f;

    private readonly List<MaskUserInfo> _users = [];

    public IReadOnlyList<MaskUserInfo> Users => _users;

    public bool IsShown => _users.Count > 0;

    public float Alpha => _users.Any(u => !u.Option.UseClearColor) ? DimAlpha : 0f;

    public void Show(string userTag, MaskOption option)
    {
        var index = _users.FindIndex(u => u.Tag == userTag);
        if (index >= 0) _users[index] = _users[index] with { Option = option };
        else _users.Add(new MaskUserInfo(userTag, option));
    }

    /// <summary>False when the tag was not held.</summary>
    public bool Hide(string userTag)
    {
        var index = _users.FindIndex(u => u.Tag == userTag);
        if (index < 0) return false;
        _users.RemoveAt(index);
        return true;
    }
}
