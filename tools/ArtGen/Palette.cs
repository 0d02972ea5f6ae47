/*
 * Holds the colours and the four-step shading ramps that the drawing code picks from. Pal defines
 * the colours as constants, lists them with their names for lookup by index, and can swap a
 * colour's alpha; Ramps combines them into one ramp per material. Alpha is the lowest byte, so
 * A(Gold, 128) gives 0xF5C54280, and its clamp stops a value such as 300 from spilling into blue.
 */
namespace ArtGen;

/// <summary>The one palette every picture of the game is drawn with (packed 0xRRGGBBAA).</summary>
internal static class Pal
{
    /// <summary>
    /// Fully transparent, and left out of All and Names.
    /// </summary>
    public const uint Clear = 0;
    public const uint Ink = 0x0B0E1AFF;        // outline
    public const uint Navy = 0x141A33FF;
    public const uint Night = 0x1F2B4DFF;
    public const uint Dusk = 0x2E4270FF;
    public const uint Steel = 0x44639AFF;
    public const uint Sky = 0x6B93C7FF;
    public const uint Moon = 0xA9C6E8FF;
    public const uint White = 0xEEF4FFFF;
    public const uint TealDeep = 0x0F3A3DFF;
    public const uint Teal = 0x1B5E5AFF;
    public const uint Green = 0x2F8A70FF;
    public const uint Sea = 0x5CB88AFF;
    public const uint Mint = 0xA6E0B8FF;
    public const uint WolfDark = 0x2A2A33FF;
    public const uint WolfGrey = 0x4A4D5CFF;
    public const uint WolfMid = 0x737889FF;
    public const uint WolfLight = 0xA3A8B8FF;
    public const uint WolfPale = 0xD2D6E0FF;
    public const uint BrownDark = 0x2E1C16FF;
    public const uint Brown = 0x57351FFF;
    public const uint Tan = 0x8C5A33FF;
    public const uint Straw = 0xC9995AFF;
    public const uint SkinShade = 0xB5705AFF;
    public const uint Skin = 0xE6A884FF;
    public const uint BloodDark = 0x4A0F1AFF;
    public const uint Blood = 0x8A1C26FF;
    public const uint Red = 0xC9343AFF;
    public const uint Fire = 0xE8702AFF;
    public const uint Gold = 0xF5C542FF;
    public const uint Ember = 0xFFF0B0FF;
    public const uint Ice = 0x7FE0F0FF;
    public const uint Violet = 0x5A3A7AFF;

    /// <summary>
    /// Runs parallel to Names: the same index must mean the same colour in both, so add, remove or
    /// move entries in the two together. Here index 0 is Ink and 31 is Violet.
    /// </summary>
    public static readonly uint[] All =
    [
        Ink, Navy, Night, Dusk, Steel, Sky, Moon, White,
        TealDeep, Teal, Green, Sea, Mint, WolfDark, WolfGrey, WolfMid,
        WolfLight, WolfPale, BrownDark, Brown, Tan, Straw, SkinShade, Skin,
        BloodDark, Blood, Red, Fire, Gold, Ember, Ice, Violet,
    ];

    public static readonly string[] Names =
    [
        "ink", "navy", "night", "dusk", "steel", "sky", "moon", "white",
        "teal_deep", "teal", "green", "sea", "mint", "wolf_dark", "wolf_grey", "wolf_mid",
        "wolf_light", "wolf_pale", "brown_dark", "brown", "tan", "straw", "skin_shade", "skin",
        "blood_dark", "blood", "red", "fire", "gold", "ember", "ice", "violet",
    ];

    /// <summary>The same colour with another alpha.</summary>
    public static uint A(uint c, int alpha) => (c & 0xFFFFFF00u) | (uint)Math.Clamp(alpha, 0, 255);
}

/// <summary>The ramps of the materials, darkest first.</summary>
internal static class Ramps
{
    /// <summary>
    /// The first four fur ramps slide along one run from Ink through the wolf greys to White, each
    /// starting one shade lighter than the last.
    /// </summary>
    public static readonly Ramp FurDark = new(Pal.Ink, Pal.WolfDark, Pal.WolfGrey, Pal.WolfMid);
    public static readonly Ramp FurMid = new(Pal.WolfDark, Pal.WolfGrey, Pal.WolfMid, Pal.WolfLight);
    public static readonly Ramp FurLight = new(Pal.WolfGrey, Pal.WolfMid, Pal.WolfLight, Pal.WolfPale);
    public static readonly Ramp FurPale = new(Pal.WolfMid, Pal.WolfLight, Pal.WolfPale, Pal.White);
    public static readonly Ramp FurBrown = new(Pal.BrownDark, Pal.Brown, Pal.Tan, Pal.Straw);
    /// <summary>
    /// The palette has just two skin tones, so Brown and Ember serve as the dark and light ends.
    /// </summary>
    public static readonly Ramp Skin = new(Pal.Brown, Pal.SkinShade, Pal.Skin, Pal.Ember);
    /// <summary>
    /// Dirt and Hair hold the same colours as Leather, as do Wood and FurBrown, Blond and Straw,
    /// Blood and RedCloth, Bone and FurPale. Each has its own field, so one material can be
    /// recoloured without touching its twin.
    /// </summary>
    public static readonly Ramp Leather = new(Pal.Ink, Pal.BrownDark, Pal.Brown, Pal.Tan);
    public static readonly Ramp Wood = new(Pal.BrownDark, Pal.Brown, Pal.Tan, Pal.Straw);
    public static readonly Ramp Straw = new(Pal.Brown, Pal.Tan, Pal.Straw, Pal.Ember);
    public static readonly Ramp RedCloth = new(Pal.Ink, Pal.BloodDark, Pal.Blood, Pal.Red);
    public static readonly Ramp TealCloth = new(Pal.Ink, Pal.TealDeep, Pal.Teal, Pal.Green);
    public static readonly Ramp GreenCloth = new(Pal.TealDeep, Pal.Teal, Pal.Green, Pal.Sea);
    public static readonly Ramp BlueCloth = new(Pal.Ink, Pal.Night, Pal.Dusk, Pal.Steel);
    public static readonly Ramp Iron = new(Pal.Night, Pal.Dusk, Pal.Steel, Pal.Sky);
    /// <summary>
    /// Leaves out Sky between Steel and Moon, which gives a harder jump to the highlight than Frost
    /// has.
    /// </summary>
    public static readonly Ramp Blade = new(Pal.Dusk, Pal.Steel, Pal.Moon, Pal.White);
    public static readonly Ramp Frost = new(Pal.Dusk, Pal.Steel, Pal.Sky, Pal.Moon);
    /// <summary>
    /// Frost moved one shade lighter. Pal.Ice, despite the name, is not part of it.
    /// </summary>
    public static readonly Ramp Ice = new(Pal.Steel, Pal.Sky, Pal.Moon, Pal.White);
    public static readonly Ramp Bone = new(Pal.WolfMid, Pal.WolfLight, Pal.WolfPale, Pal.White);
    /// <summary>
    /// With a single violet in the palette, blues fill the other three steps.
    /// </summary>
    public static readonly Ramp Violet = new(Pal.Ink, Pal.Navy, Pal.Violet, Pal.Steel);
    public static readonly Ramp Gold = new(Pal.Brown, Pal.Tan, Pal.Gold, Pal.Ember);
    public static readonly Ramp Fire = new(Pal.Blood, Pal.Fire, Pal.Gold, Pal.Ember);
    public static readonly Ramp Dirt = new(Pal.Ink, Pal.BrownDark, Pal.Brown, Pal.Tan);
    public static readonly Ramp Hair = new(Pal.Ink, Pal.BrownDark, Pal.Brown, Pal.Tan);
    public static readonly Ramp Blond = new(Pal.Brown, Pal.Tan, Pal.Straw, Pal.Ember);
    /// <summary>
    /// Skips Green between Teal and Sea, so its light half stands out more than in GreenCloth.
    /// </summary>
    public static readonly Ramp Ghoul = new(Pal.TealDeep, Pal.Teal, Pal.Sea, Pal.Mint);
    /// <summary>
    /// FurDark with Navy in place of Ink, so the darkest step is a little softer and bluer.
    /// </summary>
    public static readonly Ramp Stone = new(Pal.Navy, Pal.WolfDark, Pal.WolfGrey, Pal.WolfMid);
    public static readonly Ramp Night = new(Pal.Ink, Pal.Navy, Pal.Night, Pal.Dusk);
    public static readonly Ramp Blood = new(Pal.Ink, Pal.BloodDark, Pal.Blood, Pal.Red);
}
