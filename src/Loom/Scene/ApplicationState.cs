namespace Loom;

/// <summary>
/// Whether the game's window has the focus and whether it is suspended (minimised). The window back-end reports
/// both every frame; on a change the active behaviours of every loaded scene get their focus or suspend callback
/// (losing the focus first, then the suspension; on the way back the suspension ends first).
/// </summary>
public static class ApplicationState
{
    /// <summary>Whether the window has the keyboard focus; true until the back-end reports otherwise.</summary>
    public static bool HasFocus { get; private set; } = true;
    /// <summary>
    /// Whether the window is minimised, so the game is suspended; false until the back-end reports otherwise.
    /// </summary>
    public static bool IsSuspended { get; private set; }

    /// <summary>
    /// Called by the window back-end every frame with the window's state; on a change it logs and calls the behaviours'
    /// focus and suspend callbacks.
    /// </summary>
    public static void Report(bool focused, bool minimized)
    {
        if (!focused && HasFocus) SetFocus(false);
        if (minimized != IsSuspended)
        {
            IsSuspended = minimized;
            Log.Info(minimized ? "The window was minimised: the game is suspended" : "The window was restored");
            Runtime.ForEachActiveBehaviour(minimized ? static b => b.CallApplicationPause(true) : static b => b.CallApplicationPause(false), "suspend");
        }
        if (focused && !HasFocus) SetFocus(true);
    }

    static void SetFocus(bool focused)
    {
        HasFocus = focused;
        Log.Info(focused ? "The window has the focus again" : "The window lost the focus");
        Runtime.ForEachActiveBehaviour(focused ? static b => b.CallApplicationFocus(true) : static b => b.CallApplicationFocus(false), "focus");
    }

    internal static void Reset()
    {
        HasFocus = true;
        IsSuspended = false;
    }
}
