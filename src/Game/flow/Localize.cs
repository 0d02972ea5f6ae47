using System.Numerics;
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
