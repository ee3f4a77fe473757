namespace Tillvale.Logic.Player;

/// <summary>The location ladder. Saved by member name: 2001 is written "Min", 2009 "Mystery".</summary>
public enum LocationType
{
    None = 0,
    Village = 2001,
    Min = 2001,
    Town = 2002,
    Country = 2003,
    Capital = 2004,
    Moon = 2005,
    Mars = 2006,
    SolarSystem = 2007,
    Galaxy = 2008,
    Mystery = 2009,
    Max = 2009,
}

/// <summary>Unlockable functions; saved as member names joined by ", ".</summary>
[Flags]
public enum FunctionType
{
    None = 0,
    Breed = 1,
    Investment = 2,
    Delivery = 4,
    AnimalEvent = 8,
    CowEvent = 16,
    Relax = 32,
}

/// <summary>Unlockable main-screen buttons; saved as member names joined by ", ".</summary>
[Flags]
public enum ButtonType
{
    None = 0,
    Navigation = 1,
    Target = 2,
    Map = 4,
    Barrage = 8,
}
