using System.Numerics;

namespace Loom;

/// <summary>
/// A binding resolved against the devices present: either one control, or a composite whose four direction
/// parts each read the most actuated of their controls. Rebuilt whenever devices or masks change.
/// </summary>
internal sealed class ActionBinding
{
    /// <summary>How a composite turns its parts into a vector: parts as buttons, normalised (0); as buttons (1); as read (2).</summary>
    internal enum CompositeMode { DigitalNormalized = 0, Digital = 1, Analog = 2 }

    public const int Up = 0, Down = 1, Left = 2, Right = 3;

    readonly InputControl? _control;
    readonly List<InputControl>[]? _parts;
    readonly CompositeMode _mode;

    ActionBinding(InputBinding binding, InputControl? control, CompositeMode mode, bool composite)
    {
        this.binding = binding;
        _control = control;
        _mode = mode;
        if (composite) _parts = new[] { new List<InputControl>(), new List<InputControl>(), new List<InputControl>(), new List<InputControl>() };
    }

    public static ActionBinding ForControl(InputBinding binding, InputControl control) => new(binding, control, default, false);

    public static ActionBinding ForComposite(InputBinding binding, CompositeMode mode) => new(binding, null, mode, true);

    public InputBinding binding { get; }

    public bool isComposite => _parts != null;

    public bool HasControls => _control != null || (_parts != null && (_parts[0].Count + _parts[1].Count + _parts[2].Count + _parts[3].Count) > 0);

    public void AddPart(int direction, InputControl control) => _parts![direction].Add(control);

    public void CollectControls(List<InputControl> into)
    {
        if (_control != null) into.Add(_control);
        if (_parts == null) return;
        foreach (var part in _parts) into.AddRange(part);
    }

    /// <summary>The binding's value after its own processors, and the control that gave it.</summary>
    public Vector4 Evaluate(out InputControl? source)
    {
        Vector4 v;
        if (_control != null)
        {
            source = _control;
            v = _control.ReadValue();
        }
        else
        {
            source = null;
            float best = 0;
            float up = Part(Up, ref best, ref source), down = Part(Down, ref best, ref source);
            float left = Part(Left, ref best, ref source), right = Part(Right, ref best, ref source);
            var xy = new Vector2(right - left, up - down);
            if (_mode == CompositeMode.DigitalNormalized && xy != Vector2.Zero) xy = Vector2.Normalize(xy);
            v = new Vector4(xy.X, xy.Y, 0, 0);
        }
        foreach (var p in binding.processorList) v = p.Process(v);
        return v;
    }

    /// <summary>How far a value of this binding is actuated.</summary>
    public float Magnitude(Vector4 v) => _control?.Magnitude(v) ?? new Vector2(v.X, v.Y).Length();

    float Part(int direction, ref float best, ref InputControl? source)
    {
        float value = 0;
        foreach (var c in _parts![direction])
        {
            float m = c.magnitude;
            if (m > value) value = m;
            if (m > best) { best = m; source = c; }
        }
        if (_mode == CompositeMode.Analog) return value;
        return value >= InputSystem.defaultPressPoint ? 1 : 0;
    }
}
