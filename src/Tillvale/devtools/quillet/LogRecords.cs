/*
 * Holds the client's options and the records it sends, and writes those records as JSON. LogMsg
 * opens the batch and has each LogData write itself into the same writer, giving
 * {"type":"log","data":[{"content":{...},"userID":"..."}]}. Null texts passed to the constructor
 * or the Set methods become empty.
 */
using System.Text.Json;

namespace QuilletLog;

/// <summary>The client's options, given once to <see cref="Quillet.Init"/>.</summary>
public sealed class DefaultOpt(string socketUrl, string username, string appName, bool isOnline, Action<string>? deliverMsg)
{
    public string socketUrl { get; } = socketUrl ?? "";

    public string username { get; } = username ?? "";

    public string appName { get; } = appName ?? "";

    public bool isOnline { get; } = isOnline;

    public Action<string>? deliverMsg { get; } = deliverMsg;
}

/// <summary>What one record says: when (Unix milliseconds, UTC), the text, its tag and its kind.</summary>
public sealed class LogContent
{
    public long date { get; set; }

    public string data { get; set; } = "";

    public string tag { get; set; } = "";

    public string type { get; set; } = "";

    public void SetLog(string data, string tag, string type)
    {
        this.data = data ?? "";
        this.tag = tag ?? "";
        this.type = type ?? "";
        // Stamped when the record is filled, so time spent waiting in a queue does not shift it.
        date = Tillvale.Platform.Engine.Clock.UnixMilliseconds;
    }
}

/// <summary>One log record, filed under a user id once one is known.</summary>
public sealed class LogData
{
    public LogContent content { get; } = new();

    public string userID { get; set; } = "";

    /// <summary>
    /// The order differs from LogContent.SetLog, which takes data first. All three are strings, so
    /// the compiler would not notice a swap.
    /// </summary>
    public void SetLog(string type, string tag, string data) => content.SetLog(data, tag, type);

    public void SetUserID(string uID) => userID = uID ?? "";

    /// <summary>
    /// Writes one complete object, so the writer must stand where a value is allowed, as inside the
    /// array LogMsg opens.
    /// </summary>
    internal void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WritePropertyName("content");
        w.WriteStartObject();
        w.WriteNumber("date", content.date);
        w.WriteString("data", content.data);
        w.WriteString("tag", content.tag);
        w.WriteString("type", content.type);
        w.WriteEndObject();
        w.WriteString("userID", userID);
        w.WriteEndObject();
    }
}

/// <summary>One outgoing batch of records.</summary>
public sealed class LogMsg
{
    public string type => "log";

    public List<LogData> data { get; } = [];

    internal void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("type", type);
        w.WritePropertyName("data");
        w.WriteStartArray();
        foreach (var record in data) record.Write(w);
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
