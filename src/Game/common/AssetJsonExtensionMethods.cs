using Loom;

/// <summary>A data asset's public fields to and from JSON files named after the asset.</summary>
public static class AssetJsonExtensionMethods
{
    static string FileOf(DataAsset asset, string path) => path + asset.Name + ".data";

    public static string ToJSON(this DataAsset asset) => JsonRecord.ToJson(asset, pretty: true);

    public static void FromJSON(this DataAsset asset, string json) => JsonRecord.FromJsonOverwrite(json, asset);

    /// <summary>Writes the asset whole (or not at all); false on any error.</summary>
    public static bool SaveToJson(this DataAsset asset, string path)
    {
        string file = FileOf(asset, path);
        try
        {
            AtomicFile.WriteAllText(file, asset.ToJSON());
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"{file}: asset {asset.Name} could not be saved: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Overwrites the asset's fields from its file. A missing, unreadable or malformed file leaves the asset as it
    /// was and answers false: the text is first read into a scratch copy, and only a clean read reaches the asset.
    /// </summary>
    public static bool LoadFromJSON(this DataAsset asset, string path)
    {
        string file = FileOf(asset, path);
        if (!File.Exists(file)) return false;
        try
        {
            string json = File.ReadAllText(file);
            var scratch = (DataAsset)Activator.CreateInstance(asset.GetType())!;
            JsonRecord.FromJsonOverwrite(json, scratch);
            JsonRecord.FromJsonOverwrite(json, asset);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"{file}: asset {asset.Name} not loaded ({e.Message}); it keeps its values");
            return false;
        }
    }
}
