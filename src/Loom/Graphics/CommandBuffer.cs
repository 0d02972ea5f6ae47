namespace Loom;

/// <summary>Points in a camera's rendering where command buffers run.</summary>
public enum CameraEvent
{
    /// <summary>After the camera cleared, before it draws anything.</summary>
    BeforeOpaque,
    /// <summary>Requested before the opaque image effects; runs at the before-opaque hook (the one this renderer has).</summary>
    BeforeImageEffectsOpaque,
}

/// <summary>
/// A named list of global shader values that a camera sets each time it renders, at the event it was added for.
/// The commands are recorded once and replayed without allocating.
/// </summary>
public sealed class CommandBuffer : IDisposable
{
    readonly List<(string name, float value)> _floats = new();
    readonly Action<Camera> _execute;

    /// <summary>An empty buffer; record its commands, then add it to a camera.</summary>
    public CommandBuffer() { _execute = Execute; }

    /// <summary>A label for logs and debugging (which view or pass the buffer serves).</summary>
    public string name = "";

    /// <summary>
    /// Records setting the global shader value <paramref name="property"/> to <paramref name="value"/> when the buffer
    /// runs.
    /// </summary>
    public void SetGlobalFloat(string property, float value) => _floats.Add((property, value));
    /// <summary>Forgets every recorded command; a camera holding the buffer then runs it as a no-op.</summary>
    public void Clear() => _floats.Clear();

    /// <summary>Runs the recorded commands now.</summary>
    public void Execute(Camera? camera = null)
    {
        for (int i = 0; i < _floats.Count; i++) Shader.SetGlobalFloat(_floats[i].name, _floats[i].value);
    }

    internal Action<Camera> Hook => _execute;

    /// <summary>Nothing to free: the buffer holds only recorded values.</summary>
    public void Dispose() { }
}

/// <summary>Command buffers on cameras, on top of the camera's before-opaque hook.</summary>
public static class CameraCommandBuffers
{
    /// <summary>
    /// Runs <paramref name="buffer"/> every time the camera renders, at its before-opaque point whatever
    /// <paramref name="evt"/> asks.
    /// </summary>
    public static void AddCommandBuffer(this Camera camera, CameraEvent evt, CommandBuffer buffer)
    {
        _ = evt;
        camera.AddBeforeOpaque(buffer.Hook);
    }

    /// <summary>Removes every command buffer (and any other before-opaque hook) of the camera.</summary>
    public static void RemoveAllCommandBuffers(this Camera camera) => camera.ClearBeforeOpaque();
}
