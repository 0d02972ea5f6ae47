using System.Collections;
using System.Diagnostics;
using Loom;

/// <summary>
/// Puts on the GPU, before play, every texture and font the scene of play uses: the enemies that come in a later
/// wave, what they throw, the effects and the text of the fight then draw without decoding or uploading anything
/// in the frame they first show. <see cref="Spread"/> uploads a few each frame (those whose image the decoding
/// thread has ready) while the stage title shows; <see cref="Finish"/> uploads what is left when play begins. A
/// device that draws no pixels gets nothing to upload.
/// </summary>
public sealed class StageUploads
{
    /// <summary>Milliseconds of uploads a frame of the title may take.</summary>
    const double FrameBudgetMs = 4.0;

    readonly List<Texture2D> _left = new();
    readonly List<Font?> _fonts = new();

    /// <summary>Takes the textures and fonts the scenes shown now use (with the current locale's font), to upload.</summary>
    public StageUploads()
    {
        if (!GraphicsDevice.Current.DrawsPixels) return;
        _left.AddRange(Assets.InUse<Texture2D>());
        _fonts.Add(Fonts.Resolve(null));
        foreach (var f in Assets.InUse<Font>())
            if (!_fonts.Contains(f)) _fonts.Add(f);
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
