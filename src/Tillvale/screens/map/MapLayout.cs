/*
 * Builds the scene of the map window and hands its parts to a MapWindow component. Build creates
 * the masked scroll view, lays paths, icons, cards and the moving pieces into its content, and
 * then adds the sky and the header as later children of the root. Path, LocationIcon and Card take
 * their positions from IconAt, so an index means the same place in each of them. Card and Entries
 * shape the child structure that MapDescItemView reads when it fills a card.
 */
using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.Media;
using Tillvale.Platform.Media.Particles;
using Tillvale.Platform.UI;
using Tillvale.View.Goal;

namespace Tillvale.View.Map;

/// <summary>
/// The world map: a tall scrolling picture with the nine locations from the village at the bottom to the last
/// place at the top, icons on alternate sides joined by dotted paths, each location's card beside its icon, the
/// avatar, the go-to-work picture by the galaxy, and the starry sky over everything when the Moon is reached.
/// Tag: "MapClose".
/// </summary>
public static class MapLayout
{
    public const int Locations = 9;
    public const float Step = 420;
    public const float FirstY = 260;
    /// <summary>
    /// Distance from the centre line; even indices go left and odd ones right, so IconAt(0) is
    /// (-170, 260) and IconAt(1) is (170, 680).
    /// </summary>
    public const float IconX = 170;
    /// <summary>
    /// Cards take the side opposite their icon. A card 310 wide centred 190 out spans 35 to 345, so
    /// the two columns leave a strip 70 wide in the middle for the trail.
    /// </summary>
    public const float CardX = 190;
    public const float CardWidth = 310;
    /// <summary>
    /// Measured from an icon's centre; the icon is 150 wide, so its side edge lies 75 out, and the
    /// rest is room for the name under it.
    /// </summary>
    public const float TrailClearance = 150;
    /// <summary>
    /// Leaves FirstY free below the first icon's centre and above the last one's: 260 * 2 + 420 * 8
    /// = 3880.
    /// </summary>
    public const float ContentHeight = FirstY * 2 + Step * (Locations - 1);

    public static readonly Color Ground = new(0.78f, 0.9f, 0.74f);
    public static readonly Color Night = new(0.06f, 0.07f, 0.2f);
    public static readonly Color Trail = new(0.55f, 0.4f, 0.25f);

    /// <summary>The location pictures, by index from the village.</summary>
    public static string Icon(int index) => AtlasName.SpriteKey(AtlasName.Map, "map_" + (2001 + index));

    /// <summary>Where location <paramref name="index"/>'s icon stands, from the bottom centre of the map.</summary>
    public static Vector2 IconAt(int index) => new(index % 2 == 0 ? -IconX : IconX, FirstY + Step * index);

    public static SceneObject Build(SceneObject? parent)
    {
        var root = Kit.Root("Map", parent);
        root.AddComponent<Panel>().Color = Ground;
        var window = root.AddComponent<MapWindow>();
        window.Settings = new MapWindowSettings { Icons = Enumerable.Range(0, Locations).Select(Icon).ToList() };

        // On a node that fills its parent, a size of minus the header height makes it that much
        // shorter, and moving it down by half of that leaves the whole gap at the top.
        var view = Kit.Node(root, "Scroll", size: new Vector2(0, -WindowHeader.Height), at: new Vector2(0, -WindowHeader.Height / 2), anchor: Anchor.Fill);
        view.AddComponent<Image>().Color = Color.Clear;
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.Viewport = view.RectTransform;
        var content = Kit.Node(view, "Content", size: new Vector2(0, ContentHeight), anchor: Anchor.BottomStretch);
        scroll.Content = content.RectTransform;
        window.ScrollRect = scroll;
        {
            window.AvatarPathRoot = Kit.Fill(content, "Paths").Allow(LintAllow.Overlap);
            // Eight paths serve nine locations: path i joins location i to i + 1.
            for (var i = 0; i < Locations - 1; i++) Path(window.AvatarPathRoot, i);
            window.LocationIconRoot = Kit.Fill(content, "Icons").Allow(LintAllow.Overlap);
            for (var i = 0; i < Locations; i++) LocationIcon(window.LocationIconRoot, i);
            window.LocationDescRoot = Kit.Fill(content, "Cards").Allow(LintAllow.Overlap);
            for (var i = 0; i < Locations; i++) Card(window.LocationDescRoot, i);
            var galaxy = IconAt(7);
            window.GoWork = Kit.Image(content, "GoWork", "MapSpriteAtlas[go_work]", size: new Vector2(120, 120),
                at: new Vector2(galaxy.X + 90, galaxy.Y + 150), anchor: Anchor.Bottom).Allow(LintAllow.Overlap).SceneObject;
            window.GoWork.SetActive(false);
            window.Avatar = Kit.Image(content, "Avatar", "MapSpriteAtlas[avatar]", size: new Vector2(96, 96),
                at: IconAt(0), anchor: Anchor.Bottom).Allow(LintAllow.Overlap | LintAllow.Cover).RectTransform!;
            // The marker floats over the place it stands at (on its picture), and over the trail between the cards.
            window.Avatar.Pivot = new Vector2(0.5f, -0.1f);
            var firework = Kit.Node(content, "Firework", size: new Vector2(10, 10), anchor: Anchor.Bottom).Allow(LintAllow.Overlap);
            window.Firework = firework.AddComponent<ParticleSystem>();
            window.Firework.Settings = ParticleBurstSettings.Fireworks();
        }
        // Under the header: the map can be closed while the sky shows.
        var sky = Kit.Panel(root, "StarrySky", size: new Vector2(0, -WindowHeader.Height), at: new Vector2(0, -WindowHeader.Height / 2),
            anchor: Anchor.Fill, color: Night, radius: 0).Allow(LintAllow.Overlap | LintAllow.Cover);
        {
            var stars = Kit.Fill(sky, "Stars").Allow(LintAllow.Overlap).AddComponent<ParticleSystem>();
            stars.Settings = new ParticleBurstSettings
            {
                Count = 14, Bursts = 40, BurstInterval = 0.35f, BurstSpread = new Vector2(360, 640), LifetimeMin = 1.4f, LifetimeMax = 2.6f,
                SpeedMin = 4, SpeedMax = 18, Gravity = Vector2.Zero, StartSize = 12, EndSize = 4, Shape = ParticleShape.Star,
                Colors = [new(1f, 1f, 0.85f, 1f), new(0.75f, 0.85f, 1f, 1f), new(1f, 0.9f, 0.5f, 1f)],
            };
            // The sky is switched off at the end of this block, so PlayOnEnable is what starts the
            // stars when it is switched on.
            stars.PlayOnEnable = true;
            var text = Kit.Label(sky, "SkyText", "", size: new Vector2(640, 200), font: FontSizes.Display * 0.75f, color: Palette.PaperText);
            window.SkyTextView = text.SceneObject.AddComponent<AnimationText>();
            window.StarrySky = sky;
            sky.SetActive(false);
        }
        WindowHeader.Build(root, "世界地图", "MapClose");
        return root;
    }

    private static void Path(SceneObject root, int from)
    {
        var a = IconAt(from);
        var b = IconAt(from + 1);
        var node = Kit.Node(root, "Path" + from, size: Vector2.Zero, anchor: Anchor.Bottom);
        var path = node.AddComponent<CurvePath>();
        // Up out of one icon and up into the next, crossing the map between the two cards.
        var rise = new Vector2(0, Step * 0.25f);
        // From location 0 to 1 the points are (-170, 260), (-170, 365), (170, 575) and (170, 680).
        // They are assigned before Curve is read for the dots below.
        path.Points = [new Vector3(a, 0), new Vector3(a + rise, 0), new Vector3(b - rise, 0), new Vector3(b, 0)];
        // The trail the avatar walks, as dots along the curve, clear of the two icons and their names.
        var curve = path.Curve!;
        // Samples the curve from 1/14 to 13/14; the two ends are left out because they are the
        // icon centres themselves.
        for (var k = 1; k < 14; k++)
        {
            var p = curve.Evaluate(k / 14f);
            var at2 = new Vector2(p.X, p.Y);
            if (Vector2.Distance(at2, a) < TrailClearance || Vector2.Distance(at2, b) < TrailClearance) continue;
            var dot = Kit.Image(node, "Dot" + k, null, size: new Vector2(14, 14), at: new Vector2(p.X, p.Y), color: Trail);
            dot.CornerRadius = 7;
        }
    }

    private static void LocationIcon(SceneObject root, int index)
    {
        var icon = Kit.Image(root, "Icon" + index, Icon(index), size: new Vector2(150, 150), at: IconAt(index), anchor: Anchor.Bottom);
        // Centred, so that IconAt gives the middle of the picture and the clearance in Path is
        // measured from there.
        icon.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        // Ids run from 2001 for index 0 to 2009 for index 8, as in Icon; a missing row or a null
        // name leaves the label empty.
        var name = Configs.ConfigManager.MapPropertyTable.TryGetValue(2001 + index, out var row) ? row.Name.ToString() ?? "" : "";
        Kit.Label(icon.SceneObject, "Name", name, size: new Vector2(200, 44), at: new Vector2(0, -100), font: FontSizes.Heading, color: Palette.Forest)
            .Allow(LintAllow.OutsidePanel);
    }

    private static void Card(SceneObject root, int index)
    {
        var icon = IconAt(index);
        // Math.Sign reduces the icon's x to -1 or 1, so location 0 at x -170 gets its card at 190
        // and location 1 at x 170 gets it at -190. The height of 0 is only a start value, as
        // fitHeight sizes the column to its content.
        var card = Kit.Panel(root, "Card" + index, size: new Vector2(CardWidth, 0), at: new Vector2(-Math.Sign(icon.X) * CardX, icon.Y), anchor: Anchor.Bottom)
            .AsColumn(spacing: 6, padding: new Padding(14, 14, 14, 14), fitHeight: true);
        card.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        var view = card.AddComponent<MapDescItemView>();
        view.AnimalText = Kit.Label(card, "AnimalText", "新怪物", size: new Vector2(280, 36), font: FontSizes.Body, color: Palette.Forest);
        view.NewAnimalItems = Entries(card, "Animals");
        view.PlantText = Kit.Label(card, "PlantText", "新作物", size: new Vector2(280, 36), font: FontSizes.Body, color: Palette.Forest);
        view.NewPlantItems = Entries(card, "Plants");
        var lockNode = Kit.Row(card, "Lock", size: new Vector2(280, 64), spacing: 8);
        {
            Kit.Image(lockNode, "LockIcon", "MapSpriteAtlas[lock]", size: new Vector2(44, 44));
            view.LockedText = Kit.Label(lockNode, "LockedText", "", size: new Vector2(226, 62), font: FontSizes.Small, color: Palette.InkSoft);
        }
        view.LockNode = lockNode;
    }

    private static SceneObject Entries(SceneObject card, string name)
    {
        var row = Kit.Row(card, name, size: new Vector2(280, 90), spacing: 12);
        // This single entry is the template MapDescItemView copies, and its child order matters:
        // picture first, name second, because Fill reads them by index.
        var entry = Kit.Column(row, "Entry", size: new Vector2(88, 90), spacing: 2);
        Kit.Image(entry, "Picture", null, size: new Vector2(58, 58));
        Kit.Label(entry, "Name", "", size: new Vector2(88, 28), font: FontSizes.Small);
        return row;
    }

    public static readonly LintSample[] Samples =
    [
        new("the sky over the map", root =>
        {
            // The sky is built inactive with an empty label, so the sample has to switch it on and
            // set the text itself.
            var w = root.GetComponent<MapWindow>()!;
            w.StarrySky.SetActive(true);
            w.SkyTextView.SetText(MapWindow.SkyText);
        }),
    ];
}
