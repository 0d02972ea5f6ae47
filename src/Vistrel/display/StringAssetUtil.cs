using System.Text;
using Loom;

namespace Vistrel;

/// <summary>A packaged text resource: its name (a path without extension) and its text.</summary>
public sealed record TextResource(string Name, string Text);

/// <summary>
/// Reads JSON records from files and packaged text resources, and writes them to the platform's data folder.
/// Every read returns false with a null result on failure, after one Error line; nothing is thrown.
/// </summary>
public static class StringAssetUtil
{
    /// <summary>Files larger than this are refused unread.</summary>
    public const long MaxFileBytes = 1 << 20;

    static readonly HashSet<RuntimePlatform> PersistentDataPlatforms = new() { RuntimePlatform.Android };

    static readonly HashSet<RuntimePlatform> DataPathPlatforms = new()
    {
        RuntimePlatform.WindowsPlayer, RuntimePlatform.OSXPlayer, RuntimePlatform.LinuxPlayer,
    };

    /// <summary>The folder the device-aware lookup reads first and the writer writes to, on this platform.</summary>
    public static string deviceAwareDataPath => DeviceAwareDataPathFor(AppPaths.Platform);

    public static string DeviceAwareDataPathFor(RuntimePlatform platform) =>
        PersistentDataPlatforms.Contains(platform) ? AppPaths.PersistentDataPath :
        DataPathPlatforms.Contains(platform) ? AppPaths.DataPath :
        Path.Combine(AppPaths.DataPath, "Vistrel", "Resources");

    /// <summary>A file of that name in <see cref="deviceAwareDataPath"/>, else the packaged text resource named by
    /// the file name without its extension. Neither present: false, silently.</summary>
    public static bool TryGetJsonObjectFromDeviceAwareFilename<T>(string filename, out T? jsonObj) where T : class, IJsonReadable, new()
    {
        jsonObj = null;
        try
        {
            string bare = Path.GetFileName(filename);
            if (bare != filename)
                LogUtil.Log(LogUtil.LogLevel.Warning,
                    "Warning: tried to call TryGetJsonObjectFromDeviceAwareFilename with filename {0} but we need format {1}", filename, bare);
            string path = Path.Combine(deviceAwareDataPath, filename);
            if (File.Exists(path)) return TryGetJsonObjectFromLiteralFilePath(path, out jsonObj);
            return TryGetJsonObjectFromTextResourceFilename(filename, out jsonObj);
        }
        catch (Exception e)
        {
            LogUtil.Log(LogUtil.LogLevel.Error, "Tried to get object from device {0}, with filename {1}, got error {2}",
                AppPaths.Platform, filename, e.Message);
            jsonObj = null;
            return false;
        }
    }

    /// <summary>Reads the whole file as text and parses it.</summary>
    public static bool TryGetJsonObjectFromLiteralFilePath<T>(string fullFilePath, out T? jsonObj) where T : class, IJsonReadable, new()
    {
        jsonObj = null;
        string text;
        try
        {
            long length = new FileInfo(fullFilePath).Length;
            if (length > MaxFileBytes)
                throw new IOException("the file holds " + length + " bytes, more than the " + MaxFileBytes + " allowed");
            text = ReadUtf8(File.ReadAllBytes(fullFilePath));
        }
        catch (Exception e)
        {
            LogUtil.Log(LogUtil.LogLevel.Error, "Failed to read {0}. Got error {1}", fullFilePath, e.Message);
            return false;
        }
        return TryGetJsonObjectFromStringData(text, out jsonObj, fullFilePath);
    }

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The bytes as UTF-8 text, without a leading byte-order mark. Bytes that are not UTF-8 are refused
    /// (<see cref="DecoderFallbackException"/>) rather than read as replacement characters.</summary>
    static string ReadUtf8(byte[] bytes)
    {
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return StrictUtf8.GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>Loads the packaged text resource named by the file name without its extension and parses it.
    /// No such resource, or an empty one: false, silently.</summary>
    public static bool TryGetJsonObjectFromTextResourceFilename<T>(string filename, out T? jsonObj) where T : class, IJsonReadable, new()
    {
        jsonObj = null;
        string name = Path.GetFileNameWithoutExtension(filename);
        string? text;
        try
        {
            text = Loom.Resources.LoadText(name);
        }
        catch (Exception e)
        {
            LogUtil.Log(LogUtil.LogLevel.Error, "Error while trying to load from {0}: {1}", name, e.Message);
            return false;
        }
        if (string.IsNullOrEmpty(text)) return false;
        return TryGetJsonObjectFromTextAsset(new TextResource(name, text), out jsonObj);
    }

    public static bool TryGetJsonObjectFromTextAsset<T>(TextResource orig, out T? jsonObj) where T : class, IJsonReadable, new()
    {
        jsonObj = null;
        try
        {
            var result = new T();
            result.FromJson(orig.Text, orig.Name);
            jsonObj = result;
            return true;
        }
        catch (Exception e)
        {
            LogUtil.Log(LogUtil.LogLevel.Error, "Error while trying to convert TextAsset {0} into object {1}: {2}",
                orig.Name, typeof(T).Name, e.Message);
            return false;
        }
    }

    public static bool TryGetJsonObjectFromStringData<T>(string orig, out T? jsonObj) where T : class, IJsonReadable, new() =>
        TryGetJsonObjectFromStringData(orig, out jsonObj, "text");

    static bool TryGetJsonObjectFromStringData<T>(string orig, out T? jsonObj, string source) where T : class, IJsonReadable, new()
    {
        jsonObj = null;
        try
        {
            var result = new T();
            result.FromJson(orig, source);
            jsonObj = result;
            return true;
        }
        catch (Exception e)
        {
            LogUtil.Log(LogUtil.LogLevel.Error, "Error while trying to convert string {0} into object {1}: {2}",
                JsonValues.Quote(orig), typeof(T).Name, e.Message);
            return false;
        }
    }

    /// <summary>Writes the object's JSON text to <see cref="deviceAwareDataPath"/>, whole or not at all.</summary>
    public static bool WriteJsonObjectToDeviceAwareFilename(string filename, IJsonWritable jsonObj)
    {
        try
        {
            AtomicFile.WriteAllText(Path.Combine(deviceAwareDataPath, filename), jsonObj.ToJson());
            return true;
        }
        catch (Exception e)
        {
            LogUtil.Log(LogUtil.LogLevel.Error, "Failed to write {0} to {1}. Got error {2}", jsonObj, filename, e.Message);
            return false;
        }
    }
}
