namespace Loom;

/// <summary>Frame and physics time. Inside a physics step, <see cref="deltaTime"/> is the step length.</summary>
public static class Time
{
    /// <summary>Physics step length: 1/60 s, one step per frame at 60 frames per second.</summary>
    public static float fixedDeltaTime { get; set; } = 1f / 60f;
    /// <summary>The longest frame time counted; longer frames (a stall, a debugger) are cut to this.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;
    /// <summary>
    /// The most fixed-step time one frame catches up: a tenth of a second, six steps. A hitch is made up without a
    /// visible jump, while after a longer stall the fighters lose the time rather than move a third of a second at
    /// once (a blow that should have been guarded would land unseen). The frame clock still counts up to
    /// <see cref="maximumDeltaTime"/>.
    /// </summary>
    public static float maximumCatchUp { get; set; } = 0.1f;

    /// <summary>
    /// How fast game time runs: 1 normal, 0 paused (per-frame scaled delta and physics steps stop); negative values are
    /// stored as 0.
    /// </summary>
    public static float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }
    static float _timeScale = 1f;

    /// <summary>
    /// Seconds of scaled time this frame took (the step length inside a physics step); 0 while paused.
    /// </summary>
    public static float deltaTime => InFixedStep ? fixedDeltaTime : _frameDelta;
    /// <summary>
    /// Real seconds this frame took, capped at <see cref="maximumDeltaTime"/>, whatever the time scale.
    /// </summary>
    public static float unscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since start.</summary>
    public static float time { get; private set; }
    /// <summary>
    /// Scaled seconds of physics steps run since start: the time at the current or last physics step.
    /// </summary>
    public static float fixedTime { get; private set; }
    /// <summary>
    /// Real seconds counted by frames since start, each frame capped at <see cref="maximumDeltaTime"/>.
    /// </summary>
    public static float unscaledTime { get; private set; }
    /// <summary>
    /// Real seconds since the process started, read from the clock at each call (changes within a frame).
    /// </summary>
    public static float realtimeSinceStartup => (float)Runtime.RealClock();
    /// <summary>Scaled seconds since the current scene replaced the last one.</summary>
    public static float timeSinceLevelLoad => time - _levelLoadTime;
    /// <summary>How many frames have run since start; the first frame is 1.</summary>
    public static int frameCount { get; private set; }
    /// <summary>True while a physics step runs, when <see cref="deltaTime"/> is the step length.</summary>
    public static bool InFixedStep { get; internal set; }

    static float _frameDelta, _levelLoadTime;

    internal static void Reset()
    {
        _timeScale = 1f; _frameDelta = 0; unscaledDeltaTime = 0; time = 0; fixedTime = 0; unscaledTime = 0;
        frameCount = 0; _levelLoadTime = 0; InFixedStep = false; fixedDeltaTime = 1f / 60f;
    }

    internal static void BeginFrame(float realDelta)
    {
        unscaledDeltaTime = MathF.Min(MathF.Max(realDelta, 0f), maximumDeltaTime);
        _frameDelta = unscaledDeltaTime * _timeScale;
        time += _frameDelta;
        unscaledTime += unscaledDeltaTime;
        frameCount++;
    }

    internal static void AdvanceFixed() => fixedTime += fixedDeltaTime;
    internal static void MarkLevelLoad() => _levelLoadTime = time;
}
