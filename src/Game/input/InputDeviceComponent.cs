using System.Globalization;
using System.Text;
using System.Text.Json;
using Loom;

/// <summary>
/// The menus' actuator values of one scene, the device profile in use, the registered handlers, and the optional
/// recording that is written to the persistent data folder when the component goes away, when the application
/// quits and when it is suspended (closing or minimising the window keeps what was recorded; each write replaces
/// the same file with everything recorded so far).
/// </summary>
public class InputDeviceComponent : Behaviour
{
    /// <summary>A recording stops growing past this many entries (about an hour at 60 frames with a few binds).</summary>
    public const int MaxRecordedEntries = 2_000_000;

    static InputDeviceComponent? _instance;

    public int playerIndex;
    public bool recordInput;
    [Transient] public PersistedInput persistedInput = new();
    public InputSO[] supportedDevices = Array.Empty<InputSO>();
    public InputSO? currentDevice;
    /// <summary>The pad, profile list and result of the last profile match (matching is done again only when one changes).</summary>
    [Transient] public PadDevice? matchedPad;
    [Transient] public InputSO[]? matchedAmong;
    [Transient] public InputSO? matchedProfile;
    public StateView? pauseTarget;
    [Transient] public Actuator lastActuator;
    [Transient] public float lastActuatorStamp = float.NegativeInfinity;
    [Transient] public readonly Dictionary<Actuator, float> actions = new();
    [Transient] public readonly List<InputHandler> listeners = new();
    bool _recordingFull;
    string? _recordingPath;
    int _savedEntries;

    public static InputDeviceComponent? instance
    {
        get
        {
            if (_instance.Alive() != null) return _instance;
            _instance = GameObject.FindObjectOfType<InputDeviceComponent>();
            if (_instance == null) Log.Info("Create idc");
            return _instance;
        }
    }

    public bool this[Actuator action] => MathF.Abs(raw(action)) > 0.5f;

    public float raw(Actuator action) => actions.TryGetValue(action, out var v) ? v : 0f;

    protected override void OnCreate()
    {
        _instance ??= this;
        foreach (var a in Enum.GetValues<Actuator>()) actions[a] = 0f;
        if (currentDevice == null && supportedDevices.Length > 0) currentDevice = supportedDevices[0];
        if (supportedDevices.Length == 0) Log.Error($"InputDeviceComponent on {gameObject.Name}: no device profiles (supportedDevices is empty)");
    }

    public void AddListener(InputHandler ih) { if (!listeners.Contains(ih)) listeners.Add(ih); }

    public void RemoveListener(InputHandler ih) => listeners.Remove(ih);

    readonly List<InputHandler> _notifyCopy = new();

    public void TriggerActuator(Actuator actuator)
    {
        _notifyCopy.Clear();
        _notifyCopy.AddRange(listeners);
        foreach (var l in _notifyCopy)
            if (l.Alive() != null) l.HandleActuator(actuator);
        _notifyCopy.Clear();
    }

    /// <summary>Adds one entry to the recording (a copy of the bind's key is stored when the file is written).</summary>
    public void Record(Actuator actuator, InputKey key, float value)
    {
        if (persistedInput.persistedInputList.Count >= MaxRecordedEntries)
        {
            if (!_recordingFull) Log.Warning($"Input recording: {MaxRecordedEntries} entries reached; later input is not recorded");
            _recordingFull = true;
            return;
        }
        persistedInput.persistedInputList.Add(new InputLog { actuator = actuator, inputKey = key, value = value, frame = Time.frameCount, deltaTime = Time.deltaTime });
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
        WriteRecording();
    }

    protected override void OnApplicationQuit() => WriteRecording();

    protected override void OnApplicationPause(bool paused) { if (paused) WriteRecording(); }

    /// <summary>Writes what was recorded so far, unless nothing was recorded since the last write.</summary>
    void WriteRecording()
    {
        int count = persistedInput.persistedInputList.Count;
        if (count == 0 || count == _savedEntries) return;
        var path = SaveRecording(persistedInput, playerIndex, DateTime.Now, _recordingPath);
        if (path == null) return;
        _recordingPath = path;
        _savedEntries = count;
    }

    /// <summary>The recording's file name: "P{index}Input_{local sortable time with - for :}.json".</summary>
    public static string RecordingFileName(int playerIndex, DateTime at)
        => string.Format(CultureInfo.InvariantCulture, "P{0}Input_{1}.json", playerIndex, at.ToString("s", CultureInfo.InvariantCulture).Replace(':', '-'));

    /// <summary>
    /// Writes the recording whole into the persistent data folder; a name already taken gets a suffix. With
    /// <paramref name="replacing"/> (the file of an earlier write of the same recording) that file is rewritten.
    /// </summary>
    public static string? SaveRecording(PersistedInput input, int playerIndex, DateTime at, string? replacing = null)
    {
        string dir = AppPaths.PersistentDataPath;
        string name = RecordingFileName(playerIndex, at);
        string path = replacing ?? Path.Combine(dir, name);
        for (int n = 2; replacing == null && File.Exists(path); n++) path = Path.Combine(dir, Path.GetFileNameWithoutExtension(name) + "_" + n + ".json");
        try
        {
            Directory.CreateDirectory(dir);
            AtomicFile.WriteAllText(path, ToJson(input));
            Log.Info("Input saved to: " + path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Input recording {path} could not be written: {e.Message}");
            return null;
        }
    }

    public static string ToJson(PersistedInput input)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteStartArray("persistedInputList");
            foreach (var e in input.persistedInputList)
            {
                w.WriteStartObject();
                w.WriteNumber("actuator", (int)e.actuator);
                w.WriteStartObject("inputKey");
                w.WriteNumber("keyCode", (int)e.inputKey.keyCode);
                w.WriteString("axisOrButton", e.inputKey.axisOrButton);
                w.WriteNumber("type", (int)e.inputKey.type);
                w.WriteNumber("_value", e.inputKey._value);
                w.WriteBoolean("invertValue", e.inputKey.invertValue);
                w.WriteNumber("modifier", (int)e.inputKey.modifier);
                w.WriteEndObject();
                w.WriteNumber("value", e.value);
                w.WriteNumber("frame", e.frame);
                w.WriteNumber("deltaTime", e.deltaTime);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Reads a recording; members that are missing keep their defaults. Throws on text that is not JSON.</summary>
    public static PersistedInput FromJson(string json)
    {
        var result = new PersistedInput();
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("a recording is a JSON object");
        if (!doc.RootElement.TryGetProperty("persistedInputList", out var list) || list.ValueKind != JsonValueKind.Array) return result;
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object) continue;
            var log = new InputLog();
            if (Int(item, "actuator") is { } a) log.actuator = (Actuator)a;
            if (Num(item, "value") is { } v) log.value = v;
            if (Int(item, "frame") is { } f) log.frame = f;
            if (Num(item, "deltaTime") is { } dt) log.deltaTime = dt;
            if (item.TryGetProperty("inputKey", out var k) && k.ValueKind == JsonValueKind.Object)
            {
                if (Int(k, "keyCode") is { } kc) log.inputKey.keyCode = (KeyCode)kc;
                if (k.TryGetProperty("axisOrButton", out var ab) && ab.ValueKind == JsonValueKind.String) log.inputKey.axisOrButton = ab.GetString()!;
                if (Int(k, "type") is { } ty) log.inputKey.type = (InputType)ty;
                if (Num(k, "_value") is { } kv) log.inputKey._value = kv;
                if (k.TryGetProperty("invertValue", out var inv) && inv.ValueKind is JsonValueKind.True or JsonValueKind.False) log.inputKey.invertValue = inv.GetBoolean();
                if (Int(k, "modifier") is { } m) log.inputKey.modifier = (InputModifier)m;
            }
            result.persistedInputList.Add(log);
        }
        return result;
    }

    static int? Int(JsonElement o, string name) => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : null;
    static float? Num(JsonElement o, string name) => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : null;
}
