using System.Text;
using System.Text.Json;

namespace Tillvale.Platform.Storage;

// Reading the store when it opens: an unfinished write discarded, a damaged file or entry kept aside, the rest loaded.
public sealed partial class FileKeyValueStore
{
    private void Load()
    {
        LoadBackup();
        if (File.Exists(TempPath))
        {
            // A write that never reached its rename: the old file is still whole, the new one may not be.
            Log.Warn("Discarding an unfinished write of the store " + Name + ": " + TempPath);
            TryDelete(TempPath);
        }
        if (!File.Exists(FilePath)) return;
        try
        {
            var text = File.ReadAllText(FilePath, Encoding.UTF8);
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a JSON object");
            if (root.TryGetProperty("version", out var version) && version.ValueKind == JsonValueKind.Number
                && (!version.TryGetInt32(out var number) || number > FormatVersion))
                throw new StoreVersionException(Name, FilePath, version.GetRawText());
            var strings = new Dictionary<string, string>(StringComparer.Ordinal);
            var ints = new Dictionary<string, int>(StringComparer.Ordinal);
            var unreadable = new List<(string Key, string Raw)>();
            // One entry that cannot be read costs that entry only: it is kept aside as text, and the others load.
            if (root.TryGetProperty("strings", out var s))
                foreach (var p in s.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.String) strings[p.Name] = p.Value.GetString()!;
                    else unreadable.Add((p.Name, p.Value.GetRawText()));
                }
            if (root.TryGetProperty("ints", out var i))
                foreach (var p in i.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var n)) ints[p.Name] = n;
                    else unreadable.Add((p.Name, p.Value.GetRawText()));
                }
            foreach (var (k, v) in strings) _strings[k] = v;
            foreach (var (k, v) in ints) _ints[k] = v;
            foreach (var (key, raw) in unreadable) KeepEntryAside(key, raw);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException or DecoderFallbackException)
        {
            BackupPath = FilePath + ".corrupt-" + _stamp().ToString(System.Globalization.CultureInfo.InvariantCulture);
            try
            {
                File.Move(FilePath, BackupPath, overwrite: false);
                Log.Error("The store " + Name + " could not be read (" + e.Message + "); it was kept as " + BackupPath + " and the store starts empty");
            }
            catch (IOException moveError)
            {
                Log.Error("The store " + Name + " could not be read and could not be moved aside; it is left as it is", moveError);
                BackupPath = null;
                throw new IOException("The store " + Name + " is unreadable and cannot be backed up: " + FilePath, e);
            }
        }
    }

    // The good copies are a help, never a condition: a copy file that cannot be read is started again.
    private void LoadBackup()
    {
        var temp = BackupFilePath + ".tmp";
        if (File.Exists(temp)) TryDelete(temp);
        if (!File.Exists(BackupFilePath)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(BackupFilePath, Encoding.UTF8));
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("strings", out var s)
                || s.ValueKind != JsonValueKind.Object) throw new InvalidDataException("no entries");
            foreach (var p in s.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) _backup[p.Name] = p.Value.GetString()!;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            Log.Warn("The good copies of the store " + Name + " could not be read (" + e.Message + "); they are kept anew: " + BackupFilePath);
            _backup.Clear();
        }
    }

    private readonly List<string> _unreadableEntries = [];

    /// <summary>The entries of the file that could not be read, each kept aside under its key and ".unreadable.".</summary>
    public IReadOnlyCollection<string> UnreadableEntries => _unreadableEntries;

    private void KeepEntryAside(string key, string raw)
    {
        var stamp = DateTimeOffset.FromUnixTimeMilliseconds(_stamp()).UtcDateTime
            .ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var aside = key + ".unreadable." + stamp;
        for (var n = 2; HasKey(aside); n++) aside = key + ".unreadable." + stamp + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _strings[aside] = raw;
        // The entry itself is gone: a valid one of the same key, read earlier, would hold the other kind of value.
        _strings.Remove(key);
        _ints.Remove(key);
        _unreadableEntries.Add(key);
        IsDirty = true;
        Log.Error("The entry " + key + " of the store " + Name + " could not be read (" + raw + "); it is kept as " + aside + " and the other entries load");
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException e)
        {
            Log.Warn("Could not delete " + path, e);
        }
    }
}
