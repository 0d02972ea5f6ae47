using System.Collections;

namespace Loom;

/// <summary>Something a routine can wait on: yield it from the routine's iterator.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits a number of scaled seconds.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    /// <summary>Waits seconds of scaled time; with a time scale of 0 it never ends.</summary>
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
    /// <summary>The scaled seconds to wait, read when the routine yields this.</summary>
    public float seconds;
}

/// <summary>Waits a number of real (unscaled) seconds.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    /// <summary>Waits seconds of real time, whatever the time scale (pause menus use it).</summary>
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
    /// <summary>The real seconds to wait, read when the routine yields this.</summary>
    public float seconds;
}

/// <summary>Resumes after this frame has been rendered.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    /// <summary>The one shared instance; it holds no state, so every routine can yield it.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes once the condition holds; checked once per frame.</summary>
public sealed class WaitUntil : YieldInstruction
{
    /// <summary>Waits until condition returns true; it is first checked the frame after the yield.</summary>
    public WaitUntil(Func<bool> condition) { this.condition = condition; }
    /// <summary>Checked once per frame; a throw ends the routine and is reported as its fault.</summary>
    public readonly Func<bool> condition;
}

/// <summary>Resumes once the condition no longer holds; checked once per frame.</summary>
public sealed class WaitWhile : YieldInstruction
{
    /// <summary>Waits while condition returns true; it is first checked the frame after the yield.</summary>
    public WaitWhile(Func<bool> condition) { this.condition = condition; }
    /// <summary>Checked once per frame; a throw ends the routine and is reported as its fault.</summary>
    public readonly Func<bool> condition;
}

/// <summary>
/// A running routine: an iterator owned by a behaviour, resumed once per frame after the per-frame callbacks.
/// Yield null (next frame), a wait instruction, another <see cref="Routine"/> or a nested iterator.
/// </summary>
public sealed class Routine : YieldInstruction
{
    internal Routine(Behaviour owner, IEnumerator body) { Owner = owner; Body = body; }

    internal readonly Behaviour Owner;
    internal readonly IEnumerator Body;
    internal enum WaitKind { NextFrame, Scaled, Real, Routine, Condition, EndOfFrame, Task }
    internal WaitKind Kind;
    internal double ResumeAt;
    internal int WaitStartFrame;
    internal Routine? Awaited;
    internal Routine? Child;
    internal object? Condition;
    internal int LastStepFrame = -1;

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }
}

/// <summary>Runs every routine; resumption happens in fixed places of the frame.</summary>
internal sealed class RoutineScheduler
{
    readonly List<Routine> _live = new();
    Routine[] _buffer = new Routine[64];

    public int Count => _live.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
        {
            Log.Warning($"Routine cannot start: {owner.GetType().Name} on {owner.Name} is inactive");
            r.IsDone = true;
            return r;
        }
        owner.Routines.Add(r);
        _live.Add(r);
        Step(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        if (r.Child != null) Stop(r.Child);
        r.Owner.Routines.Remove(r);
    }

    public void StopAll(Behaviour owner)
    {
        for (int i = owner.Routines.Count - 1; i >= 0; i--)
        {
            if (i >= owner.Routines.Count) continue;
            var r = owner.Routines[i];
            r.IsDone = true;
            }
        owner.Routines.Clear();
    }

    public void Clear() => _live.Clear();

    /// <summary>Resumes routines whose wait is over (all but end-of-frame waits).</summary>
    public void ResumeFrame() => Resume(endOfFrame: false);

    public void ResumeEndOfFrame() => Resume(endOfFrame: true);

    void Resume(bool endOfFrame)
    {
        int n = _live.Count;
        if (_buffer.Length < n) _buffer = new Routine[Math.Max(n, _buffer.Length * 2)];
        _live.CopyTo(_buffer);
        int frame = Time.frameCount;
        for (int i = 0; i < n; i++)
        {
            var r = _buffer[i];
            _buffer[i] = null!;
            if (r.IsDone || r.LastStepFrame == frame && !endOfFrame) continue;
            if ((r.Kind == Routine.WaitKind.EndOfFrame) != endOfFrame) continue;
            bool ready;
            try { ready = Ready(r, frame); }
            catch (Exception e)
            {
                // A wait condition that throws ends its routine, as a throw from the routine's own body does.
                FaultLog.Report(r.Owner, "wait condition of routine " + r.Body.GetType().Name, e);
                Finish(r);
                continue;
            }
            if (!ready) continue;
            Step(r);
        }
        _live.RemoveAll(static r => r.IsDone);
    }

    static bool Ready(Routine r, int frame)
    {
        switch (r.Kind)
        {
            case Routine.WaitKind.NextFrame: return frame > r.WaitStartFrame;
            case Routine.WaitKind.EndOfFrame: return true;
            case Routine.WaitKind.Scaled: return Time.time >= r.ResumeAt;
            case Routine.WaitKind.Real: return Time.unscaledTime >= r.ResumeAt;
            case Routine.WaitKind.Routine: return r.Awaited!.IsDone && frame > r.WaitStartFrame;
            case Routine.WaitKind.Task: return ((Task)r.Condition!).IsCompleted;
            case Routine.WaitKind.Condition:
                return r.Condition switch
                {
                    WaitUntil u => u.condition(),
                    WaitWhile w => !w.condition(),
                    _ => true,
                };
            default: return true;
        }
    }

    void Step(Routine r)
    {
        int frame = Time.frameCount;
        r.LastStepFrame = frame;
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            FaultLog.Report(r.Owner, "routine " + r.Body.GetType().Name, e);
            more = false;
        }
        finally { Runtime.changeStamp++; }
        if (r.IsDone) return; // stopped from inside its own step
        if (!more) { Finish(r); return; }
        r.WaitStartFrame = frame;
        r.Awaited = null;
        r.Condition = null;
        switch (r.Body.Current)
        {
            case null:
                r.Kind = Routine.WaitKind.NextFrame; break;
            case WaitForSeconds s:
                r.Kind = Routine.WaitKind.Scaled; r.ResumeAt = Time.time + s.seconds; break;
            case WaitForSecondsRealtime s:
                r.Kind = Routine.WaitKind.Real; r.ResumeAt = Time.unscaledTime + s.seconds; break;
            case WaitForEndOfFrame:
                r.Kind = Routine.WaitKind.EndOfFrame; break;
            case Routine other:
                r.Kind = Routine.WaitKind.Routine; r.Awaited = other; break;
            case WaitUntil or WaitWhile:
                r.Kind = Routine.WaitKind.Condition; r.Condition = r.Body.Current; break;
            case Task task:
                r.Kind = Routine.WaitKind.Task; r.Condition = task; break;
            case IEnumerator nested:
                var child = Start(r.Owner, nested);
                r.Child = child;
                r.Kind = Routine.WaitKind.Routine; r.Awaited = child; break;
            default:
                r.Kind = Routine.WaitKind.NextFrame; break;
        }
    }

    static void Finish(Routine r)
    {
        r.IsDone = true;
        r.Owner.Routines.Remove(r);
    }
}
