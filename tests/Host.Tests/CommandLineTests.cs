/*
 * Checks the command line parser through its results and exact error texts, then runs the
 * program's own Main once to see that a refused argument reaches the error stream and the exit
 * code. Parsing has no state to set up; only the Main test touches something shared, the console's
 * error writer.
 */
using Loom;
using Pelagrim;

public class CommandLineTests
{
    [Fact]
    public void ReadsEveryOptionInBothSpellings()
    {
        Assert.True(CommandLine.TryParse(new[] { "--scene", "Training", "--stage=3", "--players", "2", "--fullscreen",
            "--data", "/tmp/d", "--quit-after-frames=300" }, out var o, out var error), error);
        Assert.Equal("Training", o.scene);
        Assert.Equal(3, o.stage);
        Assert.Equal(2, o.players);
        Assert.Equal(WindowMode.Fullscreen, o.windowMode);
        Assert.Equal("/tmp/d", o.dataDir);
        Assert.Equal(300, o.quitAfterFrames);
        Assert.False(o.help || o.version);

        // Later options override earlier ones: --windowed wins over the --fullscreen before it.
        Assert.True(CommandLine.TryParse(new[] { "--fullscreen", "--windowed", "-h" }, out o, out _));
        Assert.Equal(WindowMode.Windowed, o.windowMode);
        Assert.True(o.help);
        Assert.True(CommandLine.TryParse(Array.Empty<string>(), out o, out _));
        // Null means "not given", which keeps an absent option apart from a chosen value.
        Assert.Null(o.scene);
        Assert.Null(o.windowMode);
    }

    /// <summary>
    /// Each string is split at its spaces, so "--stage 7" arrives as two arguments and
    /// "--windowed=yes" as one.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown argument \"--bogus\"")]
    [InlineData("Training", "unknown argument \"Training\"")]
    [InlineData("--scene", "--scene needs a value (NAME)")]
    [InlineData("--stage 7", "--stage needs a whole number from 0 to 6, not \"7\"")]
    [InlineData("--players three", "--players needs a whole number from 1 to 2, not \"three\"")]
    [InlineData("--quit-after-frames 0", "--quit-after-frames needs a whole number of at least 1, not \"0\"")]
    [InlineData("--windowed=yes", "--windowed takes no value")]
    public void RefusesWhatItCannotUse(string args, string expected)
    {
        Assert.False(CommandLine.TryParse(args.Split(' '), out _, out var error));
        Assert.Equal(expected, error);
    }

    [Fact]
    public void UnknownArgumentsPrintTheUsageAndExitWithTwo()
    {
        var err = new StringWriter();
        var old = Console.Error;
        // Console.Error belongs to the whole process, so the finally block must put it back even
        // when the assertion fails.
        Console.SetError(err);
        try { Assert.Equal(2, Program.Main(new[] { "--no-such-thing" })); }
        finally { Console.SetError(old); }
        Assert.Contains("unknown argument \"--no-such-thing\"", err.ToString());
        Assert.Contains("--quit-after-frames N", err.ToString());
        foreach (var option in CommandLine.Options) Assert.Contains(option.Name, CommandLine.Usage());
    }
}
