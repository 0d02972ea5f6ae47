using System.Collections;
using System.Reflection;
using Loom;

namespace Vistrel;

/// <summary>
/// The rig's own camera does not render, so the image effects a scene puts on it would do nothing. This keeps an
/// equivalent copy of every enabled effect of the rig's object on each view camera: added when one appears, settings
/// copied field by field, removed when the original is disabled or destroyed, and copied again when the number of
/// views changes. The rig adds and removes it.
/// </summary>
public sealed class TavirPostEffectsController : Behaviour
{
    TavirCamera? _tavirCamera;
    readonly List<Component> _effects = new();
    int _lastViewCount;
    // Kept for the tools that read them; nothing here consults them.
    string _lastTavirStateID = "hpo";
    string _lastDesiredTavirStateID = "hpo";

    readonly List<Component> _scratch = new();
    readonly List<Component> _onView = new();
    /// <summary>The materials made for each copy (its own, cloned from the original's); released with the copy.</summary>
    readonly Dictionary<Component, List<Material>> _ownMaterials = new(ReferenceEqualityComparer.Instance);

    public IReadOnlyList<Component> Effects => _effects;
    public string LastTavirStateID => _lastTavirStateID;
    public string LastDesiredTavirStateID => _lastDesiredTavirStateID;

    /// <summary>Whether a component hooks into its camera's rendering: it processes the picture, or runs just before or after it.</summary>
    public static bool IsEffect(Component c) => c is IImageEffect or ICameraPreRender or ICameraPostRender;

    static bool IsEnabled(Component c) => c is not Behaviour b || b.enabled;

    static bool Gone(Component c) => c.IsDestroyed || c.IsMarkedForDestruction;

    // Late in the frame, after every script had its turn: copies made here render in the same frame.
    protected override void OnLateUpdate()
    {
        // On its way out (the rig restored the effects before removing it): copy nothing again.
        if (IsMarkedForDestruction || !FindRig()) return;
        if (!TavirDisplay.InstanceIsNull && IsEffectsChanged())
        {
            CopyEffectsToAllViews();
            StartRoutine(WaitForEndOfFrameRoutine());
        }
    }

    static IEnumerator WaitForEndOfFrameRoutine()
    {
        yield return new WaitForEndOfFrame();
    }

    bool FindRig()
    {
        if (_tavirCamera.Alive() != null) return true;
        _tavirCamera = GetComponent<TavirCamera>();
        if (_tavirCamera != null) return true;
        // Only a rig's object can use it.
        Destroy(this);
        return false;
    }

    /// <summary>Brings the mirrored list up to date; true when anything changed (the view count included).</summary>
    public bool IsEffectsChanged()
    {
        if (!FindRig()) return false;
        bool changed = false;
        int views = _tavirCamera!.GetViewCount();
        if (views != _lastViewCount)
        {
            _lastViewCount = views;
            changed = true;
        }
        for (int i = _effects.Count - 1; i >= 0; i--)
        {
            if (!Gone(_effects[i])) continue;
            _effects.RemoveAt(i);
            changed = true;
        }
        gameObject.GetComponents(_scratch);
        for (int i = 0; i < _scratch.Count; i++)
        {
            var c = _scratch[i];
            if (!IsEffect(c) || Gone(c) || !IsEnabled(c) || _effects.Contains(c)) continue;
            _effects.Add(c);
            changed = true;
        }
        _scratch.Clear();
        for (int i = _effects.Count - 1; i >= 0; i--)
        {
            if (IsEnabled(_effects[i])) continue;
            _effects.RemoveAt(i);
            changed = true;
        }
        return changed;
    }

    readonly List<Component> _gone = new();

    void CopyEffectsToAllViews()
    {
        // Copies that went with their view (the rig rebuilt its views) leave their materials behind: release them.
        foreach (var copy in _ownMaterials.Keys) if (Gone(copy)) _gone.Add(copy);
        foreach (var copy in _gone) ReleaseMaterials(copy);
        _gone.Clear();
        if (_tavirCamera.Alive() == null) return;
        foreach (var view in _tavirCamera!) CopyEffectsToView(_effects, view.Object);
    }

    /// <summary>
    /// Gives a view object one copy of each effect, reusing its effect components of the same type, and removes the
    /// ones that match nothing.
    /// </summary>
    public void CopyEffectsToView(IReadOnlyList<Component> effects, GameObject? view)
    {
        if (view == null || view.IsDestroyed) return;
        _onView.Clear();
        view.GetComponents(_scratch);
        for (int i = 0; i < _scratch.Count; i++)
            if (IsEffect(_scratch[i]) && !Gone(_scratch[i])) _onView.Add(_scratch[i]);
        _scratch.Clear();
        for (int e = 0; e < effects.Count; e++)
        {
            var original = effects[e];
            if (Gone(original)) continue;
            var type = original.GetType();
            Component? copy = null;
            for (int i = 0; i < _onView.Count; i++)
            {
                if (_onView[i].GetType() != type) continue;
                copy = _onView[i];
                _onView.RemoveAt(i);
                break;
            }
            copy ??= view.AddComponent(type);
            ReleaseMaterials(copy);
            CopyFields(original, copy, m => OwnMaterial(copy, m));
            if (copy is Behaviour b)
            {
                // Off and on again, so the copy sets itself up with the copied settings.
                b.enabled = false;
                b.enabled = true;
            }
        }
        for (int i = 0; i < _onView.Count; i++) DestroyEffect(_onView[i]);
        _onView.Clear();
    }

    /// <summary>
    /// Copies the settings among the instance fields (public and not) that the effect's own classes declare. The
    /// engine's own bookkeeping (the owner object, lifecycle flags) is not copied, nor are read-only fields: those
    /// are made by the instance for itself (hooks bound to it, its caches) and sharing them would tie the copy to
    /// the original. For the same reason working state is left to the copy: render textures, and references to the
    /// original's own object and its components. A material is not shared either: the copy gets the material that
    /// <paramref name="ownMaterial"/> makes from the original's (the original's own when none is given).
    /// </summary>
    public static void CopyFields(Component from, Component to, Func<Material, Material>? ownMaterial = null)
    {
        for (var t = from.GetType(); t != null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
        {
            if (!t.IsInstanceOfType(to)) continue;
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                object? value = f.GetValue(from);
                if (IsWorkingState(value, from)) continue;
                if (value is Material m && ownMaterial != null) value = ownMaterial(m);
                f.SetValue(to, value);
            }
        }
    }

    static bool IsWorkingState(object? value, Component original) => value switch
    {
        RenderTexture => true,
        GameObject g => g == original.gameObject,
        Component c => c.gameObject == original.gameObject,
        _ => false,
    };

    Material OwnMaterial(Component copy, Material original)
    {
        var own = Material.Instantiate(original);
        if (!_ownMaterials.TryGetValue(copy, out var list)) _ownMaterials[copy] = list = new List<Material>();
        list.Add(own);
        return own;
    }

    /// <summary>Destroys the materials made for a copy (before it is copied again or goes).</summary>
    void ReleaseMaterials(Component copy)
    {
        if (!_ownMaterials.Remove(copy, out var list)) return;
        foreach (var m in list) Destroy(m);
    }

    protected override void OnDestroyed()
    {
        foreach (var list in _ownMaterials.Values)
            foreach (var m in list) Destroy(m);
        _ownMaterials.Clear();
    }

    /// <summary>Called by the rig when its views were rebuilt.</summary>
    public void ForceUpdate()
    {
        LogUtil.Log(this, LogUtil.LogLevel.Debug, "ForceUpdate");
        if (!FindRig() || TavirDisplay.InstanceIsNull) return;
        IsEffectsChanged();
        CopyEffectsToAllViews();
    }

    /// <summary>Called by the rig before it removes this: takes every effect copy off the views.</summary>
    public void RestoreEffects()
    {
        LogUtil.Log(this, LogUtil.LogLevel.Debug, "RestoreEffects");
        _effects.Clear();
        if (_tavirCamera.Alive() == null) _tavirCamera = GetComponent<TavirCamera>();
        if (_tavirCamera == null) return;
        foreach (var view in _tavirCamera)
        {
            var obj = view.Object;
            if (obj == null) continue;
            obj.GetComponents(_scratch);
            for (int i = 0; i < _scratch.Count; i++)
                if (IsEffect(_scratch[i]) && !Gone(_scratch[i])) DestroyEffect(_scratch[i]);
            _scratch.Clear();
        }
    }

    void DestroyEffect(Component c)
    {
        // Destruction waits for the frame's end; switched off now, it does not run in this frame's render.
        if (c is Behaviour b) b.enabled = false;
        ReleaseMaterials(c);
        Destroy(c);
    }
}
