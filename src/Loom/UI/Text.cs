namespace Loom;

/// <summary>A text in a UI rectangle, wrapped to its width.</summary>
public class Text : Graphic
{
    /// <summary>The shown string, drawn as given (translated by whoever sets it); empty draws nothing.</summary>
    public string text = "";
    /// <summary>A font asset path or object; none uses the default font.</summary>
    public EngineObject? font;
    /// <summary>Line height in canvas units (scaled to the screen with the canvas).</summary>
    public float fontSize = 24;
    /// <summary>Where the text sits in its rectangle, horizontally and vertically.</summary>
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>Breaks lines at the rectangle's width; false keeps each line whole, overflowing the sides.</summary>
    public bool wrap = true;
    /// <summary>Multiplies the font's line height between lines of a wrapped or multi-line text.</summary>
    public float lineSpacing = 1f;
    /// <summary>Colour of an outline drawn under the text; fully transparent (the default) draws none.</summary>
    public Color outlineColor = Color.Clear;

    /// <summary>A text that pointer events pass through (<see cref="Graphic.raycastTarget"/> is off).</summary>
    public Text() { raycastTarget = false; }
}
