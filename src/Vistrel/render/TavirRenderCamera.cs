using Loom;

namespace Vistrel;

/// <summary>On the rig's "RenderCamera": once that camera (which draws nothing) has rendered after the views, the
/// display controller composes the panel image into its target.</summary>
public sealed class TavirRenderCamera : Behaviour
{
    Camera? _camera;
    TavirCamera? _rig;
    readonly Action<Camera> _afterRender;

    public TavirRenderCamera() { _afterRender = AfterRender; }

    public Camera? Camera => _camera;
    public TavirCamera? Rig => _rig;

    internal void Link(TavirCamera rig)
    {
        _rig = rig;
        _camera = GetComponent<Camera>();
    }

    protected override void OnActivate()
    {
        _camera ??= GetComponent<Camera>();
        if (_camera == null) return;
        _camera.onPostRender -= _afterRender;
        _camera.onPostRender += _afterRender;
    }

    protected override void OnDeactivate()
    {
        if (_camera != null) _camera.onPostRender -= _afterRender;
    }

    void AfterRender(Camera cam)
    {
        var rig = _rig.Alive() ?? GetComponentInParent<TavirCamera>();
        if (rig == null || TavirDisplay.InstanceIsNull) return;
        TavirDisplay.Instance!.RenderImage(rig);
    }
}
