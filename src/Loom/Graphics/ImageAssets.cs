using System.Buffers.Binary;
using System.Numerics;

namespace Loom;

/// <summary>
/// Loads textures and whole-image sprites from PNG files under content/. Only the size is read here (from the PNG
/// header), so headless runs know sprite sizes; once a scene uses the texture, the back-end decodes the pixels on a
/// worker thread, and it uploads them when it first draws the texture.
/// A sprite path may carry a pixels-per-unit suffix: "sprites/floor.png@16" (default 32); its pivot is the centre.
/// </summary>
public static class ImageAssets
{
    /// <summary>
    /// Loads a texture from a content path ("art/ui/panel", with or without ".png"); a missing or corrupt file is
    /// logged and gives none.
    /// </summary>
    public static Texture2D? LoadTexture(string path)
    {
        string? file = Assets.FindFile(path, ".png");
        if (file == null) { Log.Error($"Texture {path}: file not found under content/"); return null; }
        // "art/ui/panel" and "art/ui/panel.png" are one texture, so a file is decoded and uploaded once.
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && file.EndsWith(".png", StringComparison.Ordinal))
            return Assets.Load<Texture2D>(path + ".png");
        if (!TryReadPngSize(file, out int w, out int h)) { Log.Error($"Texture {path}: not a PNG file, or its header is corrupt (sides of 1 to {MaxSide} pixels)"); return null; }
        return new Texture2D(w, h) { file = file, Name = Path.GetFileNameWithoutExtension(file) };
    }

    /// <summary>
    /// Loads a whole PNG as one sprite with its pivot at the centre, at the "@" suffix's pixels per unit (32 without
    /// one); none when the image cannot load.
    /// </summary>
    public static Sprite? LoadSprite(string path)
    {
        float ppu = 32f;
        int at = path.LastIndexOf('@');
        if (at > 0 && float.TryParse(path.AsSpan(at + 1), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float p) && p > 0)
        {
            ppu = p;
            path = path[..at];
        }
        var tex = Assets.Load<Texture2D>(path);
        if (tex == null) return null;
        return new Sprite(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), ppu) { Name = tex.Name };
    }

    /// <summary>The longest side, in pixels, a loaded image may have; a header saying more counts as corrupt.</summary>
    public const int MaxSide = 16384;

    /// <summary>
    /// Reads the width and height from a PNG file's header chunk; false for an unreadable file, a file that is not a
    /// PNG, or a side outside 1 … <see cref="MaxSide"/>.
    /// </summary>
    public static bool TryReadPngSize(string file, out int width, out int height)
    {
        width = height = 0;
        try
        {
            Span<byte> head = stackalloc byte[24];
            using var fs = File.OpenRead(file);
            if (fs.Read(head) < 24) return false;
            if (head[0] != 0x89 || head[1] != (byte)'P' || head[2] != (byte)'N' || head[3] != (byte)'G') return false;
            if (!head.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
            width = BinaryPrimitives.ReadInt32BigEndian(head[16..]);
            height = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
            // No graphics device holds a texture larger than this on a side; a header saying more is corrupt.
            if (width is > 0 and <= MaxSide && height is > 0 and <= MaxSide) return true;
            width = height = 0;
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }
}
