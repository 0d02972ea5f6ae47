using System.Text.Json;
using Playtest;

/// <summary>
/// Two bots play stage 0 against each other over 127.0.0.1, each side in a world of its own, through a relay that
/// delays and drops datagrams; a few seconds of game time per run (the tool reports the long runs).
/// </summary>
public class NetPlayTests
{
    static NetSelfTestOptions Options(int latency, int loss, float seconds = 10f, int divergeAt = -1)
        => new() { seconds = seconds, latencyMs = latency, lossPercent = loss, seed = 7, stage = 0, divergeAt = divergeAt };

    [Fact]
    public async Task OnAGoodAndTwoBadNetworksBothSidesAgreeAtEveryCheckAndMatchALocalRunOfTheSameInputs()
    {
        // The three runs are paced in real time and mostly wait, so they go side by side.
        var conditions = new[] { (0, 0), (100, 5), (250, 10) };
        var runs = await Task.WhenAll(conditions.Select(c => Task.Run(() => NetSelfTest.Run(Options(c.Item1, c.Item2)))));
        for (int i = 0; i < runs.Length; i++)
        {
            var r = runs[i];
            string json = r.ToJson();
            Assert.True(r.failure == null, json);
            Assert.True(r.exceptions == 0, json);
            Assert.True(r.ticks == 600, json); // the heroes take control after the stage's title, about 7 s in
            // Each side's own hashes, every 60 ticks, are the same list; the checks over the network found no fault
            // (the last check's message may still be on its way when the run stops).
            Assert.True(r.hashesAgree, json);
            Assert.True(r.desyncs == 0 && r.hashChecks >= 9, json);
            Assert.True(r.outcome == r.guestOutcome, json);
            Assert.True(r.matchesLocalRun, json);
            Assert.True(r.bytesPerSecondPerPeer > 0, json);
        }
        // The delay follows the round trip (half of it in ticks, plus two): at least what the relay's delay needs,
        // more on a busy machine whose frames come late.
        Assert.True(runs[1].inputDelayTicks >= 5 && runs[1].roundTripMs >= 100, runs[1].ToJson());
        Assert.True(runs[2].inputDelayTicks >= 10 && runs[2].roundTripMs >= 250, runs[2].ToJson());

        // Player 2's input is what moved player 2's hero: without it the same replay ends elsewhere.
        var good = runs[1];
        var bytes = Convert.FromBase64String(good.inputs!);
        Assert.Contains(Enumerable.Range(0, bytes.Length / 6), t => bytes[t * 6 + 3] != 0 || bytes[t * 6 + 5] != 0);
        for (int t = 0; t < bytes.Length / 6; t++) bytes[t * 6 + 3] = bytes[t * 6 + 4] = bytes[t * 6 + 5] = 0;
        using var alone = JsonDocument.Parse(NetSelfTest.ReplayInFreshWorld(7, 0, 0f, Convert.ToBase64String(bytes)));
        Assert.NotEqual(good.finalHash, alone.RootElement.GetProperty("finalHash").GetString());
    }

    [Fact]
    public void ADeliberateDivergenceIsCaughtByBothSidesAtTheNextCheck()
    {
        var r = NetSelfTest.Run(Options(0, 0, seconds: 4f, divergeAt: 100));
        Assert.True(r.failure == null, r.ToJson());
        Assert.Equal(2, r.desyncs);
        Assert.Equal(120, r.desyncTick);
        Assert.False(r.hashesAgree);
        Assert.InRange(r.ticks, 120, 120 + LockstepSession.MaxInputDelay + 2); // the game stops at the failed check
    }
}
