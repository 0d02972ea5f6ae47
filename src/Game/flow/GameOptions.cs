using System.Globalization;
using Loom;

/// <summary>
/// The player's options beyond the menu's three switches, kept in the stored preferences: difficulty, display,
/// volumes and comfort. Values read as their defaults when missing or unreadable; every change is stored at once
/// and applied. <see cref="ApplyAll"/> puts the stored options into effect when the game starts.
/// </summary>
public static class GameOptions
{
    public const string DifficultyKey = "difficulty";
    public const string WindowModeKey = "windowMode", VsyncKey = "vsync", WindowSizeKey = "windowSize";
    public const string MusicVolumeKey = "volumeMusic", EffectsVolumeKey = "volumeEffects", VoicesVolumeKey = "volumeVoices";
    public const string ScreenShakeKey = "screenShake", ReducedFlashesKey = "reducedFlashes", HitStopKey = "hitStop";

    /// <summary>The window sizes offered for windowed mode: multiples of the 640×360 base picture, and the screen.</summary>
    public static readonly string[] WindowSizes = { "1x", "1.5x", "2x", "fit" };
    public const int BaseWidth = 640, BaseHeight = 360;

    /// <summary>Mixer groups by the option that sets their volume.</summary>
    public static readonly (string key, string mixer)[] VolumeGroups =
    {
        (MusicVolumeKey, "audio/mixer/music"), (EffectsVolumeKey, "audio/mixer/effects"), (VoicesVolumeKey, "audio/mixer/voices"),
    };

    /// <summary>The difficulty level's name; "Normal" when none was chosen.</summary>
    public static string difficulty
    {
        get => Prefs.GetString(DifficultyKey, DifficultySO.DefaultLevel);
        set => Prefs.SetString(DifficultyKey, value);
    }

    /// <summary>The current difficulty level's factors from the content's levels (the authored values without them).</summary>
    public static DifficultyLevel DifficultyLevel(DifficultySO? levels)
        => levels?.Find(difficulty) ?? new DifficultyLevel { name = DifficultySO.DefaultLevel };

    // ---- comfort: read often (every shake, every effect), so kept in fields next to the stored values ----

    static bool? _shake, _flashes, _hitStop;

    public static bool screenShake { get => _shake ??= Flag(ScreenShakeKey, true); set => SetFlag(ScreenShakeKey, (_shake = value).Value); }
    public static bool reducedFlashes { get => _flashes ??= Flag(ReducedFlashesKey, false); set => SetFlag(ReducedFlashesKey, (_flashes = value).Value); }
    public static bool hitStop { get => _hitStop ??= Flag(HitStopKey, true); set => SetFlag(HitStopKey, (_hitStop = value).Value); }

    /// <summary>How much smaller hit sparks are drawn with reduced flashes.</summary>
    public static float flashScale => reducedFlashes ? 0.6f : 1f;
    /// <summary>How much dimmer hit sparks and flickers are drawn with reduced flashes.</summary>
    public static float flashAlpha => reducedFlashes ? 0.45f : 1f;

    /// <summary>Forgets the values kept beside the stored ones (after the preferences file changed under them).</summary>
    public static void Reload() => _shake = _flashes = _hitStop = null;

    static bool Flag(string key, bool fallback) => Prefs.GetInt(key, fallback ? 1 : 0) is var v && (v == 0 || v == 1) ? v == 1 : fallback;
    static void SetFlag(string key, bool on) => Prefs.SetInt(key, on ? 1 : 0);

    // ---- display ----

    public static WindowMode windowMode
    {
        get => Enum.TryParse(Prefs.GetString(WindowModeKey, nameof(WindowMode.Windowed)), out WindowMode m) && Enum.IsDefined(m) ? m : WindowMode.Windowed;
        set { Prefs.SetString(WindowModeKey, value.ToString()); ApplyDisplay(); }
    }

    public static bool vsync
    {
        get => Flag(VsyncKey, true);
        set { SetFlag(VsyncKey, value); DisplayWindow.SetVsync(value); }
    }

    public static string windowSize
    {
        get => Prefs.GetString(WindowSizeKey, "2x") is var s && WindowSizes.Contains(s) ? s : "2x";
        set { Prefs.SetString(WindowSizeKey, value); ApplyDisplay(); }
    }

    /// <summary>
    /// The windowed size for a size choice on a monitor: a multiple of the base picture, never larger than the
    /// monitor; "fit" is the largest whole multiple that fits (a crisp picture), or the monitor's 16:9 area on a
    /// monitor too small for one.
    /// </summary>
    public static (int width, int height) WindowedSize(string size, (int width, int height) monitor)
    {
        float k = size switch { "1x" => 1f, "1.5x" => 1.5f, "2x" => 2f, _ => 0f };
        int fitting = Math.Min(monitor.width / BaseWidth, monitor.height / BaseHeight);
        if (k <= 0f) k = fitting;
        if (k <= 0f || BaseWidth * k > monitor.width || BaseHeight * k > monitor.height)
        {
            // The largest 16:9 area of the monitor.
            float f = MathF.Min(monitor.width / (float)BaseWidth, monitor.height / (float)BaseHeight);
            return ((int)(BaseWidth * f), (int)(BaseHeight * f));
        }
        return ((int)(BaseWidth * k), (int)(BaseHeight * k));
    }

    public static void ApplyDisplay() => ApplyDisplay(windowMode);

    static void ApplyDisplay(WindowMode mode)
    {
        var (w, h) = WindowedSize(windowSize, DisplayWindow.monitorSize);
        DisplayWindow.SetMode(mode, w, h);
    }

    /// <summary>F11 and Alt+Enter: full screen from a window, a window from either full-screen mode. Remembered.</summary>
    public static void ToggleFullscreen() => windowMode = windowMode == WindowMode.Windowed ? WindowMode.Fullscreen : WindowMode.Windowed;

    /// <summary>Checked once per frame in every scene: the full-screen keys.</summary>
    public static void CheckHotkeys()
    {
        bool alt = Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);
        if (Input.GetKeyDown(KeyCode.F11) || alt && (Input.GetKeyDown(KeyCode.Enter) || Input.GetKeyDown(KeyCode.KeypadEnter))) ToggleFullscreen();
    }

    /// <summary>True while Alt is held: Alt+Enter belongs to the window, not to the menu's submit.</summary>
    public static bool altHeld => Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);

    // ---- audio ----

    /// <summary>A volume in percent, 0 to 100 in steps of 10 (100 when not stored).</summary>
    public static int Volume(string key) => Math.Clamp((int)MathF.Round(Prefs.GetInt(key, 100) / 10f) * 10, 0, 100);

    public static void SetVolume(string key, int percent)
    {
        Prefs.SetInt(key, Math.Clamp((int)MathF.Round(percent / 10f) * 10, 0, 100));
        ApplyVolumes();
    }

    /// <summary>Puts the volumes on their mixer groups; the sound switch stays the master mute (the listener).</summary>
    public static void ApplyVolumes()
    {
        foreach (var (key, path) in VolumeGroups)
            if (Assets.Load<AudioMixerGroup>(path) is { } group) group.userVolume = Volume(key) / 100f;
            else Log.Error($"{path}: the mixer group is missing; its volume option does nothing");
    }

    public static string Percent(int value) => value.ToString(CultureInfo.InvariantCulture) + " %";

    /// <summary>
    /// Everything stored, put into effect: the window, vertical sync, the volumes, the master mute and the language. A window mode
    /// given for this run (the command line's) is used instead of the stored one, without storing it.
    /// </summary>
    public static void ApplyAll(WindowMode? startMode = null)
    {
        Reload();
        DisplayWindow.SetVsync(vsync);
        ApplyDisplay(startMode ?? windowMode);
        ApplyVolumes();
        AudioListener.volume = Settings.IsOn(Settings.SoundKey) ? 1f : 0f;
        // The language last chosen comes back (an unknown one is left alone).
        string language = Prefs.GetString(Settings.LanguageKey, "");
        if (Localization.Locales.Contains(language)) Localization.SetLocale(language);
    }
}
