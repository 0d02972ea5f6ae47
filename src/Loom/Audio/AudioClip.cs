namespace Loom;

/// <summary>Encoding of an audio file.</summary>
public enum AudioFileFormat
{
    /// <summary>No file: a clip made in code.</summary>
    None,
    /// <summary>RIFF WAVE, PCM or float samples.</summary>
    Wav,
    /// <summary>OGG Vorbis.</summary>
    Ogg,
}

/// <summary>
/// A sound as the game sees it: its name, its length and where its data lives. The audio back-end decodes the
/// file when the clip is first played; <see cref="Handle"/> is the back-end's own object for it.
/// </summary>
public sealed class AudioClip : EngineObject
{
    static AudioClip() => Assets.RegisterDefaultLoader(Load);


    /// <summary>
    /// A clip of <paramref name="length"/> seconds; with no <paramref name="file"/> it is made in code and has no data
    /// to decode.
    /// </summary>
    public AudioClip(string name, float length, int frequency = 44100, int channels = 1, string? file = null,
        AudioFileFormat format = AudioFileFormat.None)
    {
        Name = name;
        this.length = length;
        this.frequency = frequency;
        this.channels = channels;
        this.file = file;
        this.format = format;
    }

    /// <summary>The clip's name: its file name without folder and extension.</summary>
    public string name => Name;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float length { get; }

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }

    /// <summary>1 for mono, 2 for stereo.</summary>
    public int channels { get; }

    /// <summary>Sample frames in the clip.</summary>
    public int samples => (int)Math.Round(length * frequency);

    /// <summary>The absolute file the data is read from; none for clips made in code.</summary>
    public string? file { get; }

    /// <summary>How <see cref="file"/> is encoded; <see cref="AudioFileFormat.None"/> for clips made in code.</summary>
    public AudioFileFormat format { get; }

    /// <summary>
    /// The loudest sample as the file plays at volume 1 (linear, 0 … 1): the sound catalogue's figure for catalogued
    /// clips, full scale for any other, so headroom is never overestimated.
    /// </summary>
    public float peak { get; set; } = 1f;

    /// <summary>What the back-end keeps for this clip (decoded data, a stream description).</summary>
    public object? Handle { get; set; }

    /// <summary>
    /// Loads a clip from a content path ("audio/sfx/hit_punch_1", with or without ".wav"/".ogg"). A missing,
    /// truncated or corrupt file is logged with its path and the fault, and gives none.
    /// </summary>
    public static AudioClip? Load(string path)
    {
        string? full = Assets.FindFile(path, ".ogg", ".wav");
        if (full == null)
        {
            Log.Error($"Audio clip {path}: no such file under {AppPaths.ContentPath} (tried .ogg, .wav)");
            return null;
        }
        return LoadFile(full);
    }

    /// <summary>Loads a clip from an absolute file; faults are logged and give none.</summary>
    public static AudioClip? LoadFile(string file)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Audio clip {file}: cannot read: {e.Message}");
            return null;
        }
        var info = AudioFileInfo.Read(bytes, out string? fault);
        if (info == null)
        {
            Log.Error($"Audio clip {file}: {fault}");
            return null;
        }
        var v = info.Value;
        string name = Path.GetFileNameWithoutExtension(file);
        return new AudioClip(name, v.Length, v.Frequency, v.Channels, file, v.Format) { peak = AudioLibrary.PeakOf(name) };
    }
}

/// <summary>What the header of a WAV or OGG Vorbis file says, checked against the file's actual size.</summary>
public readonly record struct AudioFileInfo(AudioFileFormat Format, int Frequency, int Channels, long Frames)
{
    /// <summary>Length in seconds (sample frames over frequency); 0 when the frequency is unknown.</summary>
    public float Length => Frequency > 0 ? (float)((double)Frames / Frequency) : 0f;

    /// <summary>Reads the header of a WAV or OGG Vorbis file; none with the reason when it is not a sound we can play.</summary>
    public static AudioFileInfo? Read(ReadOnlySpan<byte> data, out string? fault)
    {
        try
        {
            if (data.Length >= 4 && data[..4].SequenceEqual("RIFF"u8)) return ReadWav(data, out fault);
            if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8)) return ReadOgg(data, out fault);
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            // The walks below check every size against the file; this is the last word if one was missed.
            fault = $"a corrupt header ({e.GetType().Name})";
            return null;
        }
        fault = data.Length == 0 ? "the file is empty" : "neither a WAV (RIFF) nor an OGG file";
        return null;
    }

    static AudioFileInfo? ReadWav(ReadOnlySpan<byte> data, out string? fault)
    {
        if (data.Length < 12 || !data.Slice(8, 4).SequenceEqual("WAVE"u8)) { fault = "RIFF file without a WAVE header"; return null; }
        // Positions are longs: a chunk size near 4 GiB must not wrap a position round to a small or negative one.
        long pos = 12;
        int channels = 0, rate = 0, bits = 0, blockAlign = 0, format = 0;
        bool haveFormat = false;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice((int)pos, 4);
            long size = BitConverter.ToUInt32(data.Slice((int)pos + 4, 4));
            int body = (int)pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16L > data.Length) { fault = "truncated format chunk"; return null; }
                format = BitConverter.ToUInt16(data.Slice(body, 2));
                channels = BitConverter.ToUInt16(data.Slice(body + 2, 2));
                uint rawRate = BitConverter.ToUInt32(data.Slice(body + 4, 4));
                rate = rawRate > int.MaxValue ? -1 : (int)rawRate;
                blockAlign = BitConverter.ToUInt16(data.Slice(body + 12, 2));
                bits = BitConverter.ToUInt16(data.Slice(body + 14, 2));
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) { fault = "data chunk before the format chunk"; return null; }
                if (format != 1 && format != 3 && format != 0xFFFE) { fault = $"unsupported encoding {format} (PCM or float only)"; return null; }
                if (channels < 1 || channels > 2) { fault = $"unsupported channel count {channels}"; return null; }
                if (rate < 1000 || rate > 192000) { fault = $"implausible sample rate {rate}"; return null; }
                if (bits is not (8 or 16 or 24 or 32) || blockAlign != channels * bits / 8) { fault = $"inconsistent sample layout ({bits} bits, block {blockAlign})"; return null; }
                long available = data.Length - body;
                if (size > available)
                {
                    fault = $"truncated: the data chunk declares {size} bytes but only {available} follow";
                    return null;
                }
                if (size < blockAlign) { fault = "no samples"; return null; }
                fault = null;
                return new AudioFileInfo(AudioFileFormat.Wav, rate, channels, size / blockAlign);
            }
            pos = body + size + (size & 1);
        }
        fault = haveFormat ? "truncated: no data chunk" : "no format chunk";
        return null;
    }

    static AudioFileInfo? ReadOgg(ReadOnlySpan<byte> data, out string? fault)
    {
        // First page: its first packet is the identification header: 0x01 "vorbis", version, channels, rate.
        if (data.Length < 27) { fault = "truncated page header"; return null; }
        int segments = data[26];
        int packet = 27 + segments;
        if (packet + 16 > data.Length) { fault = "truncated identification header"; return null; }
        if (data[packet] != 1 || !data.Slice(packet + 1, 6).SequenceEqual("vorbis"u8)) { fault = "an OGG stream that is not Vorbis"; return null; }
        int channels = data[packet + 11];
        uint rawRate = BitConverter.ToUInt32(data.Slice(packet + 12, 4));
        int rate = rawRate > int.MaxValue ? -1 : (int)rawRate;
        if (channels < 1 || channels > 2) { fault = $"unsupported channel count {channels}"; return null; }
        if (rate < 1000 || rate > 192000) { fault = $"implausible sample rate {rate}"; return null; }

        // The last complete page carries the end-of-stream flag and the total sample count as its granule position.
        for (int p = data.Length - 27; p >= 0; p--)
        {
            if (data[p] != (byte)'O' || !data.Slice(p, 4).SequenceEqual("OggS"u8)) continue;
            int n = data[p + 26];
            if (p + 27 + n > data.Length) continue;
            int bodyLength = 0;
            for (int i = 0; i < n; i++) bodyLength += data[p + 27 + i];
            if (p + 27 + n + bodyLength > data.Length) continue; // a page cut short: look further back
            bool last = (data[p + 5] & 4) != 0;
            if (!last) { fault = "truncated: the stream has no end page"; return null; }
            long granule = BitConverter.ToInt64(data.Slice(p + 6, 8));
            if (granule <= 0) { fault = "no samples"; return null; }
            fault = null;
            return new AudioFileInfo(AudioFileFormat.Ogg, rate, channels, granule);
        }
        fault = "truncated: no complete page";
        return null;
    }
}

/// <summary>Where a group of sources is routed (music, effects, voices). Groups carry no effects; a group's
/// <see cref="volume"/> and those of its parents scale what is routed through it.</summary>
public class AudioMixerGroup : DataAsset
{
    /// <summary>The name the game and the tests look the group up by ("Music", "Effects", "Voices").</summary>
    public string groupName = "";
    /// <summary>The group this one is routed into (its volume scales this one's); none for the master group.</summary>
    public AudioMixerGroup? parent;
    /// <summary>The authored level (the mix's headroom); players never change it.</summary>
    public float volume = 1f;
    /// <summary>The player's own setting for the group (a volume slider), 0 … 1, on top of the authored level.</summary>
    [Transient] public float userVolume = 1f;

    /// <summary>This group's volume times its parents', each with its player setting.</summary>
    public float EffectiveVolume
    {
        get
        {
            float v = 1f;
            int depth = 0;
            for (var g = this; g != null && depth < 16; g = g.parent, depth++)
                v *= Math.Clamp(g.volume, 0f, 1f) * Math.Clamp(float.IsNaN(g.userVolume) ? 1f : g.userVolume, 0f, 1f);
            return v;
        }
    }
}
