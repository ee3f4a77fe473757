/*
 * Speaks JSON with the console. ReceiveMsg parses one message and passes it by its type to
 * SetUserInfo or Deliver. User information from the console and from the saved store goes through
 * the same checks in ReadUserInfo, and then to ApplyUserInfo, which makes it current and releases
 * the records waiting for a user id. _userGate guards that exchange and the copy SendUserInfo
 * takes. Saving and delivering are handed to Post rather than run in place.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;

namespace QuilletLog;

// What the client and the console say to each other: the user information both ways, and the texts the console delivers.
public sealed partial class QuilletNetMgr
{
    // The user information goes with the first connection only.
    private async Task SendUserInfoOnce(CancellationToken stop)
    {
        if (_userInfoSent) return;
        // The flag takes the result of the send, so a failed one is tried again at the next call.
        _userInfoSent = await SendUserInfo(stop).ConfigureAwait(false);
    }

    private Task<bool> SendUserInfo(CancellationToken stop)
    {
        OrderedDictionary<string, string> data;
        // A copy, so the entries added below stay out of _userInfo and the lock is not held while
        // sending.
        lock (_userGate) data = new OrderedDictionary<string, string>(_userInfo, StringComparer.Ordinal);
        if (!data.ContainsKey("appName")) data["appName"] = _opt!.appName;
        // A username from the options replaces the stored one; an empty one is sent only if none
        // is stored.
        if (_opt!.username.Length > 0 || !data.ContainsKey("username")) data["username"] = _opt.username;
        return WSSend(w =>
        {
            w.WriteStartObject();
            w.WriteString("type", "userInfo");
            w.WritePropertyName("data");
            WriteObject(w, data);
            w.WriteEndObject();
        }, stop);
    }

    /// <summary>Acts on one message of the console; anything not understood is ignored.</summary>
    internal void ReceiveMsg(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length <= 0) return;
        JsonDocument doc;
        try
        {
            // The array is needed because the document keeps its memory while a span cannot be
            // kept. Nesting deeper than 16 fails as a JsonException and the message is ignored.
            doc = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            Ignored("it is not JSON");
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var type) ||
                type.ValueKind != JsonValueKind.String || !root.TryGetProperty("data", out var data)) return;
            switch (type.GetString())
            {
                case "userInfo":
                    if (ReadUserInfo(data, _settings, out var info, out var why)) SetUserInfo(info);
                    else Ignored("its user information " + why);
                    break;
                case "sendToMobile":
                    Deliver(data);
                    break;
            }
        }
    }

    private void Deliver(JsonElement data)
    {
        if (data.ValueKind != JsonValueKind.Object || !data.TryGetProperty("content", out var content) ||
            content.ValueKind != JsonValueKind.Object || !content.TryGetProperty("type", out var kind) ||
            kind.ValueKind != JsonValueKind.String || kind.GetString() != "delivery" || !content.TryGetProperty("msg", out var msg)) return;
        // A string is delivered without its quotes, anything else as its raw JSON, so {"a":1}
        // arrives as written. The text is taken now because the posted call may run after the
        // document is disposed.
        var text = msg.ValueKind == JsonValueKind.String ? msg.GetString() ?? "" : msg.GetRawText();
        if (text.Length > _settings.MaxDeliveredChars)
        {
            Ignored("its delivered text is longer than " + _settings.MaxDeliveredChars + " characters");
            return;
        }
        var deliver = _opt?.deliverMsg;
        if (deliver is null) return;
        Post(() => deliver(text), "A delivered message of the remote log console failed");
    }

    /// <summary>The user information, once its types and sizes are checked: short texts, numbers or booleans only.</summary>
    internal static bool ReadUserInfo(JsonElement data, Settings settings, out OrderedDictionary<string, string> info, out string why)
    {
        // After a failure this may hold the entries read before the bad one, so callers use it
        // only when the result is true.
        info = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        why = "";
        if (data.ValueKind != JsonValueKind.Object)
        {
            why = "is not an object";
            return false;
        }
        foreach (var entry in data.EnumerateObject())
        {
            if (entry.Name.Length == 0 || entry.Name.Length > settings.MaxUserInfoKeyLength)
            {
                why = "has a name that is empty or too long";
                return false;
            }
            // Numbers keep their written form: 1.50 stays "1.50". A null, an array or an object
            // gives null here, which rejects the whole information, not just the entry.
            string? value = entry.Value.ValueKind switch
            {
                JsonValueKind.String => entry.Value.GetString(),
                JsonValueKind.Number => entry.Value.GetRawText(),
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                _ => null,
            };
            if (value is null)
            {
                why = "holds a value that is not a text, number or boolean";
                return false;
            }
            if (value.Length > settings.MaxUserInfoValueLength)
            {
                why = "holds a value that is too long";
                return false;
            }
            // A repeated name overwrites its earlier value and counts once, which is why the count
            // is checked after storing. With a limit of 2, the third distinct name fails.
            info[entry.Name] = value;
            if (info.Count > settings.MaxUserInfoEntries)
            {
                why = "has too many entries";
                return false;
            }
        }
        return true;
    }

    private void RestoreUserInfo()
    {
        var saved = _preferences?.GetString(UserInfoKey);
        if (string.IsNullOrEmpty(saved)) return;
        try
        {
            using var doc = JsonDocument.Parse(saved, new JsonDocumentOptions { MaxDepth = 16 });
            // Goes straight to ApplyUserInfo, since SetUserInfo would write the same text back to
            // the store.
            if (ReadUserInfo(doc.RootElement, _settings, out var info, out var why)) ApplyUserInfo(info);
            else Log.Warn("The saved user information of the remote log console is not used: it " + why);
        }
        catch (JsonException)
        {
            Log.Warn("The saved user information of the remote log console is not JSON; it is not used");
        }
    }

    private void SetUserInfo(OrderedDictionary<string, string> info)
    {
        // Made before posting, so the later call holds finished text and does not read the
        // dictionary.
        var json = JsonText(w => WriteObject(w, info));
        var preferences = _preferences;
        if (preferences is not null)
            Post(() =>
            {
                preferences.SetString(UserInfoKey, json);
                preferences.Flush();
            }, "The user information of the remote log console could not be saved");
        ApplyUserInfo(info);
    }

    private void ApplyUserInfo(OrderedDictionary<string, string> info)
    {
        var dropped = 0;
        lock (_userGate)
        {
            _userInfo = new OrderedDictionary<string, string>(info, StringComparer.Ordinal);
            // Without an id entry the waiting records stay where they are. With one, each is given
            // the id before it enters the ready queue, whose Enqueue result is added to the
            // dropped count.
            if (_userInfo.TryGetValue(UserIdKey, out var id))
            {
                var ready = _sendQueueHasID;
                _sendQueueNoID.Drain(record =>
                {
                    record.SetUserID(id);
                    dropped += ready.Enqueue(record);
                });
            }
        }
        // Reported once for the whole move, after _userGate is released.
        if (dropped > 0) SayDropped();
    }

    private static void WriteObject(Utf8JsonWriter w, OrderedDictionary<string, string> entries)
    {
        w.WriteStartObject();
        foreach (var (key, value) in entries) w.WriteString(key, value);
        w.WriteEndObject();
    }

    private static string JsonText(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer)) write(writer);
        // Read only after the writer is disposed, because disposing flushes its last bytes into
        // the buffer.
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
