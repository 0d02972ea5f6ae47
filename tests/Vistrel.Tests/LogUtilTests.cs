/*
 * Checks how a log line is worded and where it ends up. Format gets a fixed time, so its whole
 * output can be compared, while the Log tests read back through the inherited Logged list what
 * reached the engine and at which engine level. CurrentLevel decides what later Log calls let
 * through, so the order of statements matters in the threshold test.
 */
using Loom;
using Vistrel;
using L = Vistrel.LogUtil.LogLevel;

public class LogUtilTests : DisplayTest
{
    [Fact]
    public void LineCarriesLevelUtcDateTimeMillisecondsAndFormattedText()
    {
        var at = new DateTime(2026, 3, 7, 14, 5, 9, 42, DateTimeKind.Utc);
        // The 42 milliseconds come out as .42, without padding to three digits, whereas month and
        // day are padded to two.
        Assert.Equal("WARNING> [03/07/2026, 14:05:09.42] Param Gamma already has an array with length 1",
            LogUtil.Format(L.Warning, null, "Param {0} already has an array with length {1}", new object?[] { "Gamma", 1 }, at));
        // With null arguments the text is taken literally, so its {0} survives.
        Assert.Equal("ERROR> [03/07/2026, 14:05:09.42] DisplayConfig: text {0} kept",
            LogUtil.Format(L.Error, new DisplayConfig(), "text {0} kept", default, at));
        // A text whose placeholders do not fit its arguments is still logged, with the arguments after it.
        Assert.Equal("INFO> [03/07/2026, 14:05:09.42] broken {1} x",
            LogUtil.Format(L.Info, null, "broken {1}", new object?[] { "x" }, at));
    }

    [Theory]
    [InlineData(L.Trace, LogLevel.Info)]
    [InlineData(L.Debug, LogLevel.Info)]
    [InlineData(L.Info, LogLevel.Info)]
    [InlineData(L.Warning, LogLevel.Warning)]
    [InlineData(L.Error, LogLevel.Error)]
    [InlineData(L.Fatal, LogLevel.Error)]
    public void EachLevelReachesItsEngineLog(L level, LogLevel engineLevel)
    {
        LogUtil.Log(level, "routed {0}", 7);
        var line = Assert.Single(Logged);
        Assert.Equal(engineLevel, line.Level);
        Assert.StartsWith(level.ToString().ToUpperInvariant() + "> [", line.Text);
        Assert.EndsWith("] routed 7", line.Text);
    }

    [Fact]
    public void ThresholdDropsLowerLevelsAndDisableDropsAll()
    {
        LogUtil.CurrentLevel = L.Warning;
        LogUtil.Log(L.Info, "dropped");
        LogUtil.Log(new object(), L.Debug, "dropped too");
        LogUtil.Log(L.Warning, "kept");
        Assert.Equal(new[] { "kept" }, Logged.Select(l => l.Text[(l.Text.IndexOf("] ", StringComparison.Ordinal) + 2)..]));

        LogUtil.CurrentLevel = L.Disable;
        LogUtil.Log(L.Fatal, "not even this");
        LogUtil.Log(L.Disable, "nor this");
        // The one line left is the earlier "kept": Disable drops Fatal and also a message logged
        // at Disable itself, although that level equals the threshold.
        Assert.Single(Logged);
    }

    [Fact]
    public void ObjectBoundFormNamesTheType()
    {
        LogUtil.Log(new TavirDeviceFactory(), L.Error, "No property {0} on DisplayConfig", "Foo");
        Assert.EndsWith("] TavirDeviceFactory: No property Foo on DisplayConfig", Assert.Single(Logged).Text);
    }
}
