using Loom;

/// <summary>
/// The menu's settings panel: the tutorial and sound switches and the language, kept in the stored preferences;
/// the switches are mirrored into the game state.
/// </summary>
public class Settings : Behaviour
{
    public const string TutorialKey = "tutorial", SoundKey = "sound", LanguageKey = "Language";

    public Graphic? tutorialImage, soundImage;
    public GameStateSO? gameState;

    public static bool IsOn(string key) => Prefs.GetInt(key, 1) == 1;

    protected override void OnCreate()
    {
        ApplyStoredSwitches(gameState);
        Show(tutorialImage, IsOn(TutorialKey));
        Show(soundImage, IsOn(SoundKey));
    }

    /// <summary>The stored switches into the game state and the listener volume.</summary>
    public static void ApplyStoredSwitches(GameStateSO? gameState)
    {
        bool sound = IsOn(SoundKey), tutorial = IsOn(TutorialKey);
        AudioListener.volume = sound ? 1f : 0f;
        if (gameState == null) return;
        gameState.soundIsOn = sound;
        gameState.tutorialIsOn = tutorial;
    }

    static void Show(Graphic? picture, bool on)
    {
        if (picture != null) picture.color = picture.color with { a = on ? 1f : 0.25f };
    }

    public void ToggleTutorial()
    {
        bool on = !IsOn(TutorialKey);
        Prefs.SetInt(TutorialKey, on ? 1 : 0);
        if (gameState != null) gameState.tutorialIsOn = on;
        Show(tutorialImage, on);
    }

    public void ToggleSound()
    {
        bool on = !IsOn(SoundKey);
        Prefs.SetInt(SoundKey, on ? 1 : 0);
        AudioListener.volume = on ? 1f : 0f;
        if (gameState != null) gameState.soundIsOn = on;
        Show(soundImage, on);
    }

    public void SetLanguage(string lan)
    {
        if (!Localization.Locales.Contains(lan))
        {
            Log.Error($"Settings: \"{lan}\" is not a locale of the game ({string.Join(", ", Localization.Locales)}); the language stays {Localization.GetLocale()}");
            return;
        }
        Localization.SetLocale(lan);
        Prefs.SetString(LanguageKey, lan);
        // The player chose the language on the settings view and stays there after the reload.
        MainMenu.viewAfterReload = StateViewManager.instance?.currentView?.gameObject.Name;
        // On the language button just pressed, not back at the top of the list.
        MainMenu.selectAfterReload = EventSystem.current?.currentSelectedGameObject?.Name;
        SceneLoader.instance.Load("MainMenu");
    }
}

/// <summary>
/// Marks a language button while the game speaks its language: the button's icon becomes <see cref="activeIcon"/>
/// and its caption takes <see cref="activeColor"/>; the other buttons keep their own look.
/// </summary>
public class LanguageMark : Behaviour
{
    public string language = "";
    public Image? icon;
    public Sprite? activeIcon;
    public Text? caption;
    public Color activeColor = Color.White;

    Sprite? _ownIcon;
    Color _ownColor;
    bool _kept;
    readonly Action<string> _onLocale;

    public LanguageMark() { _onLocale = _ => Refresh(); }

    public bool isActive => Localization.GetLocale() == language;

    protected override void OnActivate()
    {
        Localization.LocaleChanged += _onLocale;
        Refresh();
    }

    protected override void OnDeactivate() => Localization.LocaleChanged -= _onLocale;

    void Refresh()
    {
        if (!_kept)
        {
            _kept = true;
            _ownIcon = icon?.sprite;
            _ownColor = caption?.color ?? Color.White;
        }
        bool on = isActive;
        if (icon != null) icon.sprite = on && activeIcon != null ? activeIcon : _ownIcon;
        if (caption != null) caption.color = on ? activeColor : _ownColor;
    }
}
