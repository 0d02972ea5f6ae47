using Loom;

namespace Vistrel;

/// <summary>
/// Shows and hides the display tuning panel: a key chord (either first key held, then the second pressed) or a tap
/// of exactly <see cref="mobileTapCount"/> fingers. With both first keys set to None the second key alone toggles.
/// Without an authored panel object, one is built from <see cref="panelTemplate"/> (hidden) when this starts.
/// </summary>
public sealed class ToggleTavirConfigAdjustments : Behaviour
{
    public const string EventSystemName = "EventSystem";

    public GameObject? tavirConfigSettingsPanel;
    /// <summary>The panel's layout, cloned when no panel object is given.</summary>
    public GameObject? panelTemplate;
    public KeyCode key1Option1 = KeyCode.LeftControl;
    public KeyCode key1Option2 = KeyCode.RightControl;
    public KeyCode key2 = KeyCode.F7;
    public int mobileTapCount = 3;

    int _lastTouchCount;
    int _lastFirstTouchId = int.MinValue;

    bool _started;

    // The check waits for the start when the scene loads: an event system placed later in the same scene is active
    // by then, and a second one would deliver every click twice.
    protected override void OnActivate()
    {
        if (_started) EnsureEventSystem();
    }

    protected override void OnStart()
    {
        _started = true;
        EnsureEventSystem();
        if (tavirConfigSettingsPanel.Alive() != null || panelTemplate == null) return;
        var panel = GameObject.Instantiate(panelTemplate, transform, false);
        // The panel opens (and reads the record) only when it is shown.
        panel.SetActive(false);
        tavirConfigSettingsPanel = panel;
    }

    /// <summary>Makes an "EventSystem" object with the standard input module when the scene has no event system.</summary>
    public static void EnsureEventSystem()
    {
        if (EventSystem.current != null || GameObject.FindObjectOfType<EventSystem>() != null) return;
        var go = new GameObject(EventSystemName);
        go.AddComponent<EventSystem>();
        go.AddComponent<StandaloneInputModule>();
    }

    // A developer's tool: without the developer switch (--dev) neither the chord nor the tap shows it.
    protected override void OnUpdate()
    {
        if ((ChordPressed() | TapBegan()) && DevMode.enabled) Toggle();
    }

    /// <summary>Shows the panel when hidden, hides it when shown.</summary>
    public void Toggle()
    {
        var panel = tavirConfigSettingsPanel.Alive();
        if (panel == null)
        {
            LogUtil.Log(this, LogUtil.LogLevel.Warning, "{0} has no tuning panel to show", gameObject.Name);
            return;
        }
        panel.SetActive(!panel.activeSelf);
        Loom.Log.Info(panel.activeSelf ? "Display tuning panel shown" : "Display tuning panel hidden");
    }

    bool ChordPressed()
    {
        if (!Input.GetKeyDown(key2)) return false;
        if (key1Option1 == KeyCode.None && key1Option2 == KeyCode.None) return true;
        return Input.GetKey(key1Option1) || Input.GetKey(key1Option2);
    }

    /// <summary>Exactly the tap count of fingers touch the screen and the first of them began this frame.</summary>
    bool TapBegan()
    {
        var screen = Touchscreen.current;
        int count = screen?.touchCount ?? 0;
        int firstId = count > 0 ? screen!.GetTouch(0).id : int.MinValue;
        bool firstBegan = count > 0 && (_lastTouchCount == 0 || firstId != _lastFirstTouchId);
        _lastTouchCount = count;
        _lastFirstTouchId = firstId;
        return firstBegan && count == mobileTapCount;
    }
}
