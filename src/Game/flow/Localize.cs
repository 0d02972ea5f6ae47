using System.Numerics;
using System.Text.Json;
using Loom;

/// <summary>
/// Translates the text of its object when created (by its key, or by the text already there) and swaps the font
/// and the layout fixes for the current locale.
/// </summary>
public class Localize : Behaviour
{
    public const string ChineseLocale = "zh-CN";

    public Font? defaultFont;
    public Font? chineseFontAsset;
    public string label = "";
    public bool upperCase;
    public Vector3[] positionFix = Array.Empty<Vector3>();
    public Vector2[] sizeFix = Array.Empty<Vector2>();
    [Transient] public TextWrapper? textLabel;
    [Transient] public RectTransform? rt;
    /// <summary>The text this label was localised from (without a key), and what that gave.</summary>
    string? _sourceText, _localisedText;

    protected override void OnCreate()
    {
        textLabel = new TextWrapper(gameObject);
        if (!textLabel.hasLabel) textLabel = null;
        rt = GetComponent<RectTransform>();
        ChooseFont();
        if (textLabel != null) LocalizeTextLabel();
    }

    void ChooseFont()
    {
        if (textLabel == null) return;
        // No font of its own leaves the text on the locale's default font.
        textLabel.font = Localization.GetLocale() == ChineseLocale ? chineseFontAsset : defaultFont;
    }

    public void LocalizeTextLabel()
    {
        ChooseFont();
        if (textLabel != null)
        {
            if (!string.IsNullOrEmpty(label)) textLabel.text = upperCase ? Localization.T(label) : Localization.t(label);
            else
            {
                // Always from the source text: translating the text as shown would keep a translation once the
                // locale changes back. Text written by others since the last pass is the new source.
                string shown = textLabel.text;
                if (_sourceText == null || shown != _localisedText) _sourceText = shown;
                if (_sourceText.Length > 0)
                {
                    textLabel.text = upperCase ? Localization.T(_sourceText) : Localization.t(_sourceText);
                    _localisedText = textLabel.text;
                }
            }
        }
        if (positionFix.Length == 0) return;
        int id = Localization.localeId;
        if (id >= positionFix.Length)
        {
            Log.Error($"Localize on {gameObject.Name}: positionFix has {positionFix.Length} entries; locale {Localization.GetLocale()} is number {id}; layout kept");
            return;
        }
        if (rt == null) transform.localPosition = positionFix[id];
        else
        {
            rt.anchoredPosition = new Vector2(positionFix[id].X, positionFix[id].Y);
            if (sizeFix.Length > id) rt.sizeDelta = sizeFix[id];
            else if (sizeFix.Length > 0) Log.Error($"Localize on {gameObject.Name}: sizeFix has no entry for locale number {id}; size kept");
        }
    }
}

/// <summary>A picture for one locale.</summary>
public class ImageLocalized
{
    public string ln = "";
    public Sprite? sprite;
}

/// <summary>Shows the picture of the current locale (the last matching entry wins; none keeps the authored one).</summary>
public class LocalizeImage : Behaviour
{
    public ImageLocalized[] localizations = Array.Empty<ImageLocalized>();
    public Image? image;

    protected override void OnStart()
    {
        image ??= GetComponent<Image>();
        if (image == null) return;
        string locale = Localization.GetLocale();
        foreach (var l in localizations)
            if (l != null && l.ln == locale && l.sprite != null) image.sprite = l.sprite;
    }
}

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
        SceneLoader.instance.Load("MainMenu");
    }
}

/// <summary>The build's version and bundle.</summary>
public class GameVersion
{
    public string version = "0";
    public string bundle = "0";
}

/// <summary>Reads the version file shipped with the build, once.</summary>
public class GameVersionHelper
{
    public const string fileName = "version.json";
    static GameVersionHelper? _instance;

    public GameVersion loadedData = new();

    public static GameVersionHelper instance
    {
        get
        {
            if (_instance != null) return _instance;
            _instance = new GameVersionHelper();
            _instance.Init();
            return _instance;
        }
    }

    /// <summary>Forgets the loaded version (tests point the content folder elsewhere).</summary>
    public static void Reset() => _instance = null;

    void Init()
    {
        string path = Path.Combine(AppPaths.StreamingAssetsPath, fileName);
        GameVersion? data = null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object)
            {
                data = new GameVersion();
                bool any = false;
                if (root.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.String) { data.version = v.GetString()!; any = true; }
                if (root.TryGetProperty("bundle", out var b) && b.ValueKind == JsonValueKind.String) { data.bundle = b.GetString()!; any = true; }
                if (!any) data = null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error($"{path}: {e.Message}");
        }
        if (data == null)
        {
            Log.Error("Cannot load game data!");
            data = new GameVersion();
        }
        loadedData = data;
    }
}

/// <summary>Shows "v. {version} - {bundle}" in its text.</summary>
public class GameVersionDisplay : Behaviour
{
    protected override void OnCreate()
    {
        var wrapper = new TextWrapper(gameObject);
        var v = GameVersionHelper.instance.loadedData;
        wrapper.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "v. {0} - {1}", v.version, v.bundle);
    }
}
