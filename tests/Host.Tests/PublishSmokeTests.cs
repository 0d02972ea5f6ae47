using System.Diagnostics;

/// <summary>
/// The released game as a player gets it: a self-contained linux-x64 build published into a folder of its own,
/// started from another working directory, left on its first scene for 300 frames.
/// </summary>
public class PublishSmokeTests
{
    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pelagrim.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Pelagrim.slnx) is not above " + AppContext.BaseDirectory);
    }

    static (int code, string output) Start(string file, string args, string workingDirectory, Dictionary<string, string?> env, TimeSpan limit)
    {
        var info = new ProcessStartInfo(file, args)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // What the test runner's own build left in the environment must not steer the inner build or the game.
        foreach (var key in info.Environment.Keys.ToList())
            if (key.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) || key.StartsWith("PELAGRIM_", StringComparison.Ordinal) || key == "DOTNET_HOST_PATH")
                info.Environment.Remove(key);
        foreach (var (k, v) in env) info.Environment[k] = v;
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {args} did not end within {limit}");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [WindowFact]
    public void ThePublishedGameRunsFromAnotherFolderWithItsContentBesideIt()
    {
        string root = RepositoryRoot();
        string work = Directory.CreateTempSubdirectory("pelagrim-publish").FullName;
        try
        {
            string output = Path.Combine(work, "game");
            var (built, log) = Start("dotnet", $"publish \"{Path.Combine(root, "src", "Pelagrim")}\" -c Release -r linux-x64 --self-contained -o \"{output}\" -nologo",
                root, new(), TimeSpan.FromMinutes(4));
            Assert.True(built == 0, log);
            Assert.True(File.Exists(Path.Combine(output, "content", "content.json")), "content/ is not beside the executable");

            string elsewhere = Directory.CreateDirectory(Path.Combine(work, "elsewhere")).FullName;
            using var display = OwnDisplay.Start();
            string data = Path.Combine(work, "data");
            string shot = Path.Combine(work, "shot.png");
            var (code, said) = Start(Path.Combine(output, "Pelagrim"), $"--data \"{data}\" --quit-after-frames 300", elsewhere,
                new() { ["PELAGRIM_SCREENSHOT"] = shot, ["DISPLAY"] = display?.Name ?? Environment.GetEnvironmentVariable("DISPLAY") }, TimeSpan.FromMinutes(2));
            Assert.True(code == 0, said);

            string gameLog = File.ReadAllText(Path.Combine(data, "log.txt"));
            Assert.Contains($"content: {Path.Combine(output, "content")}", gameLog);
            Assert.DoesNotContain(gameLog.Split('\n'), l => l.Contains(" error: "));

            var image = Raylib_cs.Raylib.LoadImage(shot);
            try
            {
                Assert.True(image.Width > 0, "no screenshot");
                var colours = new HashSet<int>();
                for (int y = 0; y < image.Height; y += 8)
                    for (int x = 0; x < image.Width; x += 8)
                    {
                        var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                        colours.Add(c.R << 16 | c.G << 8 | c.B);
                    }
                Assert.True(colours.Count > 50, $"the screenshot has only {colours.Count} colours");
            }
            finally { Raylib_cs.Raylib.UnloadImage(image); }
        }
        finally { Directory.Delete(work, true); }
    }
}

/// <summary>
/// An X server of the game's own (Xvfb on a free display number), so the game's window does not take the focus
/// from, or cover, the window of the tests; none when Xvfb is not installed (the test display is used then).
/// </summary>
sealed class OwnDisplay : IDisposable
{
    readonly Process _server;
    public readonly string Name;

    OwnDisplay(Process server, string name) { _server = server; Name = name; }

    public static OwnDisplay? Start()
    {
        string? xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb == null) return null;
        var info = new ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 1280x800x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var server = Process.Start(info)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        // The server writes its display number once it accepts connections.
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out int number))
        {
            server.Kill();
            server.Dispose();
            return null;
        }
        return new OwnDisplay(server, ":" + number);
    }

    public void Dispose()
    {
        try { if (!_server.HasExited) _server.Kill(); _server.WaitForExit(5000); }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}
