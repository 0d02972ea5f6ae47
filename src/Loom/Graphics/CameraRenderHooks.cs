namespace Loom;

/// <summary>A component on a camera's object that runs just before that camera renders.</summary>
public interface ICameraPreRender
{
    /// <summary>
    /// Called each time <paramref name="camera"/> is about to render, before it culls; a throw is logged and the camera
    /// renders on.
    /// </summary>
    void OnPreRender(Camera camera);
}

/// <summary>A component on a camera's object that runs just after that camera rendered (image effects included).</summary>
public interface ICameraPostRender
{
    /// <summary>Called each time <paramref name="camera"/> has rendered; a throw is logged.</summary>
    void OnPostRender(Camera camera);
}

public partial class Camera
{
    /// <summary>Calls the pre- or post-render components of the camera's object (enabled behaviours only).</summary>
    void RunComponentHooks(bool pre)
    {
        var comps = gameObject.AllComponents;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || (c is Behaviour b && !b.isActiveAndEnabled)) continue;
            try
            {
                if (pre) { if (c is ICameraPreRender p) p.OnPreRender(this); }
                else if (c is ICameraPostRender q) q.OnPostRender(this);
            }
            catch (Exception e) { Log.Error($"camera {gameObject.Name}: {c.GetType().Name} {(pre ? "pre" : "post")}-render failed: {e.Message}"); }
        }
    }
}
