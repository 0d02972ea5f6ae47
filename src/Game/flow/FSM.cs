using System.Collections;
using Loom;

/// <summary>
/// A state machine whose states are routines of this behaviour named after the states. The loop runs the routine
/// of the current state, waits for its end, then runs whatever state is current then; changing the state never
/// interrupts a running routine. The first state routine starts on the frame after the first change.
/// </summary>
public abstract class FSM<T> : Behaviour where T : struct, Enum
{
    public T currentState;
    [Transient] public Routine? fsm;

    public virtual void ChangeState(T nextState)
    {
        currentState = nextState;
        // Switching the object off stops every routine, the loop too: a change after it starts the loop again.
        if (fsm is { IsDone: true }) fsm = null;
        if (fsm == null) fsm = StartRoutine(FSMLoop());
    }

    protected void StopFSM()
    {
        if (fsm != null) StopRoutine(fsm);
        fsm = null;
    }

    protected IEnumerator FSMLoop()
    {
        // The handle is recorded only once this first step has returned, so a loop started by a change waits a frame.
        if (fsm == null) yield return null;
        while (Runtime.IsRunning)
        {
            var state = StartRoutine(StateNames<T>.Of(currentState));
            if (state == null) yield return null; // a missing state routine was logged; retry next frame
            else yield return state;
        }
    }
}

/// <summary>
/// A state machine held by a behaviour (its owner), whose state routines are the owner's routines. The first state
/// routine starts inside the change that starts the loop; an action stored with a change runs once after that
/// state's routine ends.
/// </summary>
public class FSMObject<T> where T : struct, Enum
{
    public T currentState;
    public readonly Dictionary<T, Action?> callback = new();
    public Routine? fsm;
    public readonly Behaviour owner;

    public FSMObject(Behaviour owner) { this.owner = owner; }

    public virtual void ChangeState(T nextState, Action? onChangeStateCallback)
    {
        callback[nextState] = onChangeStateCallback;
        currentState = nextState;
        if (fsm == null) fsm = owner.StartRoutine(FSMLoop());
    }

    public void StopFSM()
    {
        if (fsm != null) owner.StopRoutine(fsm);
        fsm = null;
    }

    protected IEnumerator FSMLoop()
    {
        while (Runtime.IsRunning)
        {
            var lastState = currentState;
            var state = owner.StartRoutine(StateNames<T>.Of(currentState));
            if (state == null) yield return null;
            else yield return state;
            if (callback.TryGetValue(lastState, out var action) && action != null)
            {
                action();
                callback[lastState] = null;
            }
        }
    }
}

/// <summary>The routine name of each state, made once per enumeration.</summary>
static class StateNames<T> where T : struct, Enum
{
    static readonly Dictionary<T, string> Names = Enum.GetValues<T>().Distinct().ToDictionary(v => v, v => v.ToString());
    public static string Of(T state) => Names.TryGetValue(state, out var n) ? n : state.ToString();
}
