namespace SoundGen;

/// <summary>
/// How a character sounds when hurt or killed: the pitch of its throat, the size of its mouth (formant scale),
/// how much it growls, and an extra colour (a whisper, a squeak, a screech, an undertone).
/// </summary>
sealed record Character(string Name, double Pitch, double Mouth, double Rough, Vowel Open, Vowel Close, double Level,
    Colour Colour = Colour.None);

enum Colour { None, Whisper, Squeak, Screech, Undertone }

static class CharacterVoices
{
    /// <summary>Player 1: the silver wolf-warrior, a clear mid voice with a little growl.</summary>
    public static readonly Character Orbeck = new("orbeck", 150, 1.0, 0.7, Vowel.A, Vowel.Uh, 0.85);
    /// <summary>Player 2: the brown wolf-warrior with the axe, lower and rougher.</summary>
    public static readonly Character Telmor = new("telmor", 112, 0.92, 1.5, Vowel.O, Vowel.Uh, 0.85);

    public static IReadOnlyList<Character> All { get; } =
    [
        Orbeck,
        Telmor,
        new("brute", 92, 0.85, 2.2, Vowel.O, Vowel.U, 0.85),
        new("archer", 185, 1.05, 0.8, Vowel.E, Vowel.Uh, 0.8),
        new("goblin", 320, 1.45, 1.3, Vowel.E, Vowel.A, 0.75),
        new("shaman", 135, 1.1, 0.9, Vowel.O, Vowel.U, 0.8, Colour.Whisper),
        new("mole", 620, 2.0, 0.6, Vowel.E, Vowel.U, 0.65, Colour.Squeak),
        new("gloomwing", 1050, 2.4, 2.0, Vowel.A, Vowel.E, 0.6, Colour.Screech),
        new("gudro", 66, 0.78, 3.0, Vowel.A, Vowel.O, 0.95, Colour.Undertone),
    ];

    /// <summary>A short cry of pain: up, then down.</summary>
    public static float[] Hurt(Character c, Fx x)
    {
        double p = x.Vary(0.08), len = (c.Colour is Colour.Squeak or Colour.Screech ? 0.22 : 0.32) * x.Vary(0.1);
        Vowel open = x.Variation == 2 ? Vowel.Uh : c.Open;
        x.Voice(0, len, c.Pitch * 1.18 * p, c.Pitch * 0.86 * p, open, c.Close, 0.75, 0.008, len * 0.4, c.Rough, c.Mouth);
        x.Noise(0, len * 0.5, 0.12, 1500 * c.Mouth, 2500 * c.Mouth, 1.5, 0.005, len * 0.2);   // the breath pushed out
        Colour_(c, x, 0, len);
        return x.Finish(drive: c.Rough > 1.2 ? 1.5 : 0.8);
    }

    /// <summary>A long falling cry that runs out of breath.</summary>
    public static float[] Death(Character c, Fx x)
    {
        double p = x.Vary(0.07), len = (c.Colour is Colour.Squeak or Colour.Screech ? 0.55 : 0.95) * x.Vary(0.08);
        if (c.Name == "gudro") len = 1.8;
        x.Voice(0, len, c.Pitch * 1.3 * p, c.Pitch * 0.5 * p, c.Open, x.Variation == 1 ? Vowel.O : Vowel.U, 0.8,
            0.02, len * 0.45, c.Rough * 1.2, c.Mouth);
        x.Noise(len * 0.5, len * 0.6, 0.15, 1200 * c.Mouth, 700 * c.Mouth, 1.2, 0.05, len * 0.3);   // last breath
        Colour_(c, x, 0, len);
        return x.Finish(echo: c.Name == "gudro" ? 0.3 : 0, echoSeconds: 0.2, drive: c.Rough > 1.2 ? 1.5 : 0.8);
    }

    /// <summary>The heroes' effort on a blow: a short "hah".</summary>
    public static float[] Attack(Character c, Fx x)
    {
        double p = x.Vary(0.08), len = 0.17 * x.Vary(0.12);
        x.Noise(0, 0.05, 0.35, 1800, 2200, 1.2, 0.004, 0.02);
        x.Voice(0.015, len, c.Pitch * 1.08 * p, c.Pitch * 0.92 * p, Vowel.A, Vowel.Uh, 0.6, 0.006, len * 0.35, c.Rough * 0.6, c.Mouth);
        return x.Finish(drive: 1);
    }

    /// <summary>The boss gloats when the players fall: a slow, low "ha, ha, ha".</summary>
    public static float[] Laugh(Fx x)
    {
        double[] at = { 0, 0.28, 0.56, 0.86 };
        for (int i = 0; i < at.Length; i++)
        {
            double f = 78 * (1 - 0.05 * i);
            x.Noise(at[i], 0.06, 0.25, 1400, 1800, 1.2, 0.005, 0.03);
            x.Voice(at[i] + 0.02, i == at.Length - 1 ? 0.6 : 0.24, f * 1.1, f * 0.9, Vowel.A, Vowel.Uh, 0.75, 0.01,
                i == at.Length - 1 ? 0.3 : 0.1, 2.2, 0.8);
            x.Voice(at[i] + 0.02, i == at.Length - 1 ? 0.6 : 0.24, f * 0.55, f * 0.45, Vowel.O, Vowel.U, 0.4, 0.01, 0.1, 2, 0.8);
        }
        return x.Finish(echo: 0.35, echoSeconds: 0.23, drive: 1.5);
    }

    static void Colour_(Character c, Fx x, double start, double len)
    {
        double p = x.Vary(0.05);
        switch (c.Colour)
        {
            case Colour.Whisper:
                x.Noise(start, len, 0.35, 2500 * p, 1200 * p, 4, len * 0.2, len * 0.4);
                x.Ping(start + 0.02, len, 880 * p, 0.08, len * 0.4, ratio: 1.5, index: 2);
                break;
            case Colour.Squeak:
                x.Tone(start, len * 0.7, c.Pitch * 2.2 * p, c.Pitch * 1.6 * p, 0.18, 0.004, len * 0.25, Wave.Sine);
                break;
            case Colour.Screech:
                x.Noise(start, len, 0.35, 4200 * p, 2800 * p, 3, 0.005, len * 0.3);
                x.Tone(start, len, c.Pitch * 2 * p, c.Pitch * 1.4 * p, 0.12, 0.004, len * 0.3, Wave.Saw);
                break;
            case Colour.Undertone:
                x.Voice(start, len, c.Pitch * 0.5 * p, c.Pitch * 0.4 * p, Vowel.O, Vowel.U, 0.45, 0.03, len * 0.4, 2, 0.7);
                x.Tone(start, len, 42 * p, 34 * p, 0.3, 0.05, len * 0.4, Wave.Sine);
                break;
        }
    }
}
