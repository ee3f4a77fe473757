namespace Tillvale.Basic.Savegame;

/// <summary>Why saves do not reach the disk: the reason for the player in Chinese, the technical detail for the log.</summary>
public sealed record SaveProblem(string Reason, string Detail)
{
    // errno values of the operating systems the game runs on, as .NET reports them in an IOException's HResult.
    private const int NoSpace = 28;
    private const int QuotaExceeded = 122;
    private const int ReadOnlyFileSystem = 30;
    private const int AccessDenied = 13;
    private const int WindowsDiskFull = unchecked((int)0x80070070);

    /// <summary>What the notice on screen says while saves fail; the game goes on and keeps trying.</summary>
    public string Notice => "存档失败：" + Reason + "。游戏会继续自动重试保存。";

    public static SaveProblem From(Exception error)
    {
        var reason = error switch
        {
            IOException { HResult: NoSpace or QuotaExceeded or WindowsDiskFull } => "磁盘空间已满",
            DirectoryNotFoundException => "存档文件夹不见了",
            UnauthorizedAccessException or IOException { HResult: AccessDenied or ReadOnlyFileSystem } => "没有写入存档文件夹的权限",
            IOException => "存档文件写不进去",
            _ => "存档数据写不出来",
        };
        return new SaveProblem(reason, error.GetType().Name + ": " + error.Message);
    }
}
