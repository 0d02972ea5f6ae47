using System.Globalization;
using Loom;

namespace Vistrel;

/// <summary>A slider and the label that shows its value.</summary>
public sealed class SliderLabelPair
{
    public readonly Slider slider;
    public readonly Text? label;
    readonly Action<float> _onChanged;
    readonly Action? _afterChange;
    bool _attached;

    public SliderLabelPair(Slider slider, Text? label, Action? afterChange)
    {
        this.slider = slider;
        this.label = label;
        _afterChange = afterChange;
        _onChanged = OnChanged;
    }

    /// <summary>Shows the slider's value and follows its changes.</summary>
    public void Attach()
    {
        if (label != null) label.text = string.Format(CultureInfo.InvariantCulture, "{0}", slider.value);
        if (_attached) return;
        slider.onValueChanged += _onChanged;
        _attached = true;
    }

    public void Detach()
    {
        if (!_attached) return;
        slider.onValueChanged -= _onChanged;
        _attached = false;
    }

    void OnChanged(float v)
    {
        if (label != null) label.text = v.ToString("0.####", CultureInfo.InvariantCulture);
        _afterChange?.Invoke();
    }
}

/// <summary>
/// A developer panel of sliders that tunes the running panel record live (gamma, disparity, beta, alignment offset
/// and four sharpening coefficients) and keeps every change in the per-build tuning file
/// "DisplayConfigUpdate{Slanted|Square}.json", which every device back-end applies at start. Opening reads the
/// record and the existing file; closing writes the file whole, and only when a value changed. A file that cannot
/// be read is never written over: it is moved aside first.
/// </summary>
public sealed class TavirConfigAdjustments : Behaviour
{
    public const string SlantedName = "Slanted";
    public const string SquareName = "Square";

    public Slider? actaSlider, actbSlider, actcSlider, actdSlider, gammaSlider, disparitySlider, betaSlider, offsetSlider;
    public Text? actaLabel, actbLabel, actcLabel, actdLabel, gamaLabel, disparityLabel, offsetLabel, betaLabel;
    public Text? actcTitle, actdTitle;
    public Text? slantLabel;
    public GameObject? slantPage;

    /// <summary>The changes made since the panel opened, over the tuning file's earlier ones.</summary>
    [Transient] public JsonParamCollection sparseUpdates = new();
    /// <summary>The controller's record while the panel is open.</summary>
    [Transient] public DisplayConfig? config;
    /// <summary>Whether the record was slanted when the panel opened: it names the file written on closing.</summary>
    [Transient] public bool isSlantedState;

    readonly List<(Slider slider, Action<float> handler)> _handlers = new();
    readonly List<SliderLabelPair> _labels = new();
    bool _open, _settingStartValues, _unsaved;
    /// <summary>A value changed since the panel opened (or a reset asked for the file to be written).</summary>
    bool _changed;
    /// <summary>The tuning file that was there when the panel opened but could not be read; moved aside before writing.</summary>
    string? _unreadable;

    /// <summary>Whether the panel has read the record and listens to its sliders.</summary>
    public bool IsOpen => _open;

    /// <summary>The tuning file's name for a slant.</summary>
    public static string UpdateFileName(bool slanted) => AbstractTavirDevice.DisplayConfigUpdateFileName(slanted);

    static TavirDisplay? Controller => TavirDisplay.InstanceIsNull ? null : TavirDisplay.Instance;

    protected override void OnActivate() => Open();

    protected override void OnDeactivate() => Close();

    // Quitting with the panel open keeps its changes as closing it would.
    protected override void OnApplicationQuit() => Close();

    /// <summary>Reads the controller's record into the sliders and starts following them.</summary>
    public void Open()
    {
        if (_open) return;
        var controller = Controller;
        if (controller == null)
        {
            LogUtil.Log(this, LogUtil.LogLevel.Warning, "No display controller in the scene: the tuning panel has nothing to tune");
            return;
        }
        config = controller.GetDisplayConfig();
        isSlantedState = config.isSlanted;
        ShowSlant();

        _settingStartValues = true;
        try
        {
            AttachHandlers(controller);
            bool slanted = isSlantedState;
            SetStart(gammaSlider, config.Gamma);
            SetStart(disparitySlider, config.SystemDisparityPixels);
            SetStart(betaSlider, config.Beta);
            SetStart(offsetSlider, config.AlignmentOffset.x);
            var y = config.ActCoefficients?.y;
            var x = config.ActCoefficients?.x;
            SetStart(actaSlider, Entry(y, 0));
            SetStart(actbSlider, Entry(y, 1));
            if (actcTitle != null) actcTitle.text = slanted ? "ACT Y[2]" : "ACT X[0]";
            if (actdTitle != null) actdTitle.text = slanted ? "ACT Y[3]" : "ACT X[1]";
            SetStart(actcSlider, slanted ? Entry(y, 2) : Entry(x, 0));
            SetStart(actdSlider, slanted ? Entry(y, 3) : Entry(x, 1));
        }
        finally { _settingStartValues = false; }

        slantPage?.SetActive(isSlantedState);
        betaSlider?.gameObject.SetActive(isSlantedState);
        var gammaRect = gammaSlider?.GetComponent<RectTransform>();
        if (gammaRect != null) gammaRect.anchoredPosition = gammaRect.anchoredPosition with { X = isSlantedState ? -200f : 0f };

        if (_unsaved)
        {
            // The last closing could not write the file: keep those changes rather than the file's older ones.
            LogUtil.Log(this, LogUtil.LogLevel.Warning, "Keeping the tuning changes that could not be written to {0}", UpdateFileName(isSlantedState));
        }
        else
        {
            string file = UpdateFileName(isSlantedState);
            _changed = false;
            _unreadable = null;
            if (StringAssetUtil.TryGetJsonObjectFromDeviceAwareFilename(file, out JsonParamCollection? existing))
                sparseUpdates = existing!;
            else
            {
                sparseUpdates = new JsonParamCollection();
                string path = Path.Combine(StringAssetUtil.deviceAwareDataPath, file);
                if (File.Exists(path))
                {
                    _unreadable = path;
                    LogUtil.Log(this, LogUtil.LogLevel.Warning,
                        "The tuning file {0} could not be read: it is kept, and moved aside before the panel writes its changes", path);
                }
            }
        }
        _open = true;
    }

    /// <summary>Writes the changes to the tuning file and stops following the sliders.</summary>
    public void Close()
    {
        if (!_open) return;
        _open = false;
        DetachHandlers();
        if (!_changed)
        {
            // Nothing changed: the file stays as it is (also one that could not be read).
            sparseUpdates = new JsonParamCollection();
            return;
        }
        string file = UpdateFileName(isSlantedState);
        if (MoveUnreadableAside() && WriteUpdates(file, sparseUpdates))
        {
            _unsaved = false;
            _changed = false;
            sparseUpdates = new JsonParamCollection();
        }
        else _unsaved = true;
    }

    /// <summary>Renames the unreadable tuning file to a free "….unreadable" name; false (logged) when it cannot be.</summary>
    bool MoveUnreadableAside()
    {
        string? path = _unreadable;
        if (path == null || !File.Exists(path)) { _unreadable = null; return true; }
        string aside = path + ".unreadable";
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = path + ".unreadable." + n;
        try
        {
            File.Move(path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogUtil.Log(LogUtil.LogLevel.Error, "The unreadable tuning file {0} could not be moved to {1} ({2}): the changes are kept, not written over it", path, aside, e.Message);
            return false;
        }
        LogUtil.Log(LogUtil.LogLevel.Warning, "The unreadable tuning file {0} is kept as {1}; the panel's changes go to a new {0}", path, aside);
        _unreadable = null;
        return true;
    }

    /// <summary>Writes the collection to the device-aware data folder, whole or not at all; false (logged) on failure.</summary>
    static bool WriteUpdates(string file, JsonParamCollection updates)
    {
        // The name is made here from a fixed pattern; refuse anything that would leave the data folder all the same.
        if (Path.GetFileName(file) != file)
        {
            LogUtil.Log(LogUtil.LogLevel.Error, "Refusing to write the tuning file {0}: it must be a bare file name", file);
            return false;
        }
        return StringAssetUtil.WriteJsonObjectToDeviceAwareFilename(file, updates);
    }

    /// <summary>Flips the record's slant, records it and has the controller take the device up again.</summary>
    public void UpdateSlant()
    {
        var controller = Controller;
        if (!_open || config == null || controller == null) return;
        config.Slant = !config.Slant;
        RecordSingle("Slant", config.Slant);
        ShowSlant();
        controller.UpdateDevice();
    }

    /// <summary>Forgets every tuning: writes an empty file, rebuilds the record from the device and opens again.</summary>
    public void ResetValues()
    {
        var controller = Controller;
        if (controller == null) return;
        _unsaved = false;
        sparseUpdates = new JsonParamCollection();
        _changed = true; // the emptied collection is written even when nothing else changed
        Close();
        controller.TavirDevice?.GetDisplayConfig(true);
        controller.UpdateDevice();
        Open();
    }

    void ShowSlant()
    {
        if (slantLabel != null && config != null) slantLabel.text = config.Slant ? "Right" : "Left";
    }

    static float Entry(List<float>? list, int index) => list != null && index < list.Count ? list[index] : 0f;

    /// <summary>Sets a start value; the range is widened to hold it, so opening never clamps the record's value.</summary>
    static void SetStart(Slider? slider, float value)
    {
        if (slider == null || !float.IsFinite(value)) return;
        if (value < slider.minValue) slider.minValue = value;
        if (value > slider.maxValue) slider.maxValue = value;
        slider.value = value;
    }

    // ---- handlers ----

    void AttachHandlers(TavirDisplay controller)
    {
        DetachHandlers();
        Action update = controller.UpdateTavirState;
        Add(gammaSlider, gamaLabel, v => { config!.Gamma = v; RecordSingle("Gamma", v); }, update);
        Add(betaSlider, betaLabel, v => { config!.Beta = v; RecordSingle("Beta", v); }, update);
        Add(disparitySlider, disparityLabel, v => { config!.SystemDisparityPixels = v; RecordSingle("SystemDisparityPixels", v); }, update);
        Add(offsetSlider, offsetLabel, v =>
        {
            config!.AlignmentOffset = new XyPair<float>(v, 0f);
            sparseUpdates.Params["AlignmentOffset"] = new[] { v, 0f };
        }, update);
        Add(actaSlider, actaLabel, v => SetY(0, v), update);
        Add(actbSlider, actbLabel, v => SetY(1, v), update);
        Add(actcSlider, actcLabel, v => { if (isSlantedState) SetY(2, v); else SetX(0, v); }, update);
        Add(actdSlider, actdLabel, v => { if (isSlantedState) SetY(3, v); else SetX(1, v); }, update);
    }

    void Add(Slider? slider, Text? label, Action<float> change, Action update)
    {
        if (slider == null) return;
        Action<float> handler = v =>
        {
            if (_settingStartValues || config == null) return;
            change(v);
            _changed = true;
        };
        slider.onValueChanged += handler;
        _handlers.Add((slider, handler));
        var pair = new SliderLabelPair(slider, label, update);
        pair.Attach();
        _labels.Add(pair);
    }

    void DetachHandlers()
    {
        foreach (var (slider, handler) in _handlers) slider.onValueChanged -= handler;
        _handlers.Clear();
        foreach (var pair in _labels) pair.Detach();
        _labels.Clear();
    }

    /// <summary>Entry <paramref name="index"/> of the y coefficients; the whole list is recorded (at least a, b, and
    /// c, d on slanted panels), so coefficients the panel has beyond those survive the next start.</summary>
    void SetY(int index, float v)
    {
        var pair = config!.ActCoefficients ??= new XyPair<List<float>>(new List<float>(), new List<float>());
        pair.y ??= new List<float>();
        Pad(pair.y, isSlantedState ? 4 : 2);
        pair.y[index] = v;
        sparseUpdates.Params["ActCoefficientsY"] = pair.y.ToArray();
    }

    void SetX(int index, float v)
    {
        var pair = config!.ActCoefficients ??= new XyPair<List<float>>(new List<float>(), new List<float>());
        pair.x ??= new List<float>();
        Pad(pair.x, 2);
        pair.x[index] = v;
        sparseUpdates.Params["ActCoefficientsX"] = pair.x.ToArray();
    }

    static void Pad(List<float> list, int count)
    {
        while (list.Count < count) list.Add(0f);
    }

    /// <summary>A one-element entry; an earlier entry of the name with another element type is replaced, not kept.</summary>
    void RecordSingle<T>(string name, T value)
    {
        _changed = true;
        if (sparseUpdates.Params.TryGetValue(name, out Array? existing) && existing is not T[])
            sparseUpdates.Params.Remove(name);
        sparseUpdates.SetSingle(name, value);
    }
}
