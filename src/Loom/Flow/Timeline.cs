namespace Loom;

/// <summary>At <see cref="time"/> seconds, calls the argument-less method <see cref="method"/> on the target object.</summary>
public sealed class TimelineCue
{
    public float time;
    /// <summary>Path below the player's object, else a scene object's name; empty for the player's own object.</summary>
    public string target = "";
    public string method = "";
}

/// <summary>Keeps the target object active from <see cref="start"/> to <see cref="end"/> seconds, inactive outside.</summary>
public sealed class TimelineActivation
{
    public string target = "";
    public float start, end;
}

/// <summary>An authored sequence: timed cues and activation spans.</summary>
public sealed class TimelineAsset : DataAsset
{
    public float duration;
    public List<TimelineCue> cues = new();
    public List<TimelineActivation> activations = new();
}

public enum TimelineState { Stopped, Playing, Paused }

/// <summary>
/// Plays a <see cref="TimelineAsset"/> in scaled time (or unscaled, for menus). Cues fire once each, in time order,
/// even when a long frame passes several; activation spans are applied every frame while playing; at the end the
/// player stops (or loops) and raises <see cref="stopped"/>.
/// </summary>
public class TimelinePlayer : Behaviour
{
    public TimelineAsset? playableAsset;
    public bool playOnAwake;
    public bool loop;
    public bool unscaledTime;

    public double time { get; private set; }
    public TimelineState state { get; private set; }
    public double duration => playableAsset?.duration ?? 0;
    public event Action<TimelinePlayer>? stopped;

    TimelineCue[] _sorted = Array.Empty<TimelineCue>();
    int _nextCue;

    protected override void OnActivate() { if (playOnAwake && state == TimelineState.Stopped) Play(); }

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

    public void Pause() { if (state == TimelineState.Playing) state = TimelineState.Paused; }

    public void Stop()
    {
        if (state == TimelineState.Stopped) return;
        state = TimelineState.Stopped;
        stopped?.Invoke(this);
    }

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
