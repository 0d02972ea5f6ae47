using System.Numerics;
using Loom;

namespace Vistrel;

/// <summary>The ways a flat desktop screen can show the depth of the multi-view rig.</summary>
public enum TavirPreviewMode { PanelImage = 0, Tiles = 1, Anaglyph = 2, LookAround = 3 }

/// <summary>
/// Lets a person without the panel see the depth. F4 cycles: the panel image itself, the view tiles side by side,
/// a red–cyan anaglyph of the two middle views, and a look-around that shows the view under the mouse's horizontal
/// position. The choice is named on screen for two seconds and kept in the stored preferences. On a desktop whose
/// panel is not connected the game starts flat ("2D"), unless a preview was chosen last time.
/// </summary>
public sealed class TavirDesktopPreview : Behaviour
{
    public const string PrefKey = "Vistrel_DesktopPreview";
    public const string PreviewShaderName = "Vistrel/Preview";
    const float NameSeconds = 2f;

    public KeyCode cycleKey = KeyCode.F4;
    public string panelImageName = "Panel image";
    public string tilesName = "View tiles";
    public string anaglyphName = "Red-cyan anaglyph";
    public string lookAroundName = "Look-around: move the mouse sideways";
    public float fontSize = 30f;

    static bool _flatStartDone;

    TavirPreviewMode _mode;
    Material? _material;
    Text? _label;
    float _labelUntil = -1f;
    readonly Action _draw;
    bool _hooked;

    public TavirDesktopPreview() { _draw = DrawPreview; }

    public TavirPreviewMode Mode => _mode;

    /// <summary>The view the look-around shows for a mouse x in pixels (left edge: the leftmost view).</summary>
    public static int LookAroundView(float mouseX, int screenWidth, int views)
    {
        if (views <= 1) return 0;
        float t = Math.Clamp(mouseX / Math.Max(1, screenWidth), 0f, 0.9999f);
        return (int)(t * views);
    }

    protected override void OnStart()
    {
        int stored = Prefs.GetInt(PrefKey, 0);
        _mode = stored is >= 0 and <= 3 ? (TavirPreviewMode)stored : TavirPreviewMode.PanelImage;
        var display = TavirDisplay.Instance;
        if (display == null) return;
        if (!_flatStartDone)
        {
            _flatStartDone = true;
            bool desktop = AppPaths.Platform is RuntimePlatform.LinuxPlayer or RuntimePlatform.WindowsPlayer or RuntimePlatform.OSXPlayer;
            if (desktop && !display.IsConnected() && _mode == TavirPreviewMode.PanelImage)
            {
                Log.Info("No lightfield panel connected: starting in the flat 2D state (F3: 3D, F4: depth previews)");
                display.DesiredTavirStateID = TavirDisplay.TWO_D;
            }
        }
        Apply(display, announce: false);
    }

    protected override void OnActivate()
    {
        if (_hooked) return;
        RenderPipeline.endFrameRendering += _draw;
        _hooked = true;
    }

    protected override void OnDeactivate()
    {
        if (_hooked) RenderPipeline.endFrameRendering -= _draw;
        _hooked = false;
        if (_label != null) _label.enabled = false;
    }

    protected override void OnDestroyed()
    {
        if (_material != null) Destroy(_material);
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(cycleKey)) Cycle();
        if (_label != null && _label.enabled && Time.unscaledTime >= _labelUntil) _label.enabled = false;
    }

    /// <summary>Goes to the next preview, remembers it and names it.</summary>
    public void Cycle()
    {
        _mode = (TavirPreviewMode)(((int)_mode + 1) % 4);
        Prefs.SetInt(PrefKey, (int)_mode);
        var display = TavirDisplay.Instance;
        if (display != null) Apply(display, announce: true);
    }

    void Apply(TavirDisplay display, bool announce)
    {
        // A preview of the depth needs the views: it switches to the multi-view state.
        if (_mode != TavirPreviewMode.PanelImage && display.TavirStateId != TavirDisplay.HPO) display.DesiredTavirStateID = TavirDisplay.HPO;
        bool tiles = _mode == TavirPreviewMode.Tiles;
        if (display.Decorators.ShowTiles != tiles) display.Decorators = display.Decorators with { ShowTiles = tiles };
        if (!announce) return;
        string name = _mode switch
        {
            TavirPreviewMode.Tiles => tilesName,
            TavirPreviewMode.Anaglyph => anaglyphName,
            TavirPreviewMode.LookAround => lookAroundName,
            _ => panelImageName,
        };
        Log.Info("Depth preview: " + name);
        ShowName(name);
    }

    void ShowName(string name)
    {
        if (_label == null)
        {
            var canvasObject = new GameObject("DepthPreviewName");
            canvasObject.transform.SetParent(transform, false);
            canvasObject.AddComponent<RectTransform>();
            var canvas = canvasObject.AddComponent<Canvas>();
            canvas.sortingOrder = 1000;
            var scaler = canvasObject.AddComponent<CanvasScaler>();
            scaler.referenceResolution = new Vector2(1280, 720);
            var textObject = new GameObject("Name");
            textObject.transform.SetParent(canvasObject.transform, false);
            var rt = textObject.AddComponent<RectTransform>();
            rt.anchorMin = new Vector2(0f, 1f);
            rt.anchorMax = new Vector2(1f, 1f);
            rt.pivot = new Vector2(0.5f, 1f);
            rt.anchoredPosition = new Vector2(0f, -90f);
            rt.sizeDelta = new Vector2(0f, 50f);
            _label = textObject.AddComponent<Text>();
            _label.fontSize = fontSize;
            _label.color = new Color(1f, 0.95f, 0.6f, 1f);
            _label.outlineColor = new Color(0f, 0f, 0f, 0.8f);
        }
        _label.text = name;
        _label.enabled = true;
        _labelUntil = Time.unscaledTime + NameSeconds;
    }

    /// <summary>After every camera rendered: draws the anaglyph or the look-around view over the panel image.</summary>
    void DrawPreview()
    {
        if (_mode is not (TavirPreviewMode.Anaglyph or TavirPreviewMode.LookAround)) return;
        var rig = TavirCamera.Instance;
        if (rig == null || TavirDisplay.InstanceIsNull || TavirDisplay.Instance!.TavirStateId != TavirDisplay.HPO) return;
        int n = rig.GetViewCount();
        if (n < 2) return;
        if (_material == null)
        {
            var shader = Shader.Find(PreviewShaderName);
            if (shader == null) return;
            _material = new Material(shader);
        }
        RenderTexture? left, right;
        if (_mode == TavirPreviewMode.Anaglyph)
        {
            _material.EnableKeyword("Anaglyph");
            int l = n / 2 - 1;
            left = rig.GetView(l)?.TargetTexture;
            right = rig.GetView(l + 1)?.TargetTexture;
        }
        else
        {
            _material.DisableKeyword("Anaglyph");
            left = right = rig.GetView(LookAroundView(Input.mousePosition.X, Screen.width, n))?.TargetTexture;
        }
        if (left == null || right == null) return;
        _material.SetTexture("_left", left);
        _material.SetTexture("_right", right);
        Graphics.Blit(Texture2D.whiteTexture, null, _material);
    }
}
