using System.Numerics;
using Loom;

/// <summary>
/// One row of a settings view: a button whose caption names an option and whose value text shows its state in
/// words ("On", "Off", "Hard", "70 %"). A click, Enter or the pad's south button moves to the next value; left
/// and right step through the values (a volume by 10 %). A volume row plays its sample sound on every change.
/// </summary>
public class OptionRow : Behaviour, IMoveHandler
{
    public const string Tutorial = "tutorial", Sound = "sound", Difficulty = "difficulty";
    public const string WindowMode = "windowMode", Vsync = "vsync", WindowSize = "windowSize";
    public const string ScreenShake = "screenShake", ReducedFlashes = "reducedFlashes", HitStop = "hitStop";

    /// <summary>Which option: one of the names above or a volume option's key (<see cref="GameOptions.VolumeGroups"/>).</summary>
    public string option = "";
    public Text? valueText;
    /// <summary>The settings panel that owns the tutorial and sound switches.</summary>
    public Settings? settings;
    public DifficultySO? difficulty;
    /// <summary>Played through <see cref="sampleMixer"/> when a volume changes.</summary>
    public AudioClip? sample;
    public AudioMixerGroup? sampleMixer;

    global::Loom.WindowMode _shownMode;

    protected override void OnStart()
    {
        _shownMode = GameOptions.windowMode;
        Refresh();
    }

    // The window mode can change under the row (F11), so its text follows the value.
    protected override void OnUpdate()
    {
        if (option != WindowMode || GameOptions.windowMode == _shownMode) return;
        _shownMode = GameOptions.windowMode;
        Refresh();
    }

    /// <summary>The next value (bound to the button's click).</summary>
    public void Next() => Step(+1, wrap: true);

    public bool OnMove(Vector2 direction)
    {
        if (direction.X == 0f || direction.Y != 0f) return false;
        Step(direction.X > 0f ? 1 : -1, wrap: !IsVolume);
        return true;
    }

    bool IsVolume => GameOptions.VolumeGroups.Any(g => g.key == option);

    public void Step(int dir, bool wrap)
    {
        switch (option)
        {
            case Tutorial: settings?.ToggleTutorial(); break;
            case Sound: settings?.ToggleSound(); break;
            case Difficulty:
                var names = (difficulty?.names ?? Enumerable.Empty<string>()).ToArray();
                if (names.Length > 0) GameOptions.difficulty = names[Cycle(Array.IndexOf(names, GameOptions.difficulty), dir, names.Length, wrap)];
                break;
            case WindowMode:
                GameOptions.windowMode = (global::Loom.WindowMode)Cycle((int)GameOptions.windowMode, dir, 3, wrap);
                break;
            case Vsync: GameOptions.vsync = !GameOptions.vsync; break;
            case WindowSize:
                var sizes = GameOptions.WindowSizes;
                GameOptions.windowSize = sizes[Cycle(Array.IndexOf(sizes, GameOptions.windowSize), dir, sizes.Length, wrap)];
                break;
            case ScreenShake: GameOptions.screenShake = !GameOptions.screenShake; break;
            case ReducedFlashes: GameOptions.reducedFlashes = !GameOptions.reducedFlashes; break;
            case HitStop: GameOptions.hitStop = !GameOptions.hitStop; break;
            default:
                if (!IsVolume) { Log.Error($"OptionRow on {gameObject.Name}: no option \"{option}\""); return; }
                int v = GameOptions.Volume(option) + 10 * dir;
                GameOptions.SetVolume(option, wrap ? (v > 100 ? 0 : v < 0 ? 100 : v) : Math.Clamp(v, 0, 100));
                if (sample != null) AudioInstance.PlayClipAtPoint(sample, Vector3.Zero, sampleMixer, 0f, true);
                break;
        }
        Refresh();
    }

    static int Cycle(int index, int dir, int count, bool wrap)
    {
        int next = Math.Max(index, 0) + dir;
        return wrap ? ((next % count) + count) % count : Math.Clamp(next, 0, count - 1);
    }

    /// <summary>The value as the row shows it, translated.</summary>
    public string ValueText() => option switch
    {
        Tutorial => OnOff(Settings.IsOn(Settings.TutorialKey)),
        Sound => OnOff(Settings.IsOn(Settings.SoundKey)),
        Difficulty => Localization.t(GameOptions.DifficultyLevel(difficulty).name),
        WindowMode => Localization.t(GameOptions.windowMode switch
        {
            global::Loom.WindowMode.Borderless => "Borderless full screen",
            global::Loom.WindowMode.Fullscreen => "Full screen",
            _ => "Windowed",
        }),
        Vsync => OnOff(GameOptions.vsync),
        WindowSize => GameOptions.windowSize == "fit" ? Localization.t("Fit screen") : GameOptions.windowSize.Replace("x", "×"),
        ScreenShake => OnOff(GameOptions.screenShake),
        ReducedFlashes => OnOff(GameOptions.reducedFlashes),
        HitStop => OnOff(GameOptions.hitStop),
        _ => IsVolume ? "< " + GameOptions.Percent(GameOptions.Volume(option)) + " >" : "",
    };

    static string OnOff(bool on) => Localization.t(on ? "On" : "Off");

    void Refresh()
    {
        if (valueText != null) valueText.text = ValueText();
    }
}
