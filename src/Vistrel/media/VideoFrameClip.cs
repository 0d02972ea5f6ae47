using System.Globalization;
using System.Text.Json;
using Loom;

namespace Vistrel;

/// <summary>Where a video's frames come from: a size, a frame count and rate, and one texture per frame.</summary>
public interface IVideoFrameSource
{
    int width { get; }
    int height { get; }
    long frameCount { get; }
    /// <summary>Frames per second.</summary>
    double frameRate { get; }
    /// <summary>Audio tracks the source carries (image sequences carry none).</summary>
    ushort audioTrackCount { get; }
    /// <summary>The texture of a frame (0 ≤ index &lt; frameCount), or none when it cannot be had.</summary>
    Texture? GetFrame(long index);
}

/// <summary>PNG frames shown one after another at a fixed rate; a still image is a sequence of one frame.</summary>
public sealed class ImageSequenceSource : IVideoFrameSource
{
    readonly Texture2D[] _frames;

    public ImageSequenceSource(IReadOnlyList<Texture2D> frames, double frameRate)
    {
        if (frames.Count == 0) throw new ArgumentException("an image sequence needs at least one frame");
        _frames = new Texture2D[frames.Count];
        for (int i = 0; i < frames.Count; i++) _frames[i] = frames[i];
        this.frameRate = double.IsFinite(frameRate) && frameRate > 0 ? frameRate : 0;
    }

    public int width => _frames[0].width;
    public int height => _frames[0].height;
    public long frameCount => _frames.Length;
    public double frameRate { get; }
    public ushort audioTrackCount => 0;
    public Texture? GetFrame(long index) => index >= 0 && index < _frames.Length ? _frames[index] : null;
}

/// <summary>
/// A video clip: a name (which carries the view grid, "..._4x1") over a frame source. There is no video decoder on
/// this platform: clips are image sequences — a PNG (a still), a folder of PNGs (in name order, 30 frames per
/// second), or a JSON file {"frameRate": 30, "frames": ["a.png", ...]} whose frame paths are relative to it.
/// </summary>
public sealed class VideoFrameClip : EngineObject
{
    public const double DefaultFrameRate = 30;
    /// <summary>The rate given to a still image.</summary>
    public const double StillFrameRate = 1;
    /// <summary>Sequences longer than this are refused (each frame is a texture).</summary>
    public const int MaxFrames = 10000;

    static readonly string[] VideoExtensions = { ".mp4", ".webm", ".mov", ".m4v", ".avi", ".mkv", ".ogv", ".mpg", ".mpeg", ".wmv", ".asf", ".dv", ".vp8" };

    readonly IVideoFrameSource _source;

    public VideoFrameClip(string name, IVideoFrameSource source)
    {
        Name = name;
        _source = source;
    }

    public string name => Name;
    public int width => _source.width;
    public int height => _source.height;
    public long frameCount => _source.frameCount;
    public double frameRate => _source.frameRate;
    public ushort audioTrackCount => _source.audioTrackCount;
    /// <summary>Length in seconds (0 without a rate).</summary>
    public double length => frameRate > 0 ? frameCount / frameRate : 0;
    public IVideoFrameSource source => _source;
    public Texture? GetFrame(long index) => _source.GetFrame(index);

    /// <summary>A clip from a content path or a file path (absolute, or relative to the content folder); none,
    /// after one Error line naming the path, when it cannot be read.</summary>
    public static VideoFrameClip? Load(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            LogUtil.Log(LogUtil.LogLevel.Error, "Video clip: no path given");
            return null;
        }
        path = path.Trim();
        if (path.Contains("://", StringComparison.Ordinal))
        {
            LogUtil.Log(LogUtil.LogLevel.Error, "Video clip {0}: streaming from a URL is not supported on this platform", path);
            return null;
        }
        string full = Path.IsPathRooted(path) ? path : Path.Combine(AppPaths.ContentPath, path);
        string ext = Path.GetExtension(full).ToLowerInvariant();
        if (Array.IndexOf(VideoExtensions, ext) >= 0)
        {
            LogUtil.Log(LogUtil.LogLevel.Error, "Video clip {0}: there is no video decoder on this platform; give the frames as PNG images", path);
            return null;
        }
        try
        {
            if (Directory.Exists(full)) return FromFolder(full);
            if (!File.Exists(full))
            {
                LogUtil.Log(LogUtil.LogLevel.Error, "Video clip {0}: no such file or folder", path);
                return null;
            }
            if (ext == ".json") return FromDescription(full);
            if (ext == ".png")
            {
                var still = LoadPng(full, path);
                return still == null ? null : new VideoFrameClip(Path.GetFileNameWithoutExtension(full), new ImageSequenceSource(new[] { still }, StillFrameRate));
            }
            LogUtil.Log(LogUtil.LogLevel.Error, "Video clip {0}: not a PNG image, a folder of them or a JSON frame list", path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException)
        {
            LogUtil.Log(LogUtil.LogLevel.Error, "Video clip {0} could not be read: {1}", path, e.Message);
            return null;
        }
    }

    static VideoFrameClip? FromFolder(string folder)
    {
        var files = Directory.GetFiles(folder, "*.png");
        Array.Sort(files, StringComparer.Ordinal);
        string name = Path.GetFileName(Path.TrimEndingDirectorySeparator(folder));
        return Sequence(name, files, DefaultFrameRate, folder);
    }

    static VideoFrameClip? FromDescription(string file)
    {
        if (new FileInfo(file).Length > StringAssetUtil.MaxFileBytes) throw new IOException("the file is larger than " + StringAssetUtil.MaxFileBytes + " bytes");
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the text does not hold a JSON object");
        double rate = DefaultFrameRate;
        if (root.TryGetProperty("frameRate", out var r))
        {
            if (r.ValueKind != JsonValueKind.Number || !r.TryGetDouble(out rate) || !(rate > 0) || !double.IsFinite(rate))
                throw new JsonException("\"frameRate\" must be a positive number");
        }
        if (!root.TryGetProperty("frames", out var frames) || frames.ValueKind != JsonValueKind.Array)
            throw new JsonException("\"frames\" must be an array of PNG paths");
        string dir = Path.GetDirectoryName(file) ?? "";
        var files = new List<string>();
        int index = 0;
        foreach (var f in frames.EnumerateArray())
        {
            if (f.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(f.GetString()))
                throw new JsonException("frame " + index.ToString(CultureInfo.InvariantCulture) + " is not a path");
            files.Add(Path.Combine(dir, f.GetString()!));
            index++;
        }
        return Sequence(Path.GetFileNameWithoutExtension(file), files, rate, file);
    }

    static VideoFrameClip? Sequence(string name, IReadOnlyList<string> files, double rate, string where)
    {
        if (files.Count == 0)
        {
            LogUtil.Log(LogUtil.LogLevel.Error, "Video clip {0}: it has no frames", where);
            return null;
        }
        if (files.Count > MaxFrames)
        {
            LogUtil.Log(LogUtil.LogLevel.Error, "Video clip {0}: {1} frames are more than the {2} allowed", where, files.Count, MaxFrames);
            return null;
        }
        var textures = new List<Texture2D>(files.Count);
        foreach (string f in files)
        {
            var t = LoadPng(f, where);
            if (t == null) return null;
            if (textures.Count > 0 && (t.width != textures[0].width || t.height != textures[0].height))
            {
                LogUtil.Log(LogUtil.LogLevel.Error, "Video clip {0}: frame {1} is {2}x{3}, not {4}x{5} like the first", where,
                    Path.GetFileName(f), t.width, t.height, textures[0].width, textures[0].height);
                return null;
            }
            textures.Add(t);
        }
        return new VideoFrameClip(name, new ImageSequenceSource(textures, rate));
    }

    static Texture2D? LoadPng(string file, string where)
    {
        if (!File.Exists(file))
        {
            LogUtil.Log(LogUtil.LogLevel.Error, "Video clip {0}: frame {1} does not exist", where, file);
            return null;
        }
        if (!ImageAssets.TryReadPngSize(file, out int w, out int h))
        {
            LogUtil.Log(LogUtil.LogLevel.Error, "Video clip {0}: frame {1} is not a PNG image", where, file);
            return null;
        }
        return new Texture2D(w, h) { file = file, Name = Path.GetFileNameWithoutExtension(file), filterMode = FilterMode.Bilinear };
    }
}
