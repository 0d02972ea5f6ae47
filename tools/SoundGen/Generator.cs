using System.Text.Json;
using GenKit;

namespace SoundGen;

/// <summary>Renders the clips into the files of content/audio; the catalogue audio.json is the manifest.</summary>
static class Generator
{
    public const string Name = "SoundGen";
    public const string AudioFolder = "content/audio";

    /// <summary>Renders, balances and encodes the clips into the outputs under <paramref name="root"/>, with the
    /// catalogue of what they hold as the manifest.</summary>
    public static Outputs Build(string root, IReadOnlyList<Clip> clips) => Build(root, Catalog.Render(clips));

    /// <summary>Encodes rendered clips into the outputs under <paramref name="root"/>.</summary>
    public static Outputs Build(string root, IReadOnlyList<Catalog.Rendered> rendered)
    {
        var files = new byte[rendered.Count][];
        Parallel.For(0, rendered.Count, i => files[i] = Catalog.Encode(rendered[i]));
        var outputs = new Outputs(root, AudioFolder + "/" + Catalog.ManifestFile, new CatalogManifest(rendered));
        for (int i = 0; i < rendered.Count; i++) outputs.Add(AudioFolder + "/" + rendered[i].Clip.File, files[i]);
        return outputs;
    }

    /// <summary>
    /// audio.json as a manifest: its clips' files (relative to the audio folder) are the files SoundGen owns, and
    /// a new one is the catalogue of the rendered clips with their peaks and loudness.
    /// </summary>
    internal sealed class CatalogManifest(IReadOnlyList<Catalog.Rendered> rendered) : IManifestFormat
    {
        public IEnumerable<string> Listed(string text)
        {
            try
            {
                using var doc = JsonDocument.Parse(text);
                return doc.RootElement.GetProperty("clips").EnumerateArray()
                    .Select(c => c.GetProperty("file").GetString() ?? "")
                    .Where(f => f.Length > 0)
                    .Select(f => AudioFolder + "/" + f)
                    .ToList();
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                throw new InvalidDataException(e.Message, e);
            }
        }

        public string Make(string generator, IEnumerable<string> owned) => Catalog.Manifest(rendered);
    }
}
