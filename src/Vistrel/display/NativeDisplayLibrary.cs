namespace Vistrel;

/// <summary>
/// Calls into a native display library that may be absent. A library that cannot be loaded means "no panel
/// connected": it is logged once per library and every later call gives the fallback without trying again.
/// Failures inside the library still reach the caller, which reports them.
/// </summary>
internal sealed class NativeDisplayLibrary
{
    readonly string _name;
    bool _missing;

    public NativeDisplayLibrary(string name) => _name = name;

    public bool IsMissing => _missing;

    public T Call<T>(Func<T> call, T fallback)
    {
        if (_missing) return fallback;
        try { return call(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _missing = true;
            // One plain line in the engine's log (under the display log's threshold): the loader's own message runs
            // over several lines and names every path it tried, which says nothing to a player without a panel.
            if (LogUtil.IsEnabled(LogUtil.LogLevel.Warning))
                Loom.Log.Warning($"Display: native library {_name} {Why(e)}; no panel is connected.");
            return fallback;
        }
    }

    static string Why(Exception e) => e switch
    {
        DllNotFoundException => "not found",
        EntryPointNotFoundException => "lacks a function the game calls",
        _ => "is not built for this machine",
    };

    public void Call(Action call) => Call(() => { call(); return true; }, false);
}
