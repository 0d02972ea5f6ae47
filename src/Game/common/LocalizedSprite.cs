using Loom;

/// <summary>
/// Shows the current language's twin of its sprite renderer's picture (a banner with text) each time its object
/// becomes active; the picture the content gives is the original and comes back for a language without a twin.
/// </summary>
public class LocalizedSprite : Behaviour
{
    Sprite? _original;
    bool _captured;

    protected override void OnActivate()
    {
        if (GetComponent<SpriteRenderer>() is not { } renderer) return;
        if (!_captured) { _original = renderer.sprite; _captured = true; }
        renderer.sprite = LocalizedArt.For(_original);
    }
}
