/*
 * Damages a store file between two runs of the game and checks what the next run makes of it. Play
 * is one full run over that file: boot, act, quit, close the store. Two runs lay down the record
 * and its good copy, the test then edits the closed file as JSON, and a last run shows the gold
 * and the notice the player gets. The file is read once more at the end for what was kept aside.
 */
using System.Text.Json.Nodes;
using Tillvale.Tests.Data.Savegame;

namespace Tillvale.Tests.Core.Startup;

/// <summary>
/// A savegame on disk damaged between two starts: what cannot be read is kept aside, one bad entry costs that entry
/// only, and a module whose record is lost comes back from its last good copy, the player told which.
/// </summary>
[Collection(LogCollection.Name)]
public sealed class SavegameBackupTests : IDisposable
{
    private readonly TempFolder _folder = new("tillvale-backup-");

    private string Dir => _folder.Path;

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Has to name the file that the store opened in Play writes; the good copies lie beside it
    /// under the same name plus .backup.
    /// </summary>
    private string StorePath => Path.Combine(Dir, "preferences.prefs.json");

    public enum Damage
    {
        PlayerRecordCut,
        PlayerRecordNotBase64,
        PlayerEntryANumber,
        PlayerRecordCutWithoutGoodCopy,
        NullUnderAnotherKey,
        WeekNumNotANumber,
        WeekNumTooLarge,
    }

    private const double Played = 123_456;

    /// <summary>
    /// Gold of 100 is what the player has after starting over, and a null text means that no notice
    /// may show.
    /// </summary>
    [Theory]
    [InlineData(Damage.PlayerRecordCut, Played, "从上次完好的存档恢复了：金币、钻石和进度。")]
    [InlineData(Damage.PlayerRecordNotBase64, Played, "从上次完好的存档恢复了：金币、钻石和进度。")]
    [InlineData(Damage.PlayerEntryANumber, Played, "从上次完好的存档恢复了：金币、钻石和进度。")]
    [InlineData(Damage.PlayerRecordCutWithoutGoodCopy, 100d, "这一项从头开始。")]
    [InlineData(Damage.NullUnderAnotherKey, Played, null)]
    [InlineData(Damage.WeekNumNotANumber, Played, null)]
    [InlineData(Damage.WeekNumTooLarge, Played, null)]
    public void ADamagedSavegameCostsOnlyWhatIsDamaged(Damage damage, double gold, string? told)
    {
        // Two starts: the first writes the records, the second loads them, which keeps their good copies.
        Play(world =>
        {
            var player = world.Service<PlayerService>()!;
            // Adds only the difference, so the total is Played whatever the player starts with:
            // from 100 it adds 123,356.
            player.AddGold(Played - player.GetGold());
        });
        Play(_ => { });
        Assert.True(File.Exists(StorePath + ".backup"), "no good copies beside the store");

        var store = JsonNode.Parse(File.ReadAllText(StorePath))!;
        var strings = store["strings"]!.AsObject();
        var ints = store["ints"]!.AsObject();
        var record = Convert.FromBase64String(strings["Savegame.PlayerService"]!.GetValue<string>());
        switch (damage)
        {
            case Damage.PlayerRecordCut:
            case Damage.PlayerRecordCutWithoutGoodCopy:
                // Half the bytes are encoded anew, so the text is still valid Base64 and the
                // damage shows only when the record itself is read. The next case already fails at
                // the decoding.
                strings["Savegame.PlayerService"] = Convert.ToBase64String(record[..(record.Length / 2)]);
                if (damage == Damage.PlayerRecordCutWithoutGoodCopy) File.Delete(StorePath + ".backup");
                break;
            case Damage.PlayerRecordNotBase64:
                strings["Savegame.PlayerService"] = "not*base64";
                break;
            case Damage.PlayerEntryANumber:
                // Valid JSON, but a number where the strings section should hold text.
                strings["Savegame.PlayerService"] = 12;
                break;
            case Damage.NullUnderAnotherKey:
                strings["Something.Else"] = null;
                break;
            case Damage.WeekNumNotANumber:
                ints["weekNum"] = "abc";
                break;
            default:
                // A well-formed JSON number far beyond the int range, which ends at 2,147,483,647.
                ints["weekNum"] = JsonNode.Parse("1e20");
                break;
        }
        File.WriteAllText(StorePath, store.ToJsonString());

        string? notice = null;
        Play(world =>
        {
            Assert.Equal(gold, world.Service<PlayerService>()!.GetGold());
            // Copied out during the run, as the world is disposed when Play returns.
            notice = SceneObject.FindObjectOfType<SavegameNotice>(includeInactive: true)?.Shown;
        });
        if (told is null) Assert.Null(notice);
        else Assert.EndsWith(told, notice);
        // One bad entry must not get the whole store file put aside.
        Assert.Empty(Directory.GetFiles(Dir, "*.corrupt-*"));
        // What could not be read is still there, aside.
        var after = JsonNode.Parse(File.ReadAllText(StorePath))!["strings"]!.AsObject();
        // A damaged weekNum comes from the ints, yet it too is kept among the strings, under a key
        // with .unreadable. in it.
        if (damage is not Damage.NullUnderAnotherKey and not Damage.WeekNumNotANumber and not Damage.WeekNumTooLarge)
            Assert.Contains(after, e => e.Key.StartsWith("Savegame.PlayerService.unreadable.", StringComparison.Ordinal));
        else
            Assert.Contains(after, e => e.Key.Contains(".unreadable.", StringComparison.Ordinal));
    }

    private void Play(Action<GameWorld> during)
    {
        var store = new FileKeyValueStore(Dir, "preferences");
        try
        {
            // The world is disposed at the end of the try block, before the finally closes the
            // store, so the game never outlives the store it writes to. The file is let go even
            // when an assertion throws.
            using var world = new GameWorld(store);
            world.BootEntryToTheEnd();
            during(world);
            world.Host.Quit();
        }
        finally
        {
            store.Dispose();
        }
    }
}
