namespace SoundGen;

/// <summary>
/// A piece of music on a grid of steps (a sixteenth note by default): tracks of notes and drum hits,
/// laid down section by section over a chord progression, then mixed with an echo and a room.
/// </summary>
sealed class Song
{
    readonly List<Track> _tracks = new();
    readonly List<DrumTrack> _drums = new();
    readonly Rng _rng;

    public Song(string name, double bpm, int tonic, int[] scale, int beatsPerBar = 4)
    {
        Name = name;
        Bpm = bpm;
        Tonic = tonic;
        Scale = scale;
        StepsPerBar = beatsPerBar * StepsPerBeat;
        _rng = new Rng(name);
    }

    public string Name { get; }
    public double Bpm { get; }
    /// <summary>Pitch class of the key note, 0 = C.</summary>
    public int Tonic { get; }
    public int[] Scale { get; }
    public int StepsPerBeat => 4;
    public int StepsPerBar { get; }
    public int Bars { get; private set; }
    /// <summary>Fraction of a step by which every second sixteenth is played late.</summary>
    public double Swing { get; init; }
    public double EchoBeats { get; init; } = 0.75;
    public double EchoFeedback { get; init; } = 0.35;
    public double Room { get; init; } = 0.8;
    public double ReverbLevel { get; init; } = 1;

    public Track Track(Instrument instrument, double gain, double echo = 0, double reverb = 0, double legato = 0.92)
    {
        var track = new Track(instrument, gain, echo, reverb, legato);
        _tracks.Add(track);
        return track;
    }

    public DrumTrack Drums(double gain, double reverb = 0.1)
    {
        var track = new DrumTrack(gain, reverb);
        _drums.Add(track);
        return track;
    }

    /// <summary>Adds the next section: bars separated by '|', each with one or more chords sharing the bar.</summary>
    public void Section(string chords, Action<Section> body)
    {
        var section = new Section(this, Bars, chords);
        body(section);
        Bars += section.Bars;
    }

    /// <summary>The MIDI note of degree 1 in the given octave (C4 = 60).</summary>
    public int KeyNote(int octave) => 12 * (octave + 1) + Tonic;

    public double Seconds(int sampleRate) => Math.Round(Bars * StepsPerBar * SamplesPerStep(sampleRate)) / sampleRate;

    double SamplesPerStep(int sampleRate) => sampleRate * 60.0 / Bpm / StepsPerBeat;

    /// <summary>Renders the song. As a loop its length is exactly its bars and what rings past the
    /// end is heard at the start; otherwise the tails are kept after the last bar.</summary>
    public float[] Render(int sampleRate, bool loop, double loudness = 0.16)
    {
        double sps = SamplesPerStep(sampleRate);
        int length = (int)Math.Round(Bars * StepsPerBar * sps);
        if (!loop) length += 3 * sampleRate;
        var dry = new float[length];
        var echoBus = new float[length];
        var roomBus = new float[length];

        int At(double step)
        {
            double late = Swing * sps * ((int)Math.Floor(step) % 2);
            return (int)Math.Round(step * sps + late);
        }

        void Send(float[] sound, int at, double gain, double echo, double reverb)
        {
            Samples.Mix(dry, sound, at, gain, loop);
            if (echo > 0) Samples.Mix(echoBus, sound, at, gain * echo, loop);
            if (reverb > 0) Samples.Mix(roomBus, sound, at, gain * reverb, loop);
        }

        foreach (var track in _tracks)
            foreach (var note in track.Notes)
            {
                double gate = note.Length * sps * track.Legato / sampleRate;
                var sound = track.Instrument.Render(sampleRate, Fmath.MidiToHz(note.Midi), gate, note.Velocity, _rng);
                Send(sound, At(note.Step), track.Gain, track.Echo, track.Reverb);
            }
        foreach (var drums in _drums)
            foreach (var hit in drums.Hits)
                Send(SoundGen.Drums.Render(hit.Drum, sampleRate, hit.Velocity, _rng), At(hit.Step), drums.Gain, 0, drums.Reverb);

        Func<float[], IProcessor, float[]> run = loop ? Processing.Circular : Processing.Linear;
        var echoed = run(echoBus, new Echo(sampleRate, EchoBeats * 60 / Bpm, EchoFeedback));
        var room = run(roomBus, new Reverb(sampleRate, Room));
        var mix = new float[length];
        for (int i = 0; i < length; i++) mix[i] = dry[i] + echoed[i] + (float)(ReverbLevel * room[i]);
        mix = run(mix, new DcBlocker(sampleRate));
        Samples.Scale(mix, loudness / Math.Max(1e-9, Samples.Rms(mix)));
        mix = run(mix, new Limiter(sampleRate, 0.88));
        return Samples.Normalize(mix, Math.Min(0.89, Samples.Peak(mix)));
    }
}

/// <summary>A run of bars over a chord progression, in which parts are written.</summary>
sealed class Section
{
    readonly Song _song;
    readonly int _firstBar;
    readonly List<(int Step, Chord Chord)> _chords = new();
    readonly Rng _rng;

    public Section(Song song, int firstBar, string chords)
    {
        _song = song;
        _firstBar = firstBar;
        _rng = new Rng(song.Name, firstBar);
        string[] bars = chords.Split('|', StringSplitOptions.TrimEntries);
        Bars = bars.Length;
        for (int b = 0; b < bars.Length; b++)
        {
            string[] names = bars[b].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (int c = 0; c < names.Length; c++)
                if (names[c] != ".")
                    _chords.Add((b * song.StepsPerBar + c * song.StepsPerBar / names.Length, Chord.Parse(names[c], song.Scale)));
        }
    }

    public int Bars { get; }
    int Steps => Bars * _song.StepsPerBar;
    double StartStep => _firstBar * _song.StepsPerBar;

    Chord ChordAt(int step)
    {
        var chord = _chords[0].Chord;
        foreach (var c in _chords)
            if (c.Step <= step) chord = c.Chord;
        return chord;
    }

    /// <summary>
    /// Writes a tune in scale degrees: "5", "b3", "#4", "1'" (an octave up), "5," (down), "-" holds
    /// the previous note one more unit, "." rests; "!" after a note accents it, "?" softens it.
    /// Each token lasts <paramref name="unit"/> steps; '|' marks bars and is checked.
    /// <paramref name="shift"/> moves every note along the scale (-2: a third below, for harmonies).
    /// </summary>
    public void Melody(Track track, string line, int octave, int unit = 2, double velocity = 0.8, int shift = 0) =>
        Write(track, line, unit, velocity, (token, _) =>
        {
            var (core, octaves) = SplitOctave(token);
            int accidental = 0, i = 0;
            for (; i < core.Length && (core[i] == 'b' || core[i] == '#'); i++) accidental += core[i] == 'b' ? -1 : 1;
            int degree = int.Parse(core[i..]) - 1 + shift;
            int wrap = (int)Math.Floor(degree / 7.0);
            degree -= 7 * wrap;
            return _song.KeyNote(octave) + _song.Scale[degree] + 12 * (wrap + octaves) + accidental;
        });

    /// <summary>
    /// Writes a pattern of chord-tone numbers (see <see cref="Chord.Interval"/>) repeated through the
    /// section, each against the chord sounding at its step. Roots sit near degree 1 of the octave.
    /// </summary>
    public void Pattern(Track track, string pattern, int octave, int unit = 2, double velocity = 0.8)
    {
        int length = Tokens(pattern).Length * unit;
        string repeated = string.Join(' ', Enumerable.Repeat(pattern.Replace('|', ' '), (Steps + length - 1) / length));
        string cut = string.Join(' ', Tokens(repeated).Take(Steps / unit));
        Write(track, cut, unit, velocity, (token, step) =>
        {
            var (core, octaves) = SplitOctave(token);
            var chord = ChordAt(step);
            return Root(chord, octave) + chord.Interval(int.Parse(core)) + 12 * octaves;
        });
    }

    int Root(Chord chord, int octave)
    {
        int key = _song.KeyNote(octave);
        int root = key + chord.Root;
        while (root > key + 6) root -= 12;
        while (root < key - 5) root += 12;
        return root;
    }

    /// <summary>Holds each chord as a block, its tones folded into the octave from degree 1 − 3 semitones.</summary>
    public void Pad(Track track, int octave, double velocity = 0.6)
    {
        int low = _song.KeyNote(octave) - 3;
        for (int i = 0; i < _chords.Count; i++)
        {
            var (step, chord) = _chords[i];
            int end = i + 1 < _chords.Count ? _chords[i + 1].Step : Steps;
            foreach (int tone in chord.Tones.Take(4))
            {
                int pitch = _song.KeyNote(octave) + chord.Root + tone;
                while (pitch >= low + 12) pitch -= 12;
                while (pitch < low) pitch += 12;
                track.Notes.Add(new Note(StartStep + step, end - step, pitch, velocity));
            }
        }
    }

    /// <summary>Plays a groove in every bar, the fill (if any) in the last, and a crash on the first beat.</summary>
    public void Drums(DrumTrack drums, Groove groove, Groove? fill = null, bool crash = true, double velocity = 1)
    {
        for (int bar = 0; bar < Bars; bar++)
        {
            var g = fill != null && bar == Bars - 1 ? fill : groove;
            foreach (var (drum, row) in g.Rows)
            {
                string steps = row.Replace(" ", "");
                for (int s = 0; s < steps.Length && s < _song.StepsPerBar; s++)
                {
                    double v = steps[s] switch { 'X' => 1.0, 'x' => 0.78, 'o' => 0.42, _ => 0 };
                    if (v > 0) drums.Hits.Add(new Hit(StartStep + bar * _song.StepsPerBar + s, drum, velocity * v * (0.94 + 0.06 * _rng.Unit())));
                }
            }
        }
        if (crash) drums.Hits.Add(new Hit(StartStep, Drum.Crash, 0.7 * velocity));
    }

    void Write(Track track, string line, int unit, double velocity, Func<string, int, int> pitch)
    {
        CheckBars(line, unit);
        int step = 0;
        int? open = null;
        foreach (string token in Tokens(line))
        {
            if (token == "-")
            {
                if (open is int n) track.Notes[n] = track.Notes[n] with { Length = track.Notes[n].Length + unit };
            }
            else if (token == ".") open = null;
            else
            {
                string core = token.TrimEnd('!', '?');
                double v = velocity * (token.EndsWith('!') ? 1.2 : token.EndsWith('?') ? 0.7 : 1);
                track.Notes.Add(new Note(StartStep + step, unit, pitch(core, step), Math.Min(1, v)));
                open = track.Notes.Count - 1;
            }
            step += unit;
        }
        if (step != Steps) throw new FormatException($"{_song.Name}: a line of {step} steps in a section of {Steps}: {line}");
    }

    void CheckBars(string line, int unit)
    {
        if (!line.Contains('|')) return;
        int bar = 0;
        foreach (string part in line.Split('|'))
        {
            int steps = part.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length * unit;
            if (steps != 0 && steps != _song.StepsPerBar)
                throw new FormatException($"{_song.Name}: bar {bar + 1} has {steps} steps: '{part.Trim()}'");
            bar++;
        }
    }

    static readonly char[] TokenSeparators = { ' ', '|' };

    static string[] Tokens(string line) => line.Split(TokenSeparators, StringSplitOptions.RemoveEmptyEntries);

    static (string Core, int Octaves) SplitOctave(string token)
    {
        int octaves = token.Count(c => c == '\'') - token.Count(c => c == ',');
        return (token.TrimEnd('\'', ','), octaves);
    }
}
