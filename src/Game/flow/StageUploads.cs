using System.Collections;
using System.Diagnostics;
using Loom;

/// <summary>
/// Puts on the GPU, before play, every texture the scene of play uses and the current locale's font: the enemies
/// that come in a later wave, what they throw, the effects and the text of the fight then draw without decoding or
/// uploading anything in the frame they first show. <see cref="Spread"/> uploads a few each frame (those whose image the decoding
/// thread has ready) while the stage title shows; <see cref="Finish"/> uploads what is left when play begins. A
/// device that draws no pixels gets nothing to upload.
/// </summary>
public sealed class StageUploads
{
    /// <summary>Milliseconds of uploads a frame of the title may take.</summary>
    const double FrameBudgetMs = 4.0;

    readonly List<Texture2D> _left = new();
    readonly List<Font?> _fonts = new();

    /// <summary>
    /// Takes the textures the scenes shown now use and the current locale's font, to upload, but for the textures
    /// the sprites of <paramref name="leftOut"/> show (a hero nobody plays: his sheet is the largest texture of a
    /// stage).
    /// </summary>
    public StageUploads(IEnumerable<GameObject?>? leftOut = null)
    {
        if (!GraphicsDevice.Current.DrawsPixels) return;
        var skip = new HashSet<Texture2D>();
        if (leftOut != null)
            foreach (var go in leftOut)
                if (go != null)
                    foreach (var r in go.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
                        if (r.sprite?.texture is { } t) skip.Add(t);
        foreach (var t in Assets.InUse<Texture2D>())
            if (!skip.Contains(t)) _left.Add(t);
        // The scenes hold every locale's font, for the locale chosen; the others' glyphs (thousands for Chinese)
        // would only take memory.
        _fonts.Add(Fonts.Resolve(null));
    }

    /// <summary>How many textures and fonts are still to upload.</summary>
    public int Left => _left.Count + _fonts.Count;

    /// <summary>Uploads over the frames that follow, within a budget each, until everything is up (a routine).</summary>
    public IEnumerator Spread()
    {
        while (Left > 0)
        {
            var clock = Stopwatch.StartNew();
            while (_fonts.Count > 0 && clock.Elapsed.TotalMilliseconds < FrameBudgetMs)
            {
                GraphicsDevice.Current.PrepareFont(_fonts[^1]);
                _fonts.RemoveAt(_fonts.Count - 1);
            }
            var device = GraphicsDevice.Current;
            for (int i = _left.Count - 1; i >= 0 && clock.Elapsed.TotalMilliseconds < FrameBudgetMs; i--)
                if (device.UploadTexture(_left[i], onlyIfDecoded: true)) _left.RemoveAt(i);
            yield return null;
        }
    }

    /// <summary>Uploads everything not up yet now, decoding the images the decoding thread has not got to.</summary>
    public void Finish()
    {
        foreach (var f in _fonts) GraphicsDevice.Current.PrepareFont(f);
        _fonts.Clear();
        foreach (var t in _left) GraphicsDevice.Current.UploadTexture(t);
        _left.Clear();
    }
}
