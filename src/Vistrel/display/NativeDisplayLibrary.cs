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
            LogUtil.Log(LogUtil.LogLevel.Warning, "Native display library {0} is not available ({1}); no panel is connected.",
                _name, e.Message);
            return fallback;
        }
    }

    public void Call(Action call) => Call(() => { call(); return true; }, false);
}
