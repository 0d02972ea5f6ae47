/*
 * Holds drum bars as fixed data: each groove pairs drums with step strings, and step n of every
 * string in a groove sounds at the same moment. Spaces only split a bar visually into groups, so
 * they do not count as steps. A song hands one groove, or a main groove and a fill, to its
 * section's Drums call, as the verse of Stage0 does with Rock and RockFill. The instances are
 * shared, so changing one changes each song that uses it.
 */
namespace SoundGen;

/// <summary>The drum patterns of the music, one bar each (sixteenth steps).</summary>
static class Grooves
{
    public static readonly Groove Rock = new(
        (Drum.Kick, "x.....x. x......."),
        (Drum.Snare, "....X... ....X..."),
        (Drum.HatClosed, "x.x.x.x. x.x.x.xo"));

    /// <summary>
    /// The first half matches Rock. In the second, the hat drops out and the hits pass from high
    /// tom (step 9) to mid tom (10) to snare (11, then 13 to 16).
    /// </summary>
    public static readonly Groove RockFill = new(
        (Drum.Kick, "x.....x. x......."),
        (Drum.Snare, "....X... ..x.xoxX"),
        (Drum.TomHigh, "........ x......."),
        (Drum.TomMid, "........ .x......"),
        (Drum.HatClosed, "x.x.x.x. ........"));

    /// <summary>
    /// Closed hats fall on steps 1, 5, 9 and 13 and open ones on 3, 7, 11 and 15, so the two never
    /// share a step.
    /// </summary>
    public static readonly Groove Drive = new(
        (Drum.Kick, "X...x... X...x..."),
        (Drum.Snare, "....X... ....X..."),
        (Drum.HatClosed, "x...x... x...x..."),
        (Drum.HatOpen, "..x...x. ..x...x."));

    /// <summary>
    /// The toms descend through the second half: high on steps 9 and 10, mid on 11 and 12, low on
    /// 13 to 16.
    /// </summary>
    public static readonly Groove TomFill = new(
        (Drum.Kick, "X...x... x......."),
        (Drum.Snare, "....X... ......o."),
        (Drum.TomHigh, "........ xx......"),
        (Drum.TomMid, "........ ..xx...."),
        (Drum.TomLow, "........ ....xxXx"));

    public static readonly Groove Gallop = new(
        (Drum.Kick, "x..x..x. x..x..x."),
        (Drum.Snare, "....X... ....X..."),
        (Drum.HatClosed, "xoxoxoxo xoxoxoxo"));

    /// <summary>
    /// The snare's single hit is on step 9, where Rock has hits on 5 and 13; that makes the beat
    /// feel half as fast.
    /// </summary>
    public static readonly Groove Halftime = new(
        (Drum.Kick, "x....... ..x....."),
        (Drum.Snare, "........ X......."),
        (Drum.HatClosed, "x.xox.xo x.xox.xo"));

    public static readonly Groove HalftimeFill = new(
        (Drum.Kick, "x....... ..x....."),
        (Drum.Snare, "........ X...xoxx"),
        (Drum.TomLow, "........ ......xX"),
        (Drum.HatClosed, "x.xox.xo ........"));

    public static readonly Groove March = new(
        (Drum.Kick, "x....... x......."),
        (Drum.Snare, "X..oX.oo X..oX.oo"),
        (Drum.HatClosed, "..x...x. ..x...x."));

    public static readonly Groove MarchFill = new(
        (Drum.Kick, "x....... x.x.x.x."),
        (Drum.Snare, "XooxXoox XxxxXxXx"));

    public static readonly Groove Travel = new(
        (Drum.Kick, "x....... x.x....."),
        (Drum.Snare, "....x... ....x..."),
        (Drum.Shaker, "xoxoxoxo xoxoxoxo"));

    public static readonly Groove TravelFill = new(
        (Drum.Kick, "x....... x.x....."),
        (Drum.Snare, "....x... ..x.xxx."),
        (Drum.Shaker, "xoxoxoxo ........"));

    public static readonly Groove Soft = new(
        (Drum.Kick, "x....... x......."),
        (Drum.Rim, "....x... ....x..o"),
        (Drum.Shaker, "..x...x. ..x...x."));

    public static readonly Groove Tribal = new(
        (Drum.Taiko, "X.....x. X...x..."),
        (Drum.TomLow, "......x. ......xx"),
        (Drum.Snare, "....X... ....X..."),
        (Drum.HatClosed, "x.x.x.x. x.x.x.x."));

    /// <summary>
    /// Taiko and low tom interlock after step 8: taiko on 9, 11, 13, 15 and 16, tom on 10, 12 and
    /// 14.
    /// </summary>
    public static readonly Groove TribalFill = new(
        (Drum.Taiko, "X.....x. X.X.X.XX"),
        (Drum.TomLow, "......x. .x.x.x.."),
        (Drum.Snare, "....X... ........"));

    public static readonly Groove Epic = new(
        (Drum.Kick, "X.x...x. X.x...x."),
        (Drum.Snare, "....X... ....X..."),
        (Drum.Ride, "x.x.x.x. x.x.x.x."),
        (Drum.Taiko, "X....... X......."));

    /// <summary>
    /// A bar of three beats: 12 steps in groups of four, so it fits only music whose bars are that
    /// long.
    /// </summary>
    public static readonly Groove Waltz = new(
        (Drum.Kick, "x... .... ...."),
        (Drum.Rim, ".... x... x..."),
        (Drum.Shaker, "x.o. x.o. x.o."));
}
