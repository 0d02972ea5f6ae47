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

    public CommandBuffer() { _execute = Execute; }

    public string name = "";

    public void SetGlobalFloat(string property, float value) => _floats.Add((property, value));
    public void Clear() => _floats.Clear();

    /// <summary>Runs the recorded commands now.</summary>
    public void Execute(Camera? camera = null)
    {
        for (int i = 0; i < _floats.Count; i++) Shader.SetGlobalFloat(_floats[i].name, _floats[i].value);
    }

    internal Action<Camera> Hook => _execute;

    public void Dispose() { }
}

/// <summary>Command buffers on cameras, on top of the camera's before-opaque hook.</summary>
public static class CameraCommandBuffers
{
    public static void AddCommandBuffer(this Camera camera, CameraEvent evt, CommandBuffer buffer)
    {
        _ = evt;
        camera.AddBeforeOpaque(buffer.Hook);
    }

    /// <summary>Removes every command buffer (and any other before-opaque hook) of the camera.</summary>
    public static void RemoveAllCommandBuffers(this Camera camera) => camera.ClearBeforeOpaque();
}
