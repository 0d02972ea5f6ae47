using System.Globalization;

namespace Loom;

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public sealed class AnimatorControllerParameter
{
    public string name = "";
    public AnimatorControllerParameterType type;
    /// <summary>The starting value: true/false for bools, a number for ints and floats; none is false or 0.</summary>
    public string? @default;

    internal float DefaultValue()
    {
        if (string.IsNullOrEmpty(@default)) return 0f;
        if (@default == "true") return 1f;
        if (@default == "false") return 0f;
        return float.TryParse(@default, NumberStyles.Float, CultureInfo.InvariantCulture, out float v)
            ? type == AnimatorControllerParameterType.Int ? MathF.Round(v) : v
            : 0f;
    }
}

/// <summary>A test of one parameter: If/IfNot for bools and triggers, the others against <see cref="threshold"/>.</summary>
public sealed class AnimatorCondition
{
    public string parameter = "";
    public AnimatorConditionMode mode;
    public float threshold;
    internal int Index = -1;
}

/// <summary>
/// A way out of a state (or out of any state). It is taken when every condition holds and, with
/// <see cref="hasExitTime"/>, once the state's normalised time has reached <see cref="exitTime"/>.
/// </summary>
public sealed class AnimatorStateTransition
{
    public string to = "";
    public bool hasExitTime;
    public float exitTime = 1f;
    public List<AnimatorCondition> conditions = new();
    /// <summary>Only for transitions from any state: whether it may restart the state it leads to.</summary>
    public bool canTransitionToSelf;
    internal int Target = -1;
}

/// <summary>A state plays one clip at a speed; it names its clip file, or a sheet and tag for a clip of its own.</summary>
public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip? clip;
    public float speed = 1f;
    /// <summary>When set, multiplies <see cref="speed"/> by this float parameter.</summary>
    public string speedParameter = "";
    public SpriteSheet? sheet;
    public string tag = "";
    public float fps;
    public bool? loop;
    public List<AnimationEvent> events = new();
    public List<AnimatorStateTransition> transitions = new();
    /// <summary>An argument-less method called on the object's behaviours when the state is entered (e.g. "StartEmitting").</summary>
    public string onEnter = "";
    internal int SpeedIndex = -1;
}

public sealed class AnimatorControllerLayer
{
    public string name = "Base Layer";
    public string defaultState = "";
    public float weight = 1f;
    public List<AnimatorState> states = new();
    public List<AnimatorStateTransition> anyStateTransitions = new();
    internal int DefaultIndex;
    internal readonly Dictionary<string, int> StateIndex = new();
}

/// <summary>
/// An authored animation state machine: parameters, and layers of states joined by transitions. JSON:
/// <code>
/// {"parameters": [{"name": "run", "type": "Bool"}, {"name": "attack", "type": "Trigger"}],
///  "layers": [{"name": "Base Layer", "defaultState": "Idle",
///    "states": [{"name": "Idle", "clip": "anim/boy/idle.json",
///                "transitions": [{"to": "Run", "conditions": [{"parameter": "run", "mode": "If"}]}]},
///               {"name": "Attack", "sheet": "art/heroes/boy.json", "tag": "attack1", "fps": 12, "loop": false,
///                "events": [{"frame": 2, "function": "HitFrameReached"}],
///                "transitions": [{"to": "Idle", "hasExitTime": true, "exitTime": 1}]}, ...],
///    "anyStateTransitions": [{"to": "Attack", "conditions": [{"parameter": "attack", "mode": "If"}]}]}]}
/// </code>
/// A controller of one layer may give "states", "defaultState" and "anyStateTransitions" at the top level.
/// Faults (unknown states or parameters, a transition that could never wait) are logged and the item is ignored.
/// </summary>
public class AnimatorController : DataAsset
{
    public List<AnimatorControllerParameter> parameters = new();
    public List<AnimatorControllerLayer> layers = new();
    public List<AnimatorState> states = new();
    public string defaultState = "";
    public List<AnimatorStateTransition> anyStateTransitions = new();

    internal readonly Dictionary<string, int> ParameterIndex = new();
    AnimationClip[] _clips = Array.Empty<AnimationClip>();

    /// <summary>Every clip of the controller, first layer's states first, in authored order.</summary>
    public AnimationClip[] animationClips => _clips;

    protected override void OnLoaded() => Build();

    /// <summary>Resolves names into indices; call again after changing the controller in code.</summary>
    public void Build()
    {
        if (layers.Count == 0 && states.Count > 0)
            layers.Add(new AnimatorControllerLayer { states = states, defaultState = defaultState, anyStateTransitions = anyStateTransitions });
        else if (states.Count > 0) Log.Error($"Animator controller {Name}: top-level states are ignored when layers are given");

        ParameterIndex.Clear();
        for (int i = 0; i < parameters.Count; i++)
        {
            var p = parameters[i];
            if (p.name.Length == 0 || !ParameterIndex.TryAdd(p.name, i)) Log.Error($"Animator controller {Name}: parameter {i} \"{p.name}\" is unnamed or repeated");
        }

        var clips = new List<AnimationClip>();
        foreach (var layer in layers)
        {
            layer.StateIndex.Clear();
            for (int i = 0; i < layer.states.Count; i++)
            {
                var s = layer.states[i];
                if (!layer.StateIndex.TryAdd(s.name, i)) Log.Error($"Animator controller {Name}: layer {layer.name}: state \"{s.name}\" is repeated");
                if (s.clip == null && (s.sheet != null || s.events.Count > 0))
                {
                    s.clip = new AnimationClip { Name = $"{Name}/{s.name}", sheet = s.sheet, tag = s.tag, fps = s.fps, loop = s.loop, events = s.events };
                    s.clip.BuildFromSheet();
                }
                if (s.clip != null && !clips.Contains(s.clip)) clips.Add(s.clip);
                s.SpeedIndex = s.speedParameter.Length == 0 ? -1 : FindParameter(s.speedParameter, $"layer {layer.name}: state {s.name}: speed");
            }
            if (layer.states.Count == 0) { Log.Error($"Animator controller {Name}: layer {layer.name} has no states"); continue; }
            if (layer.defaultState.Length == 0) layer.DefaultIndex = 0;
            else if (!layer.StateIndex.TryGetValue(layer.defaultState, out layer.DefaultIndex))
            {
                Log.Error($"Animator controller {Name}: layer {layer.name}: no default state \"{layer.defaultState}\"; using {layer.states[0].name}");
                layer.DefaultIndex = 0;
            }
            foreach (var s in layer.states)
                ResolveTransitions(layer, s.transitions, $"layer {layer.name}: state {s.name}");
            ResolveTransitions(layer, layer.anyStateTransitions, $"layer {layer.name}: any state");
        }
        _clips = clips.ToArray();
    }

    void ResolveTransitions(AnimatorControllerLayer layer, List<AnimatorStateTransition> list, string where)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var t = list[i];
            string at = $"{where}: transition to {t.to}";
            if (!layer.StateIndex.TryGetValue(t.to, out t.Target))
            {
                Log.Error($"Animator controller {Name}: {at}: no such state");
                list.RemoveAt(i);
                continue;
            }
            if (!t.hasExitTime && t.conditions.Count == 0)
            {
                // Such a transition would be taken again at once every frame.
                Log.Error($"Animator controller {Name}: {at}: needs a condition or an exit time; ignored");
                list.RemoveAt(i);
                continue;
            }
            foreach (var c in t.conditions) c.Index = FindParameter(c.parameter, at);
        }
    }

    int FindParameter(string name, string where)
    {
        if (ParameterIndex.TryGetValue(name, out int i)) return i;
        Log.Error($"Animator controller {Name}: {where}: unknown parameter \"{name}\"");
        return -1;
    }
}
