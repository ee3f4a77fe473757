namespace Tillvale.Basic.UI;

/// <summary>Window names; each is also the middle part of the window's template key ("Windows/" + name).</summary>
public static class WindowName
{
    public const string Market = "Market";
    public const string Proposal = "Proposal";
    public const string Goal = "Goal";
    public const string Map = "Map";
    public const string BuyDiamond = "BuyDiamond";
    public const string Offline = "Offline";
    public const string OfflineMail = "OfflineMail";
    public const string Investment = "Investment";
    public const string Mail = "Mail";
    public const string Leaderboard = "Leaderboard";
    public const string GetFertilizer = "CowGame";
    public const string Relax = "Relax";
    public const string MapUnlock = "MapUnlock";
    public const string AlertDialog = "AlertDialog";
    public const string RandomEvent = "RandomEvent";
    public const string AwardPopup = "AwardPopup";
    public const string BlackHouse = "BlackHouse";
    public const string GameEnd = "GameEnd";
    public const string Video = "Video";
    public const string Setting = "Setting";
    public const string ADReward = "ADReward";
}

/// <summary>Sprite atlas keys; a sprite's key is the atlas key followed by the picture id in square brackets.</summary>
public static class AtlasName
{
    public const string FarmItem = "FarmItemSpriteAtlas";
    public const string BreedItem = "BreedItemSpriteAtlas";
    public const string InvestmentItem = "InvestmentItemSpriteAtlas";
    public const string RelaxItem = "RelaxSpriteAtlas";
    public const string BulletIcon = "BulletSpriteAtlas";
    public const string HouseIcon = "HouseSpriteAtlas";

    /// <summary>Goal pictures and the speakers' portraits.</summary>
    public const string Target = "TargetSpriteAtlas";

    /// <summary>The locations' pictures on the map and in its popup.</summary>
    public const string Map = "MapSpriteAtlas";

    /// <summary>"FarmItemSpriteAtlas[1001]".</summary>
    public static string SpriteKey(string atlas, string pictureId) => atlas + "[" + pictureId + "]";

    /// <summary>The one suffix of every skeleton-data key: a row's picture id followed by it.</summary>
    public const string SkeletonDataSuffix = "_SkeletonData";

    /// <summary>"animal_3001_SkeletonData": the figure of a crop, animal or breed item row.</summary>
    public static string SkeletonDataKey(string pictureId) => pictureId + SkeletonDataSuffix;
}
