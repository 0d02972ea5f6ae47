namespace Loom;

/// <summary>Writes files whole or not at all: a temporary file beside the target, then a rename.</summary>
public static class AtomicFile
{
    /// <summary>The temporary file this process writes before renaming it to <paramref name="path"/>.</summary>
    public static string TemporaryPath(string path) => path + ".tmp" + Environment.ProcessId;

    /// <summary>Writes text as UTF-8 without a byte-order mark, whole or not at all, creating the folder if needed.</summary>
    public static void WriteAllText(string path, string text)
        => WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    /// <summary>
    /// Writes bytes whole or not at all, creating the folder if needed: the previous file stays until the new one is
    /// flushed to disk; on failure the temporary file is removed and the error is thrown on.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = TemporaryPath(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { }
            throw;
        }
    }
}
