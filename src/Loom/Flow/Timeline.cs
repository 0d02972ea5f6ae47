namespace Loom;

/// <summary>At <see cref="time"/> seconds, calls the argument-less method <see cref="method"/> on the target object.</summary>
public sealed class TimelineCue
{
    /// <summary>Seconds from the start of the timeline at which the cue fires.</summary>
    public float time;
    /// <summary>Path below the player's object, else a scene object's name; empty for the player's own object.</summary>
    public string target = "";
    /// <summary>The method called (by message) on the target object; it takes no arguments.</summary>
    public string method = "";
}

/// <summary>Keeps the target object active from <see cref="start"/> to <see cref="end"/> seconds, inactive outside.</summary>
public sealed class TimelineActivation
{
    /// <summary>
    /// Path below the player's object, else a scene object's name; empty for the player's own object.
    /// </summary>
    public string target = "";
    /// <summary>
    /// Seconds from the start of the timeline: active from <see cref="start"/> (inclusive) to <see cref="end"/>
    /// (exclusive).
    /// </summary>
    public float start, end;
}

/// <summary>An authored sequence: timed cues and activation spans.</summary>
public sealed class TimelineAsset : DataAsset
{
    /// <summary>Length in seconds; the player stops (or loops) when its time reaches it.</summary>
    public float duration;
    /// <summary>The method calls, in any order (the player sorts them by time).</summary>
    public List<TimelineCue> cues = new();
    /// <summary>The spans that switch objects on and off while the timeline plays.</summary>
    public List<TimelineActivation> activations = new();
}

/// <summary>Where a <see cref="TimelinePlayer"/> is in its run.</summary>
public enum TimelineState
{
    /// <summary>Not running: never started, at its end, or stopped.</summary>
    Stopped,
    /// <summary>Advancing each frame.</summary>
    Playing,
    /// <summary>Held at its time until played again.</summary>
    Paused,
}

/// <summary>
/// Plays a <see cref="TimelineAsset"/> in scaled time (or unscaled, for menus). Cues fire once each, in time order,
/// even when a long frame passes several; activation spans are applied every frame while playing; at the end the
/// player stops (or loops) and raises <see cref="stopped"/>.
/// </summary>
public class TimelinePlayer : Behaviour
{
    /// <summary>The timeline played; none makes <see cref="Play"/> log a warning and do nothing.</summary>
    public TimelineAsset? playableAsset;
    /// <summary>Starts the timeline when the object becomes active (if it is not already running).</summary>
    public bool playOnAwake;
    /// <summary>At the end, starts again from 0 (firing the cues again) instead of stopping.</summary>
    public bool loop;
    /// <summary>Advances by real time, so the timeline runs while the game is paused (menus).</summary>
    public bool unscaledTime;

    /// <summary>Seconds played since the start (or the last loop); kept when the player stops.</summary>
    public double time { get; private set; }
    /// <summary>Whether the timeline is stopped, playing or held by <see cref="Pause"/>.</summary>
    public TimelineState state { get; private set; }
    /// <summary>Length of the timeline in seconds; 0 without one.</summary>
    public double duration => playableAsset?.duration ?? 0;
    /// <summary>
    /// Raised when the player stops, at the end of a timeline that does not loop or by <see cref="Stop"/>.
    /// </summary>
    public event Action<TimelinePlayer>? stopped;

    TimelineCue[] _sorted = Array.Empty<TimelineCue>();
    int _nextCue;

    /// <summary>Starts the timeline when <see cref="playOnAwake"/> is set and it is not running.</summary>
    protected override void OnActivate() { if (playOnAwake && state == TimelineState.Stopped) Play(); }

    /// <summary>
    /// Starts the timeline from 0 (firing cues at 0 at once), or continues a paused one from where it was.
    /// </summary>
    public void Play()
    {
        if (playableAsset == null) { Log.Warning($"TimelinePlayer on {Name} has no timeline to play"); return; }
        if (state == TimelineState.Paused) { state = TimelineState.Playing; return; }
        _sorted = playableAsset.cues.OrderBy(c => c.time).ToArray();
        _nextCue = 0;
        time = 0;
        state = TimelineState.Playing;
        Advance(0);
    }

    /// <summary>Holds a playing timeline in place; <see cref="Play"/> continues it.</summary>
    public void Pause() { if (state == TimelineState.Playing) state = TimelineState.Paused; }

    /// <summary>Ends the run and raises <see cref="stopped"/>; nothing when already stopped.</summary>
    public void Stop()
    {
        if (state == TimelineState.Stopped) return;
        state = TimelineState.Stopped;
        stopped?.Invoke(this);
    }

    /// <summary>
    /// Advances a playing timeline by the frame's scaled (or real) time, firing due cues and applying the spans.
    /// </summary>
    protected override void OnUpdate()
    {
        if (state != TimelineState.Playing) return;
        Advance(unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);
    }

    void Advance(float delta)
    {
        var asset = playableAsset!;
        time += delta;
        while (_nextCue < _sorted.Length && _sorted[_nextCue].time <= time)
        {
            var cue = _sorted[_nextCue++];
            var target = Resolve(cue.target);
            if (target == null) Log.Warning($"Timeline {asset.Name}: no object \"{cue.target}\" for cue {cue.method}");
            else target.SendMessage(cue.method);
            if (state != TimelineState.Playing) return; // a cue stopped the player or left the scene
        }
        foreach (var span in asset.activations)
            Resolve(span.target)?.SetActive(time >= span.start && time < span.end);
        if (time < asset.duration) return;
        if (loop) { time = 0; _nextCue = 0; return; }
        Stop();
    }

    GameObject? Resolve(string target) =>
        target.Length == 0 ? gameObject : transform.Find(target)?.gameObject ?? GameObject.Find(target);
}
