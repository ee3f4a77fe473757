namespace Tillvale.Platform.Pictures;

public enum PictureShape
{
    Circle,
    Rounded,
    Diamond,
    Leaf,
    Coin,
    House,
    Drop,
    Star,
    Badge,
    /// <summary>A cut gem seen from the side: a crown over a pointed pavilion (the diamonds the player spends).</summary>
    Gem,

    /// <summary>A rounded plate that fills the whole rectangle: backgrounds and tags of any proportion.</summary>
    Plate,

    /// <summary>A sky in the background colour over rolling hills in the foreground colour, with a sun: a page's backdrop.</summary>
    Landscape,

    /// <summary>A bed of tilled soil (background) with furrows (foreground), filling the rectangle: a plot's land.</summary>
    Field,

    /// <summary>A young sprout: a stem and two leaves (background) on a mound of soil (foreground).</summary>
    Sprout,

    /// <summary>A grown plant: a tall stem, four leaves (background) and a bud (foreground) about to ripen.</summary>
    Plant,

    /// <summary>A tied sack (a seed bag) with its glyph.</summary>
    Sack,

    /// <summary>A soft pile in three tiers with a tip (a cow's dropping).</summary>
    Pile,

    /// <summary>A woven basket, wider at its rim (background), with its weave (foreground).</summary>
    Basket,

    /// <summary>A hand pointing up with its index finger (a hint to drag or tap).</summary>
    Hand,

    /// <summary>A stretch of grass (background) with tufts and a few flowers (foreground), filling the rectangle.</summary>
    Lawn,

    // Icons of the buttons, tabs and marks (IconPainter): each draws the thing it is named after.

    /// <summary>A cog wheel (foreground) on a round ground (background): the settings.</summary>
    Gear,

    /// <summary>A target of red and white rings with an arrow in its middle: the goals.</summary>
    Bullseye,

    /// <summary>A pennant (background) flying from a pole: the goal in progress.</summary>
    Flag,

    /// <summary>A folded map in three panels (background) with a dotted route (foreground) to a red pin.</summary>
    FoldedMap,

    /// <summary>A cup with two handles on a stand (background), a star on its bowl.</summary>
    Trophy,

    /// <summary>A barn: red walls (background), a gambrel roof, a white door with its cross brace.</summary>
    Barn,

    /// <summary>A cardboard box (background) closed with tape (foreground), its address label on the side.</summary>
    Parcel,

    /// <summary>A fish (background) with its fin, tail and eye, a lighter belly.</summary>
    Fish,

    /// <summary>A market stall: a striped awning (background and foreground) over a counter with fruit.</summary>
    Stall,

    /// <summary>A board with rising bars (background) and a red arrow climbing over them: the investments.</summary>
    RisingChart,

    /// <summary>A padlock: a steel shackle (foreground) over its body (background) with a keyhole.</summary>
    Padlock,

    /// <summary>A loudspeaker sending out two waves (foreground) on a round ground (background): the sound.</summary>
    Speaker,

    /// <summary>Two gold coins and a red arrow up: the income doubled.</summary>
    CoinsUp,

    /// <summary>A fertilizer bag (background) with a sprout on it (foreground) and a few spilt granules.</summary>
    FertilizerBag,

    /// <summary>A mound of tilled soil with a young sprout (background): the farm.</summary>
    Farmland,

    /// <summary>A round medal (background) on a ribbon (foreground); its glyph is the place it is won for.</summary>
    Medal,

    /// <summary>A gold ingot: a boat of gold (background) with its round top: wealth.</summary>
    Ingot,

    /// <summary>A gift box (background) tied with a ribbon and a bow (foreground).</summary>
    GiftBox,

    /// <summary>A screen (background) with a play button (foreground): a video to watch.</summary>
    PlayButton,

    /// <summary>Two arrows chasing each other round (foreground) on a round ground (background): a refresh.</summary>
    Refresh,

    /// <summary>A flame, red outside (background) and yellow inside (foreground): a price that is hot.</summary>
    Flame,

    /// <summary>A computer screen (background) with a line chart on it (foreground), on its stand.</summary>
    Monitor,

    /// <summary>A briefcase (background) with its handle and clasps (foreground): going to work.</summary>
    Briefcase,

    /// <summary>A gold ring (background) with its stone (foreground).</summary>
    GoldRing,

    /// <summary>A red paper lantern (background) with gold caps and tassel (foreground); its glyph the blessing on it.</summary>
    Lantern,

    /// <summary>A musical note (background): a bird's song.</summary>
    MusicNote,

    /// <summary>A postman's satchel (background) on its strap, an envelope (foreground) on the flap.</summary>
    MailBag,

    // Places of the map and the goal chapters (PlacePainter).

    /// <summary>A village: two cottages (roofs in the background colour) and a tree on a green knoll.</summary>
    Hamlet,

    /// <summary>A town: a row of houses of several storeys by a stream, a willow at its side.</summary>
    Town,

    /// <summary>A county seat in the hills: snowy peaks, a cloud, a walled gate with its tower before them.</summary>
    HillTown,

    /// <summary>The capital: a great city gate of red walls (background) under a double golden roof (foreground).</summary>
    CityGate,

    /// <summary>The moon: a grey disc (background) with its craters (foreground).</summary>
    Moon,

    /// <summary>Mars: a rusty disc (background) with darker plains and craters (foreground).</summary>
    Mars,

    /// <summary>The solar system: the sun in the middle, planets on their orbits around it.</summary>
    SolarSystem,

    /// <summary>A spiral galaxy (foreground) of stars around a bright core on the night (background).</summary>
    Galaxy,

    /// <summary>A mysterious star field: a whirl of violet light (background, foreground) in the dark, and sparks.</summary>
    StarVortex,

    /// <summary>A proposal: a gold ring with its stone before a heart (background).</summary>
    RingHeart,

    /// <summary>A money bag (background) with a coin on it and coins beside it.</summary>
    MoneyBag,

    /// <summary>A rocket (foreground the fins) taking off towards the moon.</summary>
    Rocket,

    /// <summary>A settlement on Mars: glass domes on the red planet's surface (background).</summary>
    MarsDome,

    /// <summary>A thatched hut: mud walls under a heavy straw roof (background).</summary>
    ThatchedHut,

    /// <summary>A log cabin: walls of logs (background) under a plank roof.</summary>
    LogCabin,

    /// <summary>A brick house (background) under a grey tiled roof.</summary>
    BrickHouse,

    /// <summary>A small western house of two storeys (background) with a pointed roof, a chimney and white trim.</summary>
    WesternHouse,

    /// <summary>A white villa with a flat roof (background) and a balcony, by a blue lake.</summary>
    LakeVilla,

    /// <summary>The game's emblem: a round badge of sky (background) over green fields (foreground), a farmhouse and the sun.</summary>
    FarmBadge,

    // Assets of the investment market (AssetPainter).

    /// <summary>A bowl (background) heaped with white rice, chopsticks across it.</summary>
    RiceBowl,

    /// <summary>A tea cup (background) with a sprig of fresh tea leaves (foreground) over it.</summary>
    TeaSprig,

    /// <summary>A medicinal root (background) with its leaves and red berries on top.</summary>
    HerbRoot,

    /// <summary>A shop house of two storeys (background) with its awning and signboard (foreground).</summary>
    Storefront,

    /// <summary>A grey rock with crystals (foreground) growing out of it: ore.</summary>
    CrystalOre,

    /// <summary>A barrel (background) with a big water drop (foreground) on it.</summary>
    WaterBarrel,

    /// <summary>A spaceship flying a dotted route (foreground) between two planets: a space line.</summary>
    SpaceRoute,

    /// <summary>A battery (background) glowing with a lightning bolt (foreground): energy.</summary>
    EnergyCell,

    // The slacking-off tab: its finds and the office around them (FindPainter).

    /// <summary>A cup of milk tea (background) with its domed lid, a straw (foreground) and tapioca pearls.</summary>
    MilkTea,

    /// <summary>An open comic book (background cover) with its panels on the pages.</summary>
    Comic,

    /// <summary>A handheld game console (background) with its screen, cross pad and buttons (foreground).</summary>
    GameConsole,

    /// <summary>A pouch (background) tied at the neck (foreground), gems spilling out of it.</summary>
    GemPouch,

    /// <summary>A stash of banknotes (background) held by a paper band (foreground), coins beside it.</summary>
    CashStash,

    /// <summary>A white cloud.</summary>
    Cloud,

    /// <summary>A wall clock: a face (background) in its rim (foreground), the hands at a quarter past ten.</summary>
    WallClock,

    /// <summary>A leafy plant (background) in a pot (foreground).</summary>
    PottedPlant,

    /// <summary>A mug (background) with its handle and a wisp of steam, a band round it (foreground).</summary>
    Mug,

    // More faces (PortraitPainter): hair or headwear in the background colour, clothes in the foreground colour.

    /// <summary>A girl with two bunches of hair tied at her ears.</summary>
    Pigtails,

    /// <summary>A woman with her hair cut straight at the chin and a fringe.</summary>
    Bob,

    /// <summary>A young man with spiky hair.</summary>
    Spiky,

    /// <summary>A man with short hair and round glasses.</summary>
    Bespectacled,

    /// <summary>A grown woman with her hair in a bun and gold earrings.</summary>
    Matron,

    /// <summary>A farmer under a wide straw hat (background) with its band: the player.</summary>
    Farmer,

    /// <summary>A shopkeeper in a round skullcap (background) with its knob, a thin moustache.</summary>
    Merchant,

    /// <summary>A scientist: wild white hair (background) on the sides, round glasses, a lab coat.</summary>
    Scientist,

    /// <summary>An astronaut: the face in a round helmet (background), the spacesuit (foreground).</summary>
    Astronaut,

    /// <summary>A ship's captain: a peaked white hat (background) with its gold badge, a full beard.</summary>
    Captain,

    /// <summary>A fairy: long hair (background), a star in it, wings behind her shoulders.</summary>
    Fairy,

    /// <summary>A figure in a deep hood (background): no face, only two glowing eyes.</summary>
    Hooded,

    /// <summary>A cross boss: bald on top with dark hair on the sides, a frown, a suit (foreground) and a red tie.</summary>
    Boss,

    /// <summary>A heart: two round lobes over a point.</summary>
    Heart,

    /// <summary>A girl's or young woman's face with long hair (background) and a flower, her clothes (foreground).</summary>
    Girl,

    /// <summary>A young man's face with short hair (background), his clothes (foreground).</summary>
    Boy,

    /// <summary>An old man's face: grey hair on the sides (background), a white beard, his clothes (foreground).</summary>
    Elder,

    /// <summary>A face under a peaked cap (background), the clothes (foreground): a courier, a captain.</summary>
    Capped,

    /// <summary>A story's scene: little houses and trees on the hills (foreground) under the sky (background).</summary>
    Village,

    /// <summary>A story's scene: a tilled field with young sprouts before the hills (foreground) under the sky (background).</summary>
    Fields,

    /// <summary>A story's scene: a grand two-storey house by a lake before the hills (foreground) under the sky (background).</summary>
    Villa,

    // Drawn figures (FigurePainter): the crops, the animals and breed items, the breeding field's looks, a parcel's gold.
    Carrot,
    Cabbage,
    Potato,
    Tomato,
    Corn,
    Watermelon,
    Strawberry,
    Grapes,
    MoonMelon,
    StarBean,
    FlamePepper,
    MarsPotato,
    CoronaBerry,
    GalaxyRice,
    VoidLotus,
    Wheat,
    Pumpkin,
    Pig,
    Bird,
    Panda,
    Sunflower,
    Cow,
    MoonRabbit,
    MarsBeetle,
    Giant,
    /// <summary>Seeds just sown in a mound of soil.</summary>
    Seeds,
    /// <summary>A ripe field's leafy plant under the harvest's glow; the view shows the ripe crops upon it.</summary>
    RipeBush,
    /// <summary>The glow of ripeness behind a ripe plot's crops: soft light with short rays.</summary>
    Glow,
    /// <summary>A bag of seeds, tied, a sprout printed on it and seeds spilt before it.</summary>
    SeedBag,
    /// <summary>A heap of gold: two stacks of coins and one coin standing before them.</summary>
    CoinHeap,
    /// <summary>A gold coin with a square hole.</summary>
    GoldCoin,
}
