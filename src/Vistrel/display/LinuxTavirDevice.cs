/*
 * Drives a display panel on Linux through a native library and turns the panel description that
 * the library writes to the player log into a DisplayConfig. The constructor asks the library to
 * write the description, which must happen before GetDisplayConfig searches the log. That search
 * finds the JSON object, unquotes its arrays and numbers, checks that it parses, and then copies
 * the known keys into the record. Backlight calls go straight to the library, each after a fresh
 * connection check. The record is cached per device and the description text per log path for the
 * whole process.
 */
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.RegularExpressions;
using Loom;

namespace Vistrel;

/// <summary>The functions of the Linux display library "libtavirlfapi".</summary>
public interface ILinuxDisplayApi
{
    /// <summary>Writes the panel description, a JSON object with "CMD" "getDisplayConfig", into the player log.</summary>
    void GetDisplayConfig();
    bool IsDisplayConnected();
    /// <summary>2 = 2D, 3 = 3D.</summary>
    void RequestBacklightMode(int mode);
    int GetBacklightMode();
}

/// <summary>"libtavirlfapi" itself. Without the library: not connected, nothing written.</summary>
public sealed class LinuxDisplayApiNative : ILinuxDisplayApi
{
    const string Library = "libtavirlfapi";
    /// <summary>
    /// Shared by all instances, so once the library proves missing, each of them gets the
    /// fallbacks: false for connected and 0 for the mode.
    /// </summary>
    static readonly NativeDisplayLibrary Guard = new(Library);

    public void GetDisplayConfig() => Guard.Call(getDisplayConfig);
    public bool IsDisplayConnected() => Guard.Call(isDisplayConnected, false);
    public void RequestBacklightMode(int mode) => Guard.Call(() => requestBacklightMode(mode));
    public int GetBacklightMode() => Guard.Call(getBacklightMode, 0);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    static extern void getDisplayConfig();

    /// <summary>
    /// The native result is read as a single byte; without the I1 marshalling the runtime would
    /// expect a four-byte BOOL.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    [return: MarshalAs(UnmanagedType.I1)]
    static extern bool isDisplayConnected();

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    static extern void requestBacklightMode(int mode);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    static extern int getBacklightMode();
}

/// <summary>
/// The Linux desktop back-end. The library describes the panel by writing a JSON object into the player log; the
/// back-end reads that log once per process and builds its record from the first such object.
/// </summary>
public sealed partial class LinuxTavirDevice : AbstractTavirDevice
{
    /// <summary>
    /// The numbers are passed to the library as they stand, so they must keep matching its own mode
    /// codes.
    /// </summary>
    public enum BacklightMode { MODE_2D = 2, MODE_3D = 3 }

    /// <summary>The longest panel description looked for in the log.</summary>
    const int MaxObjectLength = 64 * 1024;

    /// <summary>How much of the player log is searched.</summary>
    const int MaxLogChars = 4 * 1024 * 1024;

    /// <summary>The panel description found in each log, by path: each log is read once per process.</summary>
    static readonly Dictionary<string, string?> PanelJsonByLog = new(StringComparer.Ordinal);

    readonly ILinuxDisplayApi _api;
    readonly RuntimePlatform _platform;
    readonly string _playerLogPath;

    /// <summary>The player log: the engine's log file.</summary>
    public static string DefaultPlayerLogPath => Path.Combine(AppPaths.PersistentDataPath, "log.txt");

    public LinuxTavirDevice() : this(new LinuxDisplayApiNative(), AppPaths.Platform, DefaultPlayerLogPath)
    {
    }

    /// <summary>
    /// On another platform the fields are still set but the library is not asked for anything, so
    /// the object stays usable and IsConnected answers false. An exception from the library is
    /// logged and does not stop construction.
    /// </summary>
    public LinuxTavirDevice(ILinuxDisplayApi api, RuntimePlatform platform, string playerLogPath)
    {
        _api = api;
        _platform = platform;
        _playerLogPath = playerLogPath;
        if (platform != RuntimePlatform.LinuxPlayer)
        {
            LogUtil.Log(this, LogUtil.LogLevel.Error, "Trying to construct a LinuxTavirDevice obj on platform {0}", platform);
            return;
        }
        try { _api.GetDisplayConfig(); }
        catch (Exception e) { LogUtil.Log(this, LogUtil.LogLevel.Error, "Tried to connect to display, got exception {0}", e.Message); }
    }

    /// <summary>
    /// Always yields a record. When the description is missing or unreadable, the DisplayConfig
    /// keeps its initial values for whatever was not set, and that record is cached as well, so a
    /// later call does not retry.
    /// </summary>
    public override DisplayConfig GetDisplayConfig()
    {
        if (_displayConfig != null) return _displayConfig;
        var config = new DisplayConfig();
        try
        {
            string? json = PanelJson();
            if (json != null) Fill(config, json);
        }
        catch (Exception e)
        {
            LogUtil.Log(this, LogUtil.LogLevel.Error, "Reading the panel description from {0} failed: {1}", _playerLogPath, e.Message);
        }
        // The field is assigned before the update call, which receives only a permission level and
        // not the record.
        _displayConfig = config;
        ApplyDisplayConfigUpdate(DisplayConfigModifyPermission.Level.DeveloperTuned);
        return _displayConfig;
    }

    string? PanelJson()
    {
        // A null result is stored too, so a log without a usable description is not searched
        // again, even by a new device. TryGetValue tells a stored null from a path not yet read.
        if (!PanelJsonByLog.TryGetValue(_playerLogPath, out string? json))
        {
            json = ReadPanelJson(_playerLogPath);
            PanelJsonByLog[_playerLogPath] = json;
        }
        return json;
    }

    /// <summary>The first panel description in the log, as plain JSON; null (logged) when there is none.</summary>
    string? ReadPanelJson(string path)
    {
        string log;
        try
        {
            // The engine keeps its log open for writing; share it.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            // The description is written near the start; a long-running log is not read to its end.
            var buffer = new char[MaxLogChars];
            // ReadBlock keeps reading until the buffer is full or the log ends, where a plain Read
            // may stop early. Only the characters actually read go into the string.
            int read = reader.ReadBlock(buffer, 0, buffer.Length);
            log = new string(buffer, 0, read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Covers a missing file as well as one that cannot be opened or read. Other exceptions
            // pass on to GetDisplayConfig, which logs them.
            LogUtil.Log(this, LogUtil.LogLevel.Error, "No log found at {0}", path);
            return null;
        }
        string? original = FindDisplayConfigObject(log);
        if (original == null)
        {
            LogUtil.Log(this, LogUtil.LogLevel.Error, "No DisplayConfig-like json found in {0}", path);
            return null;
        }
        // Turns a value such as "[0.5, 1]" in quotes into a real array, since the typed readers
        // used by Fill refuse strings.
        string formatted = Unquote(original);
        try
        {
            using JsonDocument doc = JsonDocument.Parse(formatted);
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return formatted;
        }
        catch (JsonException)
        {
        }
        // Reached both when parsing fails and when the root is not an object, which is why the
        // empty catch above needs no message of its own.
        LogUtil.Log(this, LogUtil.LogLevel.Error,
            "Json conversion of text failed. ParseTarget is null, formatted text was {0}, original text was {1}",
            JsonValues.Quote(formatted), JsonValues.Quote(original));
        return null;
    }

    [GeneratedRegex("\"CMD\"\\s*:\\s*\"getDisplayConfig\"")]
    private static partial Regex CommandPattern();

    /// <summary>
    /// Matches a quoted, flat array only: brackets or quotes inside the brackets prevent a match,
    /// so nested arrays and arrays of strings stay as they are.
    /// </summary>
    [GeneratedRegex("\"\\s*(\\[[^\\[\\]\"]*\\])\\s*\"")]
    private static partial Regex QuotedArray();

    /// <summary>
    /// The closing lookahead spares property names: in {"12": "2.2"} the value becomes 2.2 while
    /// "12" keeps the quotes that JSON requires of a key.
    /// </summary>
    [GeneratedRegex("\"\\s*(-?\\d+(?:\\.\\d+)?(?:[eE][-+]?\\d+)?)\\s*\"(?!\\s*:)")]
    private static partial Regex QuotedNumber();

    /// <summary>The text of the first brace-balanced object in the log that carries "CMD": "getDisplayConfig".</summary>
    public static string? FindDisplayConfigObject(string log)
    {
        foreach (Match m in CommandPattern().Matches(log))
        {
            // Tries the nearest opening brace before the marker, then moves outward. In
            // {"A":{"B":1},"CMD":"getDisplayConfig"} the marker is at 13; the brace at 5 closes at
            // 11, too early, so the one at 0, closing at 37, wins. The test for start 0 avoids
            // calling LastIndexOf with −1, which would throw.
            for (int start = log.LastIndexOf('{', m.Index); start >= 0 && m.Index - start <= MaxObjectLength;
                 start = start == 0 ? -1 : log.LastIndexOf('{', start - 1))
            {
                // An unclosed brace gives −1 and fails this test just like one that closes before
                // the marker.
                int end = MatchingBrace(log, start);
                if (end > m.Index) return log.Substring(start, end - start + 1);
            }
        }
        return null;
    }

    /// <summary>The index of the brace closing the one at <paramref name="start"/>, or −1.</summary>
    static int MatchingBrace(string text, int start)
    {
        // Braces inside strings must not count, so the scan tracks quotes; it assumes that start
        // itself lies outside a string.
        int depth = 0;
        bool inString = false;
        // The closing brace must lie within 65,536 characters of the start, which also bounds the
        // work on a log with unbalanced braces.
        int limit = Math.Min(text.Length, start + MaxObjectLength);
        for (int i = start; i < limit; i++)
        {
            char ch = text[i];
            if (inString)
            {
                // Skips the character after a backslash, so an escaped quote does not end the
                // string.
                if (ch == '\\') i++;
                else if (ch == '"') inString = false;
            }
            else if (ch == '"') inString = true;
            else if (ch == '{') depth++;
            else if (ch == '}' && --depth == 0) return i;
        }
        return -1;
    }

    /// <summary>Quoted arrays ("[1, 2]") and quoted numbers ("2.2") become plain JSON values.</summary>
    public static string Unquote(string json) => QuotedNumber().Replace(QuotedArray().Replace(json, "$1"), "$1");

    void Fill(DisplayConfig config, string json)
    {
        using JsonDocument doc = JsonDocument.Parse(json);
        JsonElement root = doc.RootElement;
        // Each key doubles as the name of the DisplayConfig property to set, so the spelling must
        // fit both. Keys are handled one by one: a missing or refused key leaves its property
        // alone and the rest still apply.
        Set(config, root, "DisplaySizeInMm", JsonValues.Integer);
        Set(config, root, "DotPitchInMm", JsonValues.Number);
        Set(config, root, "PanelResolution", JsonValues.Integer);
        Set(config, root, "NumViews", JsonValues.Integer);
        Set(config, root, "InterlacingVector", JsonValues.Number);
        Set(config, root, "AlignmentOffset", JsonValues.Number);
        Set(config, root, "ActCoefficientsX", JsonValues.Number);
        Set(config, root, "ActCoefficientsY", JsonValues.Number);
        SetOne(config, root, "Gamma");
        SetOne(config, root, "Beta");
        SetOne(config, root, "SystemDisparityPixels");
        // The two parts are joined in order, so [1, 2] and [3] give [1, 2, 3]. If one is missing
        // the other is used alone; if both are, the matrix is left as it was.
        float[]? first = Read(root, "InterlacingMatrix1", JsonValues.Number);
        float[]? second = Read(root, "InterlacingMatrix2", JsonValues.Number);
        if (first != null || second != null)
            config.InterlacingMatrix = [.. first ?? Array.Empty<float>(), .. second ?? Array.Empty<float>()];
        // From here on the values are fixed or derived and do not come from the description.
        config.Slant = true;
        config.isSquare = false;
        config.isSlanted = true;
        // Has to follow the read of SystemDisparityPixels above; a value of 5 gives 0.05.
        config.SystemDisparityPercent = config.SystemDisparityPixels / 100f;
        config.ViewResolution = new XyPair<int>(1280, 720);
    }

    void Set<T>(DisplayConfig config, JsonElement root, string key, JsonValues.Kind<T> kind)
    {
        if (Read(root, key, kind) is T[] values)
            config.SetPropertyByReflection(key, values, DisplayConfigModifyPermission.Level.DeviceSimulation);
    }

    void SetOne(DisplayConfig config, JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out JsonElement e)) return;
        string? refusal = JsonValues.ReadOne(e, JsonValues.Number, out float value);
        // The setter takes arrays, so the single number is wrapped in an array of one.
        if (refusal == null) config.SetPropertyByReflection(key, new[] { value }, DisplayConfigModifyPermission.Level.DeviceSimulation);
        else LogUtil.Log(this, LogUtil.LogLevel.Error, "{0}: key \"{1}\" refused: {2}", _playerLogPath, key, refusal);
    }

    /// <summary>
    /// Null means nothing to set: silently when the key is absent, with a log line when its value
    /// is refused. An empty array is not null and is therefore set.
    /// </summary>
    T[]? Read<T>(JsonElement root, string key, JsonValues.Kind<T> kind)
    {
        if (!root.TryGetProperty(key, out JsonElement e)) return null;
        string? refusal = JsonValues.ReadArray(e, kind, out T[] values);
        if (refusal == null) return values;
        LogUtil.Log(this, LogUtil.LogLevel.Error, "{0}: key \"{1}\" refused: {2}", _playerLogPath, key, refusal);
        return null;
    }

    /// <summary>Connected only on a Linux player whose library says so.</summary>
    public override bool IsConnected()
    {
        if (_platform != RuntimePlatform.LinuxPlayer)
        {
            LogUtil.Log(this, LogUtil.LogLevel.Error,
                "LinuxTavirDevice attempted on a platform other than Linux build. Platform is {0}", _platform);
            return false;
        }
        try { return _api.IsDisplayConnected(); }
        catch (Exception e)
        {
            LogUtil.Log(this, LogUtil.LogLevel.Error, "Tried to connect to display, got exception {0}", e.Message);
            return false;
        }
    }

    /// <summary>
    /// Only 3 selects 3D; any other code, including the 2D code 4, is sent as 2. Without a
    /// connection the request is logged and dropped, not kept for later.
    /// </summary>
    public override void SetBacklightMode(int modeId)
    {
        if (!IsConnected())
        {
            LogUtil.Log(this, LogUtil.LogLevel.Error, "Display not connected");
            return;
        }
        try { _api.RequestBacklightMode(modeId == 3 ? (int)BacklightMode.MODE_3D : (int)BacklightMode.MODE_2D); }
        catch (Exception e) { LogUtil.Log(this, LogUtil.LogLevel.Error, "Tried to set backlight mode, got exception {0}", e.Message); }
    }

    /// <summary>The library's mode (2 or 3), or 0 when it cannot be told.</summary>
    public override int GetBacklightMode()
    {
        // Zero is neither of the two modes, so callers can tell "unknown" from 2D.
        if (!IsConnected()) return 0;
        try { return _api.GetBacklightMode(); }
        catch (Exception e)
        {
            LogUtil.Log(this, LogUtil.LogLevel.Error, "Tried to get backlight mode, got exception {0}", e.Message);
            return 0;
        }
    }

    public string GetBoardPlatformVersion() => "0.0.0.0";

    /// <summary>
    /// Constant, whatever platform was given to the constructor; IsConnected checks that one
    /// instead.
    /// </summary>
    public override RuntimePlatform GetRuntimePlatform() => RuntimePlatform.LinuxPlayer;

    public override int[] CalibrationOffset
    {
        get => base.CalibrationOffset;
        // The assigned offset is not stored; it only appears in the warning text, for example as
        // "1, 2", and null is accepted. Reading still gives the base class's value.
        set => WarnCalibrationIsThePanels("CalibrationOffset - value " + (value == null ? "null" : string.Join(", ", value)) + ". ");
    }
}
