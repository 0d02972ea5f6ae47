using System.Globalization;
using System.Numerics;

namespace Loom;

/// <summary>At a frame of a clip, calls the argument-less method <see cref="function"/> on the animated object.</summary>
public sealed class AnimationEvent
{
    /// <summary>The frame index (in play order) at whose start the event fires.</summary>
    public int frame;
    /// <summary>Seconds from the clip's start instead of a frame; used when not negative.</summary>
    public float time = -1f;
    /// <summary>
    /// The method called (by message) on the animated object; it takes no arguments, and an event without one is logged
    /// and dropped.
    /// </summary>
    public string function = "";
}

/// <summary>
/// A run of sprite frames with their display times, a loop flag and events at marked frames. Authored as JSON:
/// <code>
/// {"sheet": "art/heroes/boy.json", "tag": "attack1", "fps": 12, "loop": false,
///  "events": [{"frame": 2, "function": "HitFrameReached"}, {"frame": 4, "function": "CombatAnimationCompleted"}]}
/// </code>
/// Frames come from a tag of the sheet (in its direction) or from "frames" (indices or frame names); display times
/// from "fps", else "durations" (milliseconds per frame), else the sheet's own durations. "loop" defaults to the
/// tag's loop flag, else true. "pivot" (0..1 from the bottom-left) and "pixelsPerUnit" override the sheet's.
/// </summary>
public class AnimationClip : DataAsset
{
    /// <summary>
    /// The sprite sheet the frames come from; none makes a clip that only keeps time (from <see cref="durations"/>) and
    /// fires events.
    /// </summary>
    public SpriteSheet? sheet;
    /// <summary>
    /// A frame tag of <see cref="sheet"/> whose frames are played, in the tag's direction; empty for none.
    /// </summary>
    public string tag = "";
    /// <summary>
    /// Frames of <see cref="sheet"/> played after the tag's, by frame name or index; with no tag either, the whole
    /// sheet plays.
    /// </summary>
    public List<string> frames = new();
    /// <summary>
    /// Frames per second for every frame; 0 takes <see cref="durations"/> or the sheet's own frame durations.
    /// </summary>
    public float fps;
    /// <summary>
    /// Milliseconds per frame, used when <see cref="fps"/> is 0; the last one repeats when fewer are given than frames.
    /// </summary>
    public List<float> durations = new();
    /// <summary>Whether the clip wraps at its end; unset takes the tag's loop flag, else loops.</summary>
    public bool? loop;
    /// <summary>Method calls at marked frames (or times), fired as playback passes them.</summary>
    public List<AnimationEvent> events = new();
    /// <summary>The sprites' pivot, 0 … 1 from the bottom-left; unset takes the sheet's.</summary>
    public Vector2? pivot;
    /// <summary>Sprite pixels per world unit; 0 takes the sheet's own.</summary>
    public float pixelsPerUnit;

    Sprite?[] _sprites = Array.Empty<Sprite?>();
    int[] _sheetFrames = Array.Empty<int>();
    float[] _starts = Array.Empty<float>();
    float[] _eventTimes = Array.Empty<float>();
    string[] _eventFunctions = Array.Empty<string>();
    float _length;
    bool _loop = true;
    internal readonly HashSet<string> WarnedFunctions = new();

    /// <summary>Seconds one pass takes.</summary>
    public float length => _length;
    /// <summary>
    /// Whether playback wraps at the end (else it holds the last frame), as resolved from <see cref="loop"/> and the
    /// tag.
    /// </summary>
    public bool isLooping => _loop;
    /// <summary>Frames in one pass; 0 for a clip that found no frames.</summary>
    public int frameCount => _starts.Length;
    /// <summary>Whether any frame carries a sprite (clips without sprites only keep time and fire events).</summary>
    public bool hasSprites { get; private set; }
    internal int eventCount => _eventTimes.Length;
    internal float EventTime(int i) => _eventTimes[i];
    internal string EventFunction(int i) => _eventFunctions[i];

    /// <summary>A clip made in code: one sprite (or none) per frame, each shown for the given seconds.</summary>
    public static AnimationClip Create(string name, Sprite?[] sprites, float[] frameSeconds, bool loop, params (int frame, string function)[] frameEvents)
    {
        var clip = new AnimationClip { Name = name, loop = loop };
        foreach (var (frame, function) in frameEvents) clip.events.Add(new AnimationEvent { frame = frame, function = function });
        clip.Build(sprites, frameSeconds);
        return clip;
    }

    /// <summary>A clip made in code with frames of equal length.</summary>
    public static AnimationClip Create(string name, int frameCount, float fps, bool loop, params (int frame, string function)[] frameEvents)
    {
        var seconds = new float[frameCount];
        Array.Fill(seconds, 1f / fps);
        return Create(name, new Sprite?[frameCount], seconds, loop, frameEvents);
    }

    /// <summary>Builds the frames, sprites and event times from the authored fields.</summary>
    protected override void OnLoaded() => BuildFromSheet();

    /// <summary>Rebuilds the frames from the authored fields (called after loading; call again after changing them).</summary>
    public void BuildFromSheet()
    {
        var indices = new List<int>();
        FrameTag? frameTag = null;
        if (sheet != null)
        {
            if (tag.Length > 0)
            {
                frameTag = sheet.FindTag(tag);
                if (frameTag == null) Log.Error($"Animation clip {Name}: sheet {sheet.path} has no tag \"{tag}\"");
                else indices.AddRange(frameTag.Sequence());
            }
            foreach (var f in frames)
            {
                int i = sheet.FindFrame(f);
                if (i < 0 && int.TryParse(f, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0 && n < sheet.frameCount) i = n;
                if (i < 0) Log.Error($"Animation clip {Name}: sheet {sheet.path} has no frame \"{f}\"");
                else indices.Add(i);
            }
            if (tag.Length == 0 && frames.Count == 0)
                for (int i = 0; i < sheet.frameCount; i++) indices.Add(i);
        }
        else if (tag.Length > 0 || frames.Count > 0) Log.Error($"Animation clip {Name}: frames are named but no sheet is set");

        int count = indices.Count > 0 ? indices.Count : durations.Count;
        var sprites = new Sprite?[count];
        var seconds = new float[count];
        var spritePivot = pivot ?? sheet?.pivot ?? new Vector2(0.5f, 0.5f);
        float ppu = pixelsPerUnit > 0 ? pixelsPerUnit : sheet?.pixelsPerUnit ?? SpriteSheet.DefaultPixelsPerUnit;
        if (fps < 0 || float.IsNaN(fps)) { Log.Error($"Animation clip {Name}: fps {fps} is not positive; using the frame durations"); fps = 0; }
        if (fps == 0 && durations.Count > 0 && durations.Count != count)
            Log.Error($"Animation clip {Name}: {durations.Count} durations for {count} frames; the last one repeats");
        for (int i = 0; i < count; i++)
        {
            if (i < indices.Count) sprites[i] = sheet!.GetSprite(indices[i], spritePivot, ppu);
            float ms = fps > 0 ? 1000f / fps
                : durations.Count > 0 ? durations[Math.Min(i, durations.Count - 1)]
                : i < indices.Count ? sheet!.frames[indices[i]].duration : 100f;
            seconds[i] = ms > 0 ? ms / 1000f : 0.1f;
        }
        if (loop == null && frameTag?.loop is bool tagLoop) loop = tagLoop;
        _sheetFrames = indices.ToArray();
        Build(sprites, seconds);
    }

    void Build(Sprite?[] sprites, float[] frameSeconds)
    {
        _loop = loop ?? true;
        int n = Math.Min(sprites.Length, frameSeconds.Length);
        _sprites = sprites;
        _starts = new float[n];
        float t = 0;
        hasSprites = false;
        for (int i = 0; i < n; i++)
        {
            _starts[i] = t;
            t += frameSeconds[i] > 0 ? frameSeconds[i] : 0f;
            if (sprites[i] != null) hasSprites = true;
        }
        _length = t;
        if (n == 0) Log.Warning($"Animation clip {Name}: no frames");

        // Events in time order; each fires at the start of its frame (or at its own time).
        var list = new List<(float time, string function)>();
        foreach (var e in events)
        {
            if (string.IsNullOrEmpty(e.function)) { Log.Error($"Animation clip {Name}: an event has no function"); continue; }
            float at;
            if (e.time >= 0) at = MathF.Min(e.time, _length);
            else if (e.frame >= 0 && e.frame < n) at = _starts[e.frame];
            else { Log.Error($"Animation clip {Name}: event {e.function} at frame {e.frame} of {n}"); continue; }
            list.Add((at, e.function));
        }
        list.Sort((a, b) => a.time.CompareTo(b.time));
        _eventTimes = new float[list.Count];
        _eventFunctions = new string[list.Count];
        for (int i = 0; i < list.Count; i++) { _eventTimes[i] = list[i].time; _eventFunctions[i] = list[i].function; }
    }

    /// <summary>The frame shown at a time from the clip's start (looping clips wrap, others hold the last frame).</summary>
    public int FrameAt(float time)
    {
        int n = _starts.Length;
        if (n == 0) return -1;
        if (_length <= 0) return n - 1;
        float t = _loop ? time % _length : MathF.Min(time, _length);
        if (t < 0) t = 0;
        int lo = 0, hi = n - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_starts[mid] <= t) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>
    /// The sprite shown at <paramref name="time"/> seconds from the clip's start (wrapping or holding like
    /// <see cref="FrameAt"/>); none for a frame without one or a clip without frames.
    /// </summary>
    public Sprite? SpriteAt(float time)
    {
        int f = FrameAt(time);
        return f < 0 ? null : _sprites[f];
    }

    /// <summary>The sprite of a frame in play order; none for a frame without one or an index out of range.</summary>
    public Sprite? GetSprite(int frame) => (uint)frame < (uint)_sprites.Length ? _sprites[frame] : null;

    /// <summary>The index in <see cref="sheet"/> of a frame of the clip (in play order); -1 for frames without one.</summary>
    public int SheetFrame(int frame) => (uint)frame < (uint)_sheetFrames.Length ? _sheetFrames[frame] : -1;
}
