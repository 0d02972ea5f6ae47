/*
 * Tests two ways of running a state machine whose states are coroutines named after Phase values:
 * Machine derives from FSM, while Holder hands itself to an FSMObject. Each coroutine writes to a
 * log, in Machine with the frame number, so the tests can check when a state starts and what
 * follows it.
 */
using System.Collections;
using Loom;

public enum Phase { A, B, C }

/// <summary>
/// Nothing here calls A, B or C directly: each runs for the Phase value of the same name, so the
/// two must be renamed together.
/// </summary>
public class Machine : FSM<Phase>
{
    public readonly List<string> log = new();
    /// <summary>
    /// The number of yields A makes before it ends; at 0 it ends in the frame it starts.
    /// </summary>
    public int holdFrames;

    IEnumerator A() { log.Add($"A@{Time.frameCount}"); for (int i = 0; i < holdFrames; i++) yield return null; log.Add("A end"); }
    IEnumerator B() { log.Add($"B@{Time.frameCount}"); yield return null; StopFSM(); }
    IEnumerator C() { log.Add($"C@{Time.frameCount}"); yield return null; ChangeState(Phase.B); }
    public void Stop() => StopFSM();
}

public class Holder : Behaviour
{
    public readonly List<string> log = new();
    public FSMObject<Phase>? machine;
    IEnumerator A() { log.Add("A"); yield return null; }
    IEnumerator B() { log.Add("B"); yield return null; yield return null; }
    IEnumerator C() { log.Add("C"); yield return null; }
}

public sealed class FsmTests : IDisposable
{
    public FsmTests() { Runtime.Reset(); Runtime.ReplaceScenes("T"); }
    public void Dispose() => Runtime.Reset();

    static void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Tick(1f / 60); }

    [Fact]
    public void FirstStateStartsNextFrameAndChangesWaitForTheRunningRoutine()
    {
        var m = new GameObject("m").AddComponent<Machine>();
        m.holdFrames = 3;
        Frames(1);
        int f0 = Time.frameCount;
        m.ChangeState(Phase.A);
        Assert.Empty(m.log);
        Frames(1);
        Assert.Equal($"A@{f0 + 1}", m.log[0]);
        m.ChangeState(Phase.B);
        m.ChangeState(Phase.C); // only the last change counts
        Frames(2);
        Assert.Equal(new[] { $"A@{f0 + 1}" }, m.log); // A is not interrupted
        Frames(6);
        // A starts at k and yields three times, so it ends at k + 3. C starts at k + 4 and asks
        // for B at k + 5; B starts at k + 6 and stops the machine at k + 7.
        int k = f0 + 1;
        // A ends on its third resumption; the loop resumes a frame later with C, which chooses B; B stops the machine.
        Assert.Equal(new[] { $"A@{k}", "A end", $"C@{k + 4}", $"B@{k + 6}" }, m.log);
        Assert.Null(m.fsm);
        int count = m.log.Count;
        Frames(3);
        Assert.Equal(count, m.log.Count); // nothing follows a stopped machine
    }

    [Fact]
    public void AStateThatEndsAtOnceRunsOncePerFrame()
    {
        var m = new GameObject("m").AddComponent<Machine>();
        m.holdFrames = 0;
        // With no other state chosen A is started again each frame, so the four frames give starts
        // at f0 + 1 to f0 + 4.
        int f0 = Time.frameCount;
        m.ChangeState(Phase.A);
        Frames(4);
        var starts = m.log.Where(l => l.StartsWith("A@"));
        Assert.Equal(Enumerable.Range(f0 + 1, 4).Select(f => $"A@{f}"), starts);
    }

    [Fact]
    public void ObjectMachineStartsInsideTheCallAndRunsEachStoredActionOnce()
    {
        var h = new GameObject("h").AddComponent<Holder>();
        Frames(1);
        h.machine = new FSMObject<Phase>(h);
        int done = 0;
        h.machine.ChangeState(Phase.B, () => done++);
        Assert.Equal(new[] { "B" }, h.log); // started inside ChangeState
        // B is still waiting at its first yield, so the null takes the place of an action that has
        // not run yet.
        h.machine.ChangeState(Phase.B, null); // replaces the stored action
        Frames(4);
        Assert.Equal(0, done);
        h.machine.ChangeState(Phase.C, () => done++);
        Frames(6);
        Assert.Equal(1, done); // once, although C keeps running
        Assert.True(h.log.Count(l => l == "C") > 1);
        h.machine.StopFSM();
        Assert.Null(h.machine.fsm);
    }
}
