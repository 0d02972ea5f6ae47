using System.Numerics;
using Loom;

namespace Vistrel;

/// <summary>
/// An optional full-screen pass on a camera that cancels the panel's cross-talk with the record's coefficients.
/// After the screen turns, one frame passes unsharpened while the parameters are set again.
/// </summary>
public sealed class TavirViewSharpening : Behaviour, IImageEffect
{
    public const string ShaderName = "Vistrel/ViewSharpening";
    public const int MaxTaps = 4;

    TavirDisplay? _tavirDisplay;
    Material? _material;
    ScreenRotation _lastOrientation;
    /// <summary>1 or 0, toggled by <see cref="FlipACTEnabled"/>; nothing else reads it.</summary>
    public float is_enabled = 1f;

    public Material? Material => _material;

    protected override void OnStart()
    {
        _tavirDisplay = TavirDisplay.InstanceIsNull ? null : TavirDisplay.Instance;
        if (_tavirDisplay == null)
            LogUtil.Log(this, LogUtil.LogLevel.Error, "TavirDisplay not found: view sharpening requires the display controller");
    }

    public void FlipACTEnabled() => is_enabled = is_enabled == 1f ? 0f : 1f;

    /// <summary>The record's coefficients (at most four per axis, zeros after them) and the gamma they work in.</summary>
    public void UpdateParameters()
    {
        var display = _tavirDisplay.Alive();
        if (display == null) return;
        var shader = Shader.Find(ShaderName);
        _material ??= new Material(shader) { Name = ShaderName };
        var config = display.GetDisplayConfig();
        var xs = config.ActCoefficients?.x;
        var ys = config.ActCoefficients?.y;
        int cx = Math.Min(xs?.Count ?? 0, MaxTaps), cy = Math.Min(ys?.Count ?? 0, MaxTaps);
        Vector4 vx = default, vy = default;
        for (int i = 0; i < cx; i++) vx[i] = xs![i];
        for (int i = 0; i < cy; i++) vy[i] = ys![i];
        _material.SetInt("sharpening_x_size", cx);
        _material.SetInt("sharpening_y_size", cy);
        _material.SetVector("sharpening_x", vx);
        _material.SetVector("sharpening_y", vy);
        // The filter works on light, so it needs the panel's gamma (1 when colours are already linear).
        float gamma = QualitySettings.activeColorSpace == ColorSpace.Linear || !(config.Gamma > 0f) ? 1f : config.Gamma;
        _material.SetFloat("gamma", gamma);
        _lastOrientation = ScreenOrientationInfo.current;
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (_material != null && _tavirDisplay.Alive() != null && ScreenOrientationInfo.current == _lastOrientation)
        {
            source.wrapMode = TextureWrapMode.Clamp;
            source.filterMode = FilterMode.Point;
            Graphics.Blit(source, destination, _material);
            return;
        }
        UpdateParameters();
        Graphics.Blit(source, destination);
    }

    protected override void OnDestroyed()
    {
        if (_material != null) Destroy(_material);
        _material = null;
    }
}

/// <summary>Passes a camera's picture on unchanged and also copies it into <see cref="address"/> when set.</summary>
public sealed class RenderTextureExtractor : Behaviour, IImageEffect
{
    public RenderTexture? address;

    public void SetRenderTexture(RenderTexture? texture) => address = texture;

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        Graphics.Blit(source, destination);
        var into = address.Alive();
        if (into != null) Graphics.Blit(source, into);
    }
}

/// <summary>The multisample choices for the view textures.</summary>
public static class AntiAliasingHelper
{
    static readonly int[] _values = { 1, 2, 4, 8 };
    static readonly string[] _names = { "None", "2 samples", "4 samples", "8 samples" };

    public static int[] Values => (int[])_values.Clone();
    public static string[] NamedValues => (string[])_names.Clone();

    /// <summary>The value of a name of the table; none for any other name.</summary>
    public static int? GetValue(string? name)
    {
        for (int i = 0; i < _names.Length; i++) if (_names[i] == name) return _values[i];
        return null;
    }
}
