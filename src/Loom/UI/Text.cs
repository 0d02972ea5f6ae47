namespace Loom;

/// <summary>A text in a UI rectangle, wrapped to its width.</summary>
public class Text : Graphic
{
    public string text = "";
    /// <summary>A font asset path or object; none uses the default font.</summary>
    public EngineObject? font;
    public float fontSize = 24;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
    public float lineSpacing = 1f;
    public Color outlineColor = Color.Clear;

    public Text() { raycastTarget = false; }
}
