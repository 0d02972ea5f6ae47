using System.Numerics;

namespace Loom;

/// <summary>One framed transform: its weight in the centre and the radius kept in view around it.</summary>
public struct CameraTarget
{
    /// <summary>The framed transform; a destroyed one or one on an inactive object is left out of the frame.</summary>
    public Transform? target;
    /// <summary>Its pull on the framed centre relative to the other targets; 0 or less leaves it out.</summary>
    public float weight;
    /// <summary>World units kept in view around the target on every side.</summary>
    public float radius;
    /// <summary>A target framed with <paramref name="weight"/> and <paramref name="radius"/> (world units).</summary>
    public CameraTarget(Transform? target, float weight, float radius) { this.target = target; this.weight = weight; this.radius = radius; }
}

/// <summary>A group of transforms that a <see cref="GroupFramingCamera"/> keeps in view. Targets are replaced as a whole.</summary>
public class CameraTargetGroup : Behaviour
{
    /// <summary>The framed transforms (players, a boss); assign a new array to change the group.</summary>
    public CameraTarget[] targets = Array.Empty<CameraTarget>();

    /// <summary>Weighted centre and the half-extents that hold every live target with its radius; false when empty.</summary>
    public bool TryGetFrame(out Vector2 centre, out Vector2 halfExtents)
    {
        centre = halfExtents = Vector2.Zero;
        float total = 0;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var t in targets)
        {
            if (t.target.Alive() is not { } tr || t.weight <= 0 || !tr.gameObject.activeInHierarchy) continue;
            var p = tr.position.XY();
            centre += p * t.weight;
            total += t.weight;
            min = Vector2.Min(min, p - new Vector2(t.radius));
            max = Vector2.Max(max, p + new Vector2(t.radius));
        }
        if (total <= 0) return false;
        centre /= total;
        halfExtents = Vector2.Max(max - centre, centre - min);
        return true;
    }
}

/// <summary>
/// Moves its object (the camera) smoothly towards the centre of a target group, within authored level limits,
/// then adds the shake of any <see cref="ImpulseListener"/> on the same object.
/// </summary>
public class GroupFramingCamera : Behaviour
{
    /// <summary>The targets to frame; none (or a destroyed group) holds the camera where it is, shake aside.</summary>
    public CameraTargetGroup? group;
    /// <summary>Seconds to cover most of the distance to the framed centre.</summary>
    public float damping = 0.25f;
    /// <summary>World units added to the framed centre (to show more ahead or above the fighters).</summary>
    public Vector2 offset;
    /// <summary>The level's limits (world units) for the camera's centre, applied after <see cref="offset"/>.</summary>
    public Vector2 minPosition = new(float.MinValue), maxPosition = new(float.MaxValue);
    /// <summary>False keeps the camera at the height it started at, following the group along x only.</summary>
    public bool followY = true;
    /// <summary>
    /// With a perspective camera on the same object and <see cref="maxDistance"/> above 0: the camera backs away
    /// from the plane z = 0 as far as it takes to hold the whole group, between these distances, easing like the
    /// position. Otherwise it keeps the distance it was placed at.
    /// </summary>
    public float minDistance, maxDistance;

    Vector2 _base;
    float _distance;
    bool _placed;
    ImpulseListener? _listener;
    Camera? _camera;

    /// <summary>
    /// Finds the shake listener and camera on the same object and takes the starting position as the base.
    /// </summary>
    protected override void OnStart()
    {
        _listener = GetComponent<ImpulseListener>();
        _camera = GetComponent<Camera>();
        _base = transform.position.XY();
        _distance = -transform.position.Z;
    }

    /// <summary>
    /// Eases the camera towards the framed centre (snapping on the first framed frame), then adds the shake.
    /// </summary>
    protected override void OnLateUpdate()
    {
        var p = transform.position;
        float z = p.Z;
        if (group.Alive() != null && group!.TryGetFrame(out var centre, out var half))
        {
            var goal = centre + offset;
            if (!followY) goal.Y = _base.Y;
            goal = Vector2.Clamp(goal, minPosition, maxPosition);
            half += Vector2.Abs(centre + offset - goal); // the view is off the group's centre by that much
            // Snap on the first framed frame; afterwards ease with a frame-rate independent factor.
            float k = !_placed || damping <= 0 ? 1f : 1f - MathF.Exp(-Time.deltaTime * 3f / damping);
            _base = Vector2.Lerp(_base, goal, k);
            if (maxDistance > 0f && _camera != null && !_camera.orthographic)
            {
                _distance = MathUtil.Lerp(_distance, FittingDistance(_camera, half), k);
                z = -_distance;
            }
            _placed = true;
        }
        var shake = _listener != null && _listener.isActiveAndEnabled ? _listener.CurrentOffset() : Vector2.Zero;
        transform.position = new Vector3(_base + shake, z);
    }

    /// <summary>The distance at which the half-extents just fit the view, within the authored range.</summary>
    float FittingDistance(Camera camera, Vector2 half)
    {
        float tan = MathF.Tan(camera.fieldOfView * 0.5f * MathF.PI / 180f);
        float aspect = camera.aspect > 0f ? camera.aspect : 16f / 9f;
        float needed = tan > 0f ? MathF.Max(half.Y / tan, half.X / (tan * aspect)) : minDistance;
        return MathUtil.Clamp(needed, minDistance, MathF.Max(minDistance, maxDistance));
    }
}

/// <summary>Sends camera shakes. Gains scale the authored signal; each impulse decays over its duration.</summary>
public class ImpulseSource : Behaviour
{
    /// <summary>Scales <see cref="amplitude"/> for this source's impulses.</summary>
    public float amplitudeGain = 1f;
    /// <summary>Scales <see cref="frequency"/> for this source's impulses.</summary>
    public float frequencyGain = 1f;
    /// <summary>Shake size in world units at gain 1.</summary>
    public float amplitude = 1f;
    /// <summary>Oscillations per second at gain 1.</summary>
    public float frequency = 12f;
    /// <summary>Seconds over which an impulse decays to nothing (at least 0.01).</summary>
    public float duration = 0.25f;

    /// <summary>Sends one impulse to every active <see cref="ImpulseListener"/>, starting now in scaled time.</summary>
    public void GenerateImpulse() => ImpulseListener.Broadcast(amplitude * amplitudeGain, frequency * frequencyGain, duration);
}

/// <summary>Receives every impulse and turns the live ones into a decaying two-axis offset.</summary>
public class ImpulseListener : Behaviour
{
    /// <summary>Scales every received shake for this listener; 0 ignores shakes.</summary>
    public float gain = 1f;

    struct Impulse { public float amplitude, frequency, duration, start, phase; }

    static readonly List<ImpulseListener> _listeners = new();
    // Room from the start for the shakes of a crowded fight (one per blow landed, each a fraction of a second), so
    // that a new high of overlapping shakes in play grows nothing.
    readonly List<Impulse> _live = new(32);

    /// <summary>Starts receiving impulses.</summary>
    protected override void OnActivate() => _listeners.Add(this);
    /// <summary>Stops receiving impulses and drops the live ones.</summary>
    protected override void OnDeactivate() { _listeners.Remove(this); _live.Clear(); }

    internal static void Broadcast(float amplitude, float frequency, float duration)
    {
        foreach (var l in _listeners)
            l._live.Add(new Impulse { amplitude = amplitude, frequency = frequency, duration = MathF.Max(duration, 0.01f), start = Time.time, phase = PresentationRand.Value * 10f });
    }

    /// <summary>The summed offset of the live impulses now; ended ones are dropped.</summary>
    public Vector2 CurrentOffset()
    {
        Vector2 sum = Vector2.Zero;
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var im = _live[i];
            float age = Time.time - im.start;
            if (age >= im.duration) { _live.RemoveAt(i); continue; }
            float decay = 1f - age / im.duration;
            decay *= decay;
            float w = 2f * MathF.PI * im.frequency * age;
            sum += new Vector2(MathF.Sin(w + im.phase), MathF.Sin(1.7f * w + 2f * im.phase)) * (im.amplitude * decay);
        }
        return sum * gain;
    }
}
