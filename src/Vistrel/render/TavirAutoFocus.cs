using System.Numerics;
using Loom;

namespace Vistrel;

/// <summary>
/// Moves the rig's convergence plane (the depth with no parallax) to a target object, or to whatever lies straight
/// ahead, easing toward it by a fraction of the remaining distance each frame.
/// </summary>
public sealed class TavirAutoFocus : Behaviour
{
    public enum TrackingModes { Target = 0, Raycast = 1 }
    public enum RaycastTypes { Point = 0, Sphere = 1 }

    [Authored] TrackingModes _trackingMode = TrackingModes.Target;
    public RaycastTypes RaycastType = RaycastTypes.Point;
    [Authored] Transform? _target;
    [Authored] bool _lookAtTarget;
    [Authored] float _focusOffset;
    [Authored] float _sphereRadius = 0.3f;
    [Authored] float _maxFocusDistance = 1000f;
    [Authored] float _focusSpeed = 1f;
    float _targetConvergenceDistance;
    [Authored] int _targetCollisionLayer;
    int _targetCollisionLayerMask = 1;
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "the display design's own field name")]
    TavirCamera? _TavirCam;

    public TavirCamera? TavirCam => _TavirCam;
    public float TargetConvergenceDistance => _targetConvergenceDistance;
    public int TargetCollisionLayerMask => _targetCollisionLayerMask;

    public Transform? Target { get => _target; set => _target = value; }
    public bool LookAtTarget { get => _lookAtTarget; set => _lookAtTarget = value; }
    public float FocusOffset { get => _focusOffset; set => _focusOffset = value; }
    public float SphereRadius { get => _sphereRadius; set => _sphereRadius = MathF.Max(0.01f, value); }
    public float MaxFocusDistance { get => _maxFocusDistance; set => _maxFocusDistance = MathF.Max(0f, value); }
    public float FocusSpeed { get => _focusSpeed; set => _focusSpeed = Math.Clamp(value, 0.05f, 1f); }

    public int TargetCollisionLayer
    {
        get => _targetCollisionLayer;
        set
        {
            _targetCollisionLayer = value;
            ComputeMask();
        }
    }

    /// <summary>Switching from following the target to looking ahead keeps the focus where it is.</summary>
    public TrackingModes TrackingMode
    {
        get => _trackingMode;
        set
        {
            if (_trackingMode == TrackingModes.Target && value == TrackingModes.Raycast && _target.Alive() != null)
                _focusOffset = _targetConvergenceDistance - PerpendicularDistance(_target!.position);
            _trackingMode = value;
        }
    }

    void ComputeMask()
    {
        int layer = ((_targetCollisionLayer % 32) + 32) % 32;
        _targetCollisionLayerMask = 1 << layer;
    }

    protected override void OnStart()
    {
        _TavirCam = GetComponent<TavirCamera>();
        if (_TavirCam == null)
        {
            LogUtil.Log(this, LogUtil.LogLevel.Warning, "{0} has no TavirCamera: auto focus does nothing", gameObject.Name);
            return;
        }
        // Authored values obey the same limits as written ones.
        SphereRadius = _sphereRadius;
        MaxFocusDistance = _maxFocusDistance;
        FocusSpeed = _focusSpeed;
        ComputeMask();
        _targetConvergenceDistance = _TavirCam.ConvergenceDistance;
    }

    /// <summary>How far ahead of this object, along its forward direction, a point lies.</summary>
    public float PerpendicularDistance(Vector3 point)
    {
        var forward = transform.forward;
        float len = forward.Length();
        return len > 0f ? Vector3.Dot(point - transform.position, forward) / len : 0f;
    }

    protected override void OnUpdate() => Step();

    /// <summary>One frame of focusing.</summary>
    public void Step()
    {
        var rig = _TavirCam.Alive();
        if (rig == null) return;
        if (_trackingMode == TrackingModes.Raycast)
        {
            var origin = transform.position;
            var forward = transform.forward;
            bool hit = RaycastType == RaycastTypes.Sphere
                ? Physics3D.SphereCast(origin, _sphereRadius, forward, out var h, _maxFocusDistance, _targetCollisionLayerMask)
                : Physics3D.Raycast(origin, forward, out h, _maxFocusDistance, _targetCollisionLayerMask);
            float distance = hit ? Vector3.Distance(origin, h.point) : _maxFocusDistance;
            _targetConvergenceDistance = distance + _focusOffset;
        }
        else if (_target.Alive() != null)
        {
            _targetConvergenceDistance = PerpendicularDistance(_target!.position) + _focusOffset;
            if (_lookAtTarget) transform.LookAt(_target.position);
        }
        // A target behind the rig (or a negative offset) would put the plane behind the camera: it stays past the
        // near plane, where the views can still converge.
        _targetConvergenceDistance = MathF.Max(_targetConvergenceDistance, rig.NearClipPlane);
        float c = rig.ConvergenceDistance;
        rig.ConvergenceDistance = MathF.Max(rig.NearClipPlane, c + (_targetConvergenceDistance - c) * _focusSpeed);
    }
}
