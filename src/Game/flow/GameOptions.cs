using Loom;

/// <summary>
/// The player's options beyond the menu's three switches, kept in the stored preferences: difficulty, display,
/// volumes and comfort. Values read as their defaults when missing or unreadable; every change is stored at once.
/// </summary>
public static class GameOptions
{
    public const string DifficultyKey = "difficulty";
    public const string WindowModeKey = "windowMode", VsyncKey = "vsync", WindowSizeKey = "windowSize";
    public const string MusicVolumeKey = "volumeMusic", EffectsVolumeKey = "volumeEffects", VoicesVolumeKey = "volumeVoices";
    public const string ScreenShakeKey = "screenShake", ReducedFlashesKey = "reducedFlashes", HitStopKey = "hitStop";

    /// <summary>The difficulty level's name; "Normal" when none was chosen.</summary>
    public static string difficulty
    {
        get => Prefs.GetString(DifficultyKey, DifficultySO.DefaultLevel);
        set => Prefs.SetString(DifficultyKey, value);
    }

    public static bool screenShake { get => Flag(ScreenShakeKey, true); set => SetFlag(ScreenShakeKey, value); }
    public static bool reducedFlashes { get => Flag(ReducedFlashesKey, false); set => SetFlag(ReducedFlashesKey, value); }
    public static bool hitStop { get => Flag(HitStopKey, true); set => SetFlag(HitStopKey, value); }

    static bool Flag(string key, bool fallback) => Prefs.GetInt(key, fallback ? 1 : 0) == 1;
    static void SetFlag(string key, bool on) => Prefs.SetInt(key, on ? 1 : 0);

    /// <summary>The current difficulty level's factors from the content's levels (the authored values without them).</summary>
    public static DifficultyLevel DifficultyLevel(DifficultySO? levels)
        => levels?.Find(difficulty) ?? new DifficultyLevel { name = DifficultySO.DefaultLevel };
}
