using System.Collections;
using System.Numerics;
using Loom;

/// <summary>
/// While active, plays one endless back-and-forth animation around the pose its object had when it first became active:
/// squeeze, rock, hover, sway or hover in depth. The phase sweeps 0 → 1 → 0 at <see cref="animationSpeed"/> sweeps per
/// second, starting at <see cref="offset"/>, on scaled time.
/// </summary>
public class SharedLoopAnimations : Behaviour
{
    public enum AvailableAnimations { Squeeze = 0, Rock = 1, Hover = 2, Sway = 3, HoverOnZ = 4 }

    /// <summary>Amplitude: scale change, angle in degrees or distance in local units, by animation.</summary>
    public float changeInValue;
    public float animationSpeed = 1f;
    public float offset;
    /// <summary>Authoring aid, applied by <see cref="ApplyAuthoringAids"/>: replaces the offset by a random one.</summary>
    public bool randomizeOffset;
    public AvailableAnimations itemAnimation;

    [Transient] public Vector3 pivotLocation;
    [Transient] public Vector3 pivotScale;
    [Transient] public Quaternion pivotRotation;
    [Transient] public float t;
    [Transient] public float rampMod = 1f;

    Routine? _loop;
    bool _pivotsCaptured;

    /// <summary>For authoring tools: when <see cref="randomizeOffset"/> is set, draws a new offset in [0, 1] and clears the flag.</summary>
    public void ApplyAuthoringAids()
    {
        if (!randomizeOffset) return;
        offset = PresentationRand.Range(0f, 1f);
        randomizeOffset = false;
    }

    protected override void OnActivate()
    {
        // The rest pose is the one the object had when it first became active: capturing it again would take
        // the pose the loop was left in as the new rest, and the object would creep on each switch off and on.
        if (!_pivotsCaptured)
        {
            var tr = transform;
            pivotLocation = tr.localPosition;
            pivotScale = tr.localScale;
            pivotRotation = tr.localRotation;
            _pivotsCaptured = true;
        }
        t = offset;
        rampMod = 1f;
        // Disabling the behaviour alone leaves its routine running; never let two loops drive the same pose.
        StopRoutine(_loop);
        _loop = StartRoutine(Animation());
    }

    public IEnumerator Animation()
    {
        while (true)
        {
            Step(Time.deltaTime);
            yield return null;
        }
    }

    /// <summary>One frame of the loop: the phase moves on (turning at either end), then the pose follows it.</summary>
    public void Step(float deltaTime)
    {
        t += deltaTime * rampMod * animationSpeed;
        if (t < 0f || t > 1f)
        {
            rampMod = -rampMod;
            t = MathUtil.Clamp(t, 0f, 1f);
        }
        float c = changeInValue;
        var tr = transform;
        switch (itemAnimation)
        {
            case AvailableAnimations.Squeeze:
                tr.localScale = new Vector3(
                    pivotScale.X - c + PennerAnimation.CubicEaseInOut(t, 0f, pivotScale.X * c, 1f),
                    pivotScale.Y - c + PennerAnimation.CubicEaseInOut(1f - t, 0f, pivotScale.Y * c, 1f),
                    pivotScale.Z);
                break;
            case AvailableAnimations.Rock:
            {
                var e = MathUtil.ToEuler(pivotRotation);
                tr.localRotation = MathUtil.Euler(e.X, e.Y, c * (PennerAnimation.CubicEaseInOut(t, 0f, 1f, 1f) - 0.5f));
                break;
            }
            case AvailableAnimations.Hover:
                tr.localPosition = pivotLocation with { Y = pivotLocation.Y + PennerAnimation.QuadEaseInOut(t, 0f, c, 1f) };
                break;
            case AvailableAnimations.Sway:
                tr.localPosition = pivotLocation with { X = pivotLocation.X + PennerAnimation.QuadEaseInOut(t, 0f, c, 1f) };
                break;
            case AvailableAnimations.HoverOnZ:
                tr.localPosition = pivotLocation with { Z = pivotLocation.Z + PennerAnimation.QuadEaseInOut(t, 0f, c, 1f) };
                break;
        }
    }
}
