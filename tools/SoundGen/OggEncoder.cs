/*
 * Pipes a WAV through an oggenc process and returns the encoded bytes, with no temporary file.
 * Encode derives the serial, starts the process, feeds it while both of its outputs are being
 * read, and throws InvalidOperationException if it cannot start or exits with an error.
 */
using System.Diagnostics;

namespace SoundGen;

/// <summary>
/// OGG Vorbis through the `oggenc` program (vorbis-tools). The stream serial number comes from the clip's name,
/// so the same samples give the same bytes with the same encoder version.
/// </summary>
static class OggEncoder
{
    public static byte[] Encode(byte[] wav, string name, int quality)
    {
        uint serial = 2166136261;
        foreach (char c in name) serial = (serial ^ c) * 16777619;
        var start = new ProcessStartInfo("oggenc")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The mask clears the top bit, so the serial fits a signed 32-bit number. The two last
        // dashes stand for standard output and standard input.
        foreach (string a in new[] { "-Q", "-q", quality.ToString(), "-s", (serial & 0x7fffffff).ToString(), "-o", "-", "-" })
            start.ArgumentList.Add(a);
        Process process;
        try { process = Process.Start(start) ?? throw new InvalidOperationException("oggenc did not start"); }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("SoundGen needs `oggenc` (Debian package vorbis-tools) for OGG clips: " + e.Message);
        }
        using (process)
        {
            var output = new MemoryStream();
            // Both readers start before the write: with a full output pipe, oggenc would stop
            // reading and both sides would wait for ever.
            var reading = process.StandardOutput.BaseStream.CopyToAsync(output);
            var errors = process.StandardError.ReadToEndAsync();
            process.StandardInput.BaseStream.Write(wav);
            // Closing the input marks the end of the WAV; without it oggenc would wait for more.
            process.StandardInput.Close();
            reading.Wait();
            process.WaitForExit();
            if (process.ExitCode != 0) throw new InvalidOperationException($"oggenc failed on {name}: {errors.Result}");
            return output.ToArray();
        }
    }
}
