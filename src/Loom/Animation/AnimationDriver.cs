namespace Loom;

/// <summary>
/// Advances every active animator and particle system once per frame, in the frame loop's animation phase.
/// Components join while active; the phase hook is installed again whenever the runtime has been reset.
/// </summary>
internal static class AnimationDriver
{
    // Sized for a busy stage up front, so that a new high of animators alive grows nothing in play.
    const int Expected = 256;
    static readonly List<Animator> _animators = new(Expected);
    static readonly List<ParticleSystem> _particles = new(Expected);
    static readonly List<Animator> _animatorBuffer = new(Expected);
    static readonly List<ParticleSystem> _particleBuffer = new(Expected);
    static readonly Action _hook = Advance;
    static object? _hookedLifecycle;

    static void EnsureHooked()
    {
        // A reset of the runtime drops its hooks and starts a new lifecycle: members of the old world are gone.
        if (ReferenceEquals(_hookedLifecycle, Runtime.Lifecycle)) return;
        _hookedLifecycle = Runtime.Lifecycle;
        _animators.Clear();
        _particles.Clear();
        Runtime.AddHook(FramePhase.Animation, _hook);
    }

    public static void Add(Animator a) { EnsureHooked(); if (!_animators.Contains(a)) _animators.Add(a); }
    public static void Remove(Animator a) => _animators.Remove(a);
    public static void Add(ParticleSystem p) { EnsureHooked(); if (!_particles.Contains(p)) _particles.Add(p); }
    public static void Remove(ParticleSystem p) => _particles.Remove(p);

    static void Advance()
    {
        // Callbacks of animation events may activate or deactivate others: walk a copy.
        _animatorBuffer.Clear();
        _animatorBuffer.AddRange(_animators);
        for (int i = 0; i < _animatorBuffer.Count; i++)
        {
            var a = _animatorBuffer[i];
            if (a.IsDestroyed || !a.isActiveAndEnabled) continue;
            try { a.Advance(a.updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime); }
            catch (Exception e) { Log.Error($"Animator on {a.Name} failed: {e}"); }
        }
        _animatorBuffer.Clear();

        _particleBuffer.Clear();
        _particleBuffer.AddRange(_particles);
        for (int i = 0; i < _particleBuffer.Count; i++)
        {
            var p = _particleBuffer[i];
            if (p.IsDestroyed || !p.isActiveAndEnabled) continue;
            try { p.Simulate(p.useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime); }
            catch (Exception e) { Log.Error($"ParticleSystem on {p.Name} failed: {e}"); }
        }
        _particleBuffer.Clear();
    }
}
