using Tillvale.Basic.Savegame;
using Tillvale.Platform.Storage;
using Tillvale.Tutorial;

namespace Tillvale.Tests.Core.Startup;

/// <summary>
/// The tutorial system's saved record, written by the game's savegame code into a store before the game boots: a
/// game that starts with it has every shipped tutorial behind it, as a player past the lessons has.
/// </summary>
internal static class FinishedTutorials
{
    public const string RecordKey = LocalSavegame.PrefsName + "." + nameof(TutorialSystem);

    private static readonly Lazy<int[]> Shipped = new(() => TutorialSettingsLoader.LoadShipped().List.Select(s => s.Id).ToArray());

    /// <summary>The ids of the tutorials the game ships.</summary>
    public static IReadOnlyList<int> ShippedIds => Shipped.Value;

    /// <summary>Writes the record with these ids, unless the store holds one already.</summary>
    public static void WriteUnlessSaved(IKeyValueStore store, IEnumerable<int> ids)
    {
        if (store.HasKey(RecordKey)) return;
        var savegame = new LocalSavegame(GlobalServiceBundle.GameVersion, new PrefsPersistencer(store, LocalSavegame.PrefsName), store);
        savegame.AddModule(nameof(TutorialSystem), new Record([.. ids]));
        savegame.Save();
    }

    /// <summary>What the tutorial system saves: its finished ids.</summary>
    private sealed class Record(List<int> ids) : ISavegameModule
    {
        public bool IsDirty => true;

        public void OnSerialize(ISerializer serializer, string version) => serializer.Serialize(ids, "_finishedTutorials");
    }
}
