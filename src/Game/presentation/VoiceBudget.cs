using Loom;

/// <summary>
/// The mix's rules for sounds that start together, authored in content (data/AudioMix): how many voices of one
/// effect family (the clip names that differ only in their "_N" ending) may start in one frame, and how much of
/// full scale the sounds started in one frame may add up to.
/// </summary>
public class AudioMixSO : DataAsset
{
    public const string Path = "data/AudioMix";

    /// <summary>Voices of one family started in the same frame; a louder one replaces the quietest beyond that.</summary>
    public int voicesPerFamilyPerFrame = 2;
    /// <summary>The sum of the peaks (× volumes) of the sounds started in one frame stays at or under this.</summary>
    public float frameHeadroom = 0.97f;
    /// <summary>A sound that would have to be turned down below this level to fit is dropped instead.</summary>
    public float quietestLevel = 0.04f;
}

/// <summary>
/// Decides, sound by sound, whether a sound started in this frame fits the mix: within its family's voice count
/// (the loudest win) and within the frame's headroom (a late sound is turned down to fit, or dropped when it
/// would be too quiet to matter). A blow that lands on a crowd so starts a handful of sounds, not a wall of them.
/// </summary>
public sealed class VoiceBudget
{
    public readonly struct Admission
    {
        public Admission(float gain, AudioSource? replaces, int slot) { this.gain = gain; this.replaces = replaces; this.slot = slot; }
        /// <summary>The factor to start the sound at; 0 drops it.</summary>
        public readonly float gain;
        /// <summary>A quieter sound of the same family, started this frame, that makes room for this one.</summary>
        public readonly AudioSource? replaces;
        /// <summary>Where the admitted sound is kept for this frame (-1 when it was not admitted or costs nothing).</summary>
        public readonly int slot;
    }

    struct Started
    {
        public string family;
        public float level;
        public AudioSource? source;
    }

    readonly AudioMixSO _mix;
    readonly List<Started> _frame = new(16);
    int _frameNumber = int.MinValue;

    public VoiceBudget(AudioMixSO mix) => _mix = mix;

    public AudioMixSO mix => _mix;

    static readonly Dictionary<string, string> _families = new(256, StringComparer.Ordinal);

    /// <summary>"hit_slash_3" → "hit_slash"; a name without a numbered ending is its own family.</summary>
    /// <remarks>Cut once per clip name: sounds start all through a fight and must not allocate each time.</remarks>
    public static string FamilyOf(string clipName)
    {
        if (_families.TryGetValue(clipName, out var known)) return known;
        return _families[clipName] = Cut(clipName);
    }

    static string Cut(string clipName)
    {
        int underscore = clipName.LastIndexOf('_');
        if (underscore <= 0 || underscore == clipName.Length - 1) return clipName;
        for (int i = underscore + 1; i < clipName.Length; i++)
            if (!char.IsAsciiDigit(clipName[i])) return clipName;
        return clipName[..underscore];
    }

    /// <summary>The sum of the levels of the sounds started in frame <paramref name="frame"/> (0 for another frame).</summary>
    public float StartedLevel(int frame)
    {
        if (frame != _frameNumber) return 0f;
        float sum = 0f;
        for (int i = 0; i < _frame.Count; i++) sum += _frame[i].level;
        return sum;
    }

    /// <summary>
    /// Whether a sound of <paramref name="family"/> at <paramref name="level"/> (its peak × every volume it plays
    /// at) may start in frame <paramref name="frame"/>, and at what gain. An admitted sound is counted at once at
    /// its final level; <see cref="Bind"/> tells which source plays it.
    /// </summary>
    public Admission Admit(int frame, string family, float level)
    {
        if (frame != _frameNumber)
        {
            _frame.Clear();
            _frameNumber = frame;
        }
        if (!(level > 0f)) return new Admission(1f, null, -1); // silent sounds cost nothing

        int sameFamily = 0, quietest = -1;
        for (int i = 0; i < _frame.Count; i++)
        {
            if (_frame[i].family != family) continue;
            sameFamily++;
            if (quietest < 0 || _frame[i].level < _frame[quietest].level) quietest = i;
        }
        AudioSource? replaces = null;
        float freed = 0f;
        if (sameFamily >= Math.Max(1, _mix.voicesPerFamilyPerFrame))
        {
            if (quietest < 0 || level <= _frame[quietest].level) return new Admission(0f, null, -1);
            replaces = _frame[quietest].source;
            freed = _frame[quietest].level;
        }

        float room = _mix.frameHeadroom - (StartedLevel(frame) - freed);
        float gain = level <= room ? 1f : room / level;
        if (level * gain < _mix.quietestLevel) return new Admission(0f, null, -1);
        if (freed > 0f) _frame.RemoveAt(quietest);
        _frame.Add(new Started { family = family, level = level * gain });
        return new Admission(gain, replaces, _frame.Count - 1);
    }

    /// <summary>Forgets the sounds of the current frame (a new player, a fresh run).</summary>
    public void Clear()
    {
        _frame.Clear();
        _frameNumber = int.MinValue;
    }

    /// <summary>Names the source that plays the sound admitted into <paramref name="slot"/> in this frame.</summary>
    public void Bind(int frame, int slot, AudioSource source)
    {
        if (frame != _frameNumber || slot < 0 || slot >= _frame.Count) return;
        var s = _frame[slot];
        s.source = source;
        _frame[slot] = s;
    }
}
