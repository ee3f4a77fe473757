/*
 * Fills one location card with its entries and switches it between the locked and the reached
 * look. SetUp runs Fill for both containers and then SetLocked, which takes the visibility of the
 * captions from the containers Fill has just shown or hidden. Revealing a card that is already
 * filled takes SetLocked(false) for the texts and the lock, and ToUnlock for the pictures.
 */
using Tillvale.Basic.UI;
using Tillvale.Platform;
using Tillvale.Platform.UI;

namespace Tillvale.View.Map;

/// <summary>
/// A location's card on the map: locked, its unlock text and what awaits there; reached, the animals met and the
/// crops harvested. Entries of a container are copies of its first child (a picture, then a name).
/// </summary>
public class MapDescItemView : Behaviour
{
    [Wired] public SceneObject LockNode { get; set; } = null!;
    [Wired] public Text LockedText { get; set; } = null!;
    [Wired] public Text AnimalText { get; set; } = null!;
    [Wired] public Text PlantText { get; set; } = null!;
    [Wired] public SceneObject NewAnimalItems { get; set; } = null!;
    [Wired] public SceneObject NewPlantItems { get; set; } = null!;

    public bool IsLocked { get; private set; }

    public void SetUp(MapWindowViewModel.MapItem item, bool locked)
    {
        LockedText.Value = item.UnlockCondition;
        Fill(NewAnimalItems, item.NewAnimalItems, locked);
        Fill(NewPlantItems, item.NewPlantItems, locked);
        SetLocked(locked);
    }

    public void SetLocked(bool locked)
    {
        IsLocked = locked;
        AnimalText.Value = locked ? "新怪物" : "遇到了";
        PlantText.Value = locked ? "新作物" : "收获了";
        // A caption follows its container: with no entries Fill hides the row, and the heading
        // above it goes too.
        AnimalText.SceneObject.SetActive(NewAnimalItems.ActiveSelf);
        PlantText.SceneObject.SetActive(NewPlantItems.ActiveSelf);
        LockNode.SetActive(locked);
    }

    /// <summary>The entries' pictures in colour: what was greyed while the location was out of reach.</summary>
    public void ToUnlock()
    {
        foreach (var container in new[] { NewAnimalItems, NewPlantItems })
            foreach (var entry in container.Children)
                if (EntryImage(entry) is { } image) image.Desaturate = false;
    }

    /// <summary>
    /// Each entry's key is the name shown and its value is the sprite key.
    /// </summary>
    private void Fill(SceneObject container, IReadOnlyList<KeyValuePair<string, string>> entries, bool locked)
    {
        if (entries.Count == 0)
        {
            container.SetActive(false);
            return;
        }
        container.SetActive(true);
        if (container.Children.Count == 0) return;
        // For three entries and a lone template two copies are made; the template itself then
        // shows entry 0, and a repeated SetUp reuses them all.
        var template = container.Children[0];
        while (container.Children.Count < entries.Count) SceneObject.Instantiate(template, container);
        for (var k = 0; k < entries.Count; k++)
        {
            var entry = container.Children[k];
            entry.Name = "Entry" + k.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (EntryImage(entry) is { } image)
            {
                image.Desaturate = locked;
                image.SpriteKey = entries[k].Value;
                // The load may finish later; image is a new variable in each pass, so the callback
                // sets the picture of its own entry.
                this.LoadAssetAsync<Sprite>(entries[k].Value, sprite => image.Sprite = sprite);
            }
            if (entry.Children.Count > 1 && entry.Children[1].GetComponent<Text>() is { } name) name.Value = entries[k].Key;
        }
    }

    private static Image? EntryImage(SceneObject entry) => entry.Children.Count > 0 ? entry.Children[0].GetComponent<Image>() : null;
}
