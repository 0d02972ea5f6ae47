/*
 * Defines the shared instrument presets in three families: oscillator-and-filter synths, plucked
 * strings and FM tones. Settings left out of an initializer keep the default of their type, so
 * changing a default there alters the presets that omit it. Each preset is one static instance
 * used by reference, and sound effects draw on them too: the unpause effect plays Bell, so
 * retuning it for music changes that sound as well.
 */
namespace SoundGen;

/// <summary>The instruments of the game's music, shared by every track.</summary>
static class Voices
{
    /// <summary>
    /// The pulse width moves slowly, at a rate of 0.45, which keeps held notes from sounding
    /// static; the filter envelope adds a bright start that fades in 0.18.
    /// </summary>
    public static readonly Synth SquareLead = new()
    {
        Wave = Wave.Square, PwmDepth = 0.12, PwmRate = 0.45, Attack = 0.008, Decay = 0.35, Sustain = 0.6, Release = 0.1,
        Cutoff = 2200, KeyTrack = 0.7, FilterEnv = 1.4, FilterDecay = 0.18, Vibrato = 0.18, VibratoDelay = 0.22,
    };

    /// <summary>
    /// Starts from a narrower 0.25 pulse, giving a thinner, more nasal tone than a square.
    /// </summary>
    public static readonly Synth PulseLead = new()
    {
        Wave = Wave.Square, PulseWidth = 0.25, PwmDepth = 0.08, Attack = 0.005, Decay = 0.25, Sustain = 0.55, Release = 0.08,
        Cutoff = 3000, KeyTrack = 0.6, FilterEnv = 1.0, FilterDecay = 0.12, Vibrato = 0.15, VibratoDelay = 0.2,
    };

    /// <summary>
    /// The quiet sine an octave up and a little breath noise colour a soft triangle; the scoop
    /// bends the start of each note.
    /// </summary>
    public static readonly Synth Flute = new()
    {
        Wave = Wave.Triangle, Wave2 = Wave.Sine, Octave2 = 1, Mix2 = 0.25, Breath = 0.05, Attack = 0.045, Decay = 0.4,
        Sustain = 0.85, Release = 0.14, Cutoff = 2600, KeyTrack = 0.8, Vibrato = 0.22, VibratoRate = 5.2, VibratoDelay = 0.18,
        Scoop = 0.5, ScoopTime = 0.03,
    };

    /// <summary>
    /// The filter takes longer to open (0.05) than the volume takes to rise (0.035), so the
    /// brightness blooms just after the note starts.
    /// </summary>
    public static readonly Synth Brass = new()
    {
        Wave = Wave.Saw, Wave2 = Wave.Saw, Detune2 = 8, Attack = 0.035, Decay = 0.5, Sustain = 0.75, Release = 0.14,
        Cutoff = 650, KeyTrack = 0.7, FilterEnv = 1.9, FilterAttack = 0.05, FilterDecay = 0.35, Resonance = 0.9,
        Scoop = 1.2, ScoopTime = 0.035, Vibrato = 0.12, VibratoDelay = 0.35, Drive = 0.3,
    };

    /// <summary>
    /// With an attack of 0.35, notes shorter than that end before reaching full level, so this
    /// suits held parts.
    /// </summary>
    public static readonly Synth Strings = new()
    {
        Wave = Wave.Saw, Unison = 3, Spread = 20, Attack = 0.35, Decay = 1.0, Sustain = 0.85, Release = 0.5,
        Cutoff = 1700, KeyTrack = 0.3, Resonance = 0.6, Vibrato = 0.06, VibratoRate = 4.5, VibratoDelay = 0.4,
    };

    /// <summary>
    /// Has the slowest attack of the synths here, 0.6, and a 0.9 release, so successive chords
    /// blend into each other.
    /// </summary>
    public static readonly Synth WarmPad = new()
    {
        Wave = Wave.Triangle, Wave2 = Wave.Saw, Mix2 = 0.3, Detune2 = 9, Unison = 2, Spread = 14, Attack = 0.6,
        Decay = 1.5, Sustain = 0.9, Release = 0.9, Cutoff = 1100, KeyTrack = 0.2, Resonance = 0.6,
    };

    public static readonly Synth Choir = new()
    {
        Wave = Wave.Saw, Unison = 4, Spread = 26, Attack = 0.45, Decay = 1.0, Sustain = 0.9, Release = 0.7,
        Cutoff = 850, KeyTrack = 0.4, Resonance = 1.4, Vibrato = 0.12, VibratoRate = 4.8, VibratoDelay = 0.2, Breath = 0.02,
    };

    /// <summary>
    /// The low 240 cutoff is opened by a strong envelope that closes in 0.11, faster than the
    /// volume decays, so each note has a bright pluck and a dark body.
    /// </summary>
    public static readonly Synth SawBass = new()
    {
        Wave = Wave.Saw, Wave2 = Wave.Square, Octave2 = -1, Mix2 = 0.45, Attack = 0.003, Decay = 0.25, Sustain = 0.55,
        Release = 0.05, Cutoff = 240, KeyTrack = 0.6, FilterEnv = 2.4, FilterDecay = 0.11, Resonance = 1.1, Drive = 0.5,
    };

    /// <summary>
    /// Zero key tracking keeps the cutoff at 1500 for every pitch, so higher notes lose more of
    /// their overtones.
    /// </summary>
    public static readonly Synth TriangleBass = new()
    {
        Wave = Wave.Triangle, Wave2 = Wave.Sine, Octave2 = -1, Mix2 = 0.4, Attack = 0.003, Decay = 0.4, Sustain = 0.8,
        Release = 0.05, Cutoff = 1500, KeyTrack = 0,
    };

    /// <summary>
    /// A sine has no overtones of its own; the saw layer and the drive supply them.
    /// </summary>
    public static readonly Synth SubBass = new()
    {
        Wave = Wave.Sine, Wave2 = Wave.Saw, Mix2 = 0.25, Attack = 0.004, Decay = 0.5, Sustain = 0.8, Release = 0.08,
        Cutoff = 500, KeyTrack = 0.3, FilterEnv = 1.2, FilterDecay = 0.1, Drive = 0.8,
    };

    public static readonly Synth Organ = new()
    {
        Wave = Wave.Sine, Wave2 = Wave.Triangle, Octave2 = 1, Mix2 = 0.45, Attack = 0.02, Decay = 0.6, Sustain = 0.85,
        Release = 0.18, Cutoff = 3000, KeyTrack = 0.3, Vibrato = 0.08, VibratoRate = 6.2, VibratoDelay = 0.05,
    };

    /// <summary>
    /// Rings longest of the three plucks; the other two set shorter sustain and release, so their
    /// notes stop sooner.
    /// </summary>
    public static readonly Pluck Harp = new() { Brightness = 0.7, Sustain = 2.6, Release = 0.35 };
    public static readonly Pluck Lute = new() { Brightness = 0.45, Sustain = 1.5, Release = 0.12, Body = 0.15 };
    public static readonly Pluck PluckBass = new() { Brightness = 0.3, Sustain = 0.9, Release = 0.06, Body = 0.5 };

    /// <summary>
    /// The ratio of 3.5 isn't whole, so the sidebands fall between the harmonics and sound
    /// metallic: a 200 Hz note gets partials at 500 and 900.
    /// </summary>
    public static readonly Fm Bell = new() { Ratio = 3.5, Index = 2.6, IndexSustain = 0.15, IndexDecay = 0.5, Decay = 1.6, Release = 0.8 };
    /// <summary>
    /// A whole ratio keeps the partials harmonic, and the index falls within 0.15, leaving a nearly
    /// pure tone after the strike.
    /// </summary>
    public static readonly Fm MusicBox = new() { Ratio = 5, Index = 1.4, IndexSustain = 0.1, IndexDecay = 0.15, Decay = 0.9, Release = 0.5 };
    public static readonly Fm EPiano = new() { Ratio = 1, Index = 1.9, IndexSustain = 0.2, IndexDecay = 0.45, Decay = 1.3, Sustain = 0.15, Release = 0.3 };
    /// <summary>
    /// As in Brass, the timbre (0.06) opens more slowly than the volume (0.03); the high index
    /// sustain then keeps held notes bright.
    /// </summary>
    public static readonly Fm FmBrass = new() { Ratio = 1, Index = 2.8, IndexSustain = 0.7, IndexAttack = 0.06, IndexDecay = 0.3, Attack = 0.03, Decay = 0.6, Sustain = 0.7, Release = 0.15, Vibrato = 0.08 };
}
