using System.Globalization;

namespace Loom;

/// <summary>What an <see cref="AnimatorControllerParameter"/> holds.</summary>
public enum AnimatorControllerParameterType
{
    /// <summary>A number, set with <see cref="Animator.SetFloat"/>.</summary>
    Float,
    /// <summary>A whole number, set with <see cref="Animator.SetInteger"/>.</summary>
    Int,
    /// <summary>True or false, set with <see cref="Animator.SetBool"/>.</summary>
    Bool,
    /// <summary>A bool that stays set until a transition testing it is taken, which clears it.</summary>
    Trigger,
}

/// <summary>How an <see cref="AnimatorCondition"/> tests its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>Holds while a bool or trigger is set.</summary>
    If,
    /// <summary>Holds while a bool or trigger is clear.</summary>
    IfNot,
    /// <summary>Holds while the value is above the threshold.</summary>
    Greater,
    /// <summary>Holds while the value is below the threshold.</summary>
    Less,
    /// <summary>Holds while the value equals the threshold.</summary>
    Equals,
    /// <summary>Holds while the value differs from the threshold.</summary>
    NotEqual,
}

/// <summary>A named value the game sets on an <see cref="Animator"/> and the transitions test.</summary>
public sealed class AnimatorControllerParameter
{
    /// <summary>
    /// The name the game and the conditions refer to the parameter by; unnamed or repeated names are logged and
    /// unusable.
    /// </summary>
    public string name = "";
    /// <summary>What kind of value it holds; a trigger is a bool that the transition testing it clears.</summary>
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
    /// <summary>The name of the tested parameter; an unknown one is logged and the condition never holds.</summary>
    public string parameter = "";
    /// <summary>How the parameter is tested.</summary>
    public AnimatorConditionMode mode;
    /// <summary>
    /// The value <see cref="AnimatorConditionMode.Greater"/>, <see cref="AnimatorConditionMode.Less"/>,
    /// <see cref="AnimatorConditionMode.Equals"/> and <see cref="AnimatorConditionMode.NotEqual"/> compare against.
    /// </summary>
    public float threshold;
    internal int Index = -1;
}

/// <summary>
/// A way out of a state (or out of any state). It is taken when every condition holds and, with
/// <see cref="hasExitTime"/>, once the state's normalised time has reached <see cref="exitTime"/>.
/// </summary>
public sealed class AnimatorStateTransition
{
    /// <summary>
    /// The name of the state the transition leads to, in the same layer; an unknown name drops the transition (logged).
    /// </summary>
    public string to = "";
    /// <summary>
    /// Waits until the state's normalised time reaches <see cref="exitTime"/> (as well as for the conditions).
    /// </summary>
    public bool hasExitTime;
    /// <summary>
    /// Passes through the state's clip to wait for: 1 is the end of the first pass; below 1 on a looping clip, once in
    /// every pass.
    /// </summary>
    public float exitTime = 1f;
    /// <summary>
    /// Every one must hold; a transition with none needs <see cref="hasExitTime"/> (else it is dropped, logged).
    /// </summary>
    public List<AnimatorCondition> conditions = new();
    /// <summary>Only for transitions from any state: whether it may restart the state it leads to.</summary>
    public bool canTransitionToSelf;
    internal int Target = -1;
}

/// <summary>A state plays one clip at a speed; it names its clip file, or a sheet and tag for a clip of its own.</summary>
public sealed class AnimatorState
{
    /// <summary>
    /// The state's name, unique in its layer, used by transitions, <see cref="Animator.Play"/> and
    /// <see cref="AnimatorStateInfo.IsName"/>.
    /// </summary>
    public string name = "";
    /// <summary>
    /// The clip file the state plays; when none, <see cref="sheet"/> and <see cref="tag"/> make a clip of the state's
    /// own.
    /// </summary>
    public AnimationClip? clip;
    /// <summary>Multiplies the clip's playing speed; 0 holds the state's first frame (negative reads as 0).</summary>
    public float speed = 1f;
    /// <summary>When set, multiplies <see cref="speed"/> by this float parameter.</summary>
    public string speedParameter = "";
    /// <summary>The sprite sheet of the state's own clip, used when <see cref="clip"/> is not set.</summary>
    public SpriteSheet? sheet;
    /// <summary>The frame tag of <see cref="sheet"/> the state's own clip plays.</summary>
    public string tag = "";
    /// <summary>Frames per second of the state's own clip; 0 takes the sheet's frame durations.</summary>
    public float fps;
    /// <summary>Whether the state's own clip wraps; unset takes the tag's loop flag, else loops.</summary>
    public bool? loop;
    /// <summary>Method calls at frames of the state's own clip.</summary>
    public List<AnimationEvent> events = new();
    /// <summary>
    /// The ways out of this state, tried in order after the layer's any-state transitions; the first that is ready is
    /// taken.
    /// </summary>
    public List<AnimatorStateTransition> transitions = new();
    /// <summary>An argument-less method called on the object's behaviours when the state is entered (e.g. "StartEmitting").</summary>
    public string onEnter = "";
    internal int SpeedIndex = -1;
}

/// <summary>
/// One state machine of a controller; every layer runs at once, and the last one with weight that shows a sprite gives
/// the picture.
/// </summary>
public sealed class AnimatorControllerLayer
{
    /// <summary>The layer's name, used in log messages.</summary>
    public string name = "Base Layer";
    /// <summary>
    /// The state entered first and on every rebind; empty (or unknown, logged) takes the first state.
    /// </summary>
    public string defaultState = "";
    /// <summary>
    /// 0 or less hides the layer's sprites (every layer but the first); the layer's states and events still run.
    /// </summary>
    public float weight = 1f;
    /// <summary>The layer's states; a layer without any is logged and skipped.</summary>
    public List<AnimatorState> states = new();
    /// <summary>Transitions tried from whatever state the layer is in, before the state's own.</summary>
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
    /// <summary>The values the game sets and the conditions test, with their defaults.</summary>
    public List<AnimatorControllerParameter> parameters = new();
    /// <summary>The state machines; when empty, the top-level <see cref="states"/> form the one layer.</summary>
    public List<AnimatorControllerLayer> layers = new();
    /// <summary>
    /// The states of a one-layer controller written without "layers"; ignored (logged) when layers are given.
    /// </summary>
    public List<AnimatorState> states = new();
    /// <summary>The first state of a one-layer controller written without "layers".</summary>
    public string defaultState = "";
    /// <summary>The any-state transitions of a one-layer controller written without "layers".</summary>
    public List<AnimatorStateTransition> anyStateTransitions = new();

    internal readonly Dictionary<string, int> ParameterIndex = new();
    AnimationClip[] _clips = Array.Empty<AnimationClip>();

    /// <summary>Every clip of the controller, first layer's states first, in authored order.</summary>
    public AnimationClip[] animationClips => _clips;

    /// <summary>Resolves state and parameter names and builds the states' own clips.</summary>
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
