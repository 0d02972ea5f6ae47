using System.Numerics;
using Loom;

/// <summary>
/// Passes the "Player" actions of the per-player input object on its own scene object to a character's stored
/// input. A keyboard object reads its control scheme's keys on any keyboard. A pad object (<see cref="pad"/>)
/// reads only the pad its player plays on (<see cref="PlayerPads"/>) and pairs itself again whenever that
/// changes; without one (a keyboard player, or a pad unplugged) it is idle and the character's input from it is
/// let go, so a pad that belongs to the other player never reaches this one.
/// </summary>
public class PlayerInputRelay : Behaviour
{
    public UserInputComponent? target;
    /// <summary>True for the object that reads the player's pad; false for a keyboard half.</summary>
    public bool pad;

    [Transient] public InputDevice? pairedDevice;
    PlayerInput? _input;
    int _generation = -1;
    bool _paired;

    protected override void OnStart()
    {
        _input = GetComponent<PlayerInput>();
        if (_input == null) Log.Error($"PlayerInputRelay on {Name}: no PlayerInput on the same object; the character gets no input from it");
        if (target == null) Log.Error($"PlayerInputRelay on {Name}: no target UserInputComponent set");
        if (pad && _input != null) _input.DeactivateInput(); // unpaired, it would read every pad of its scheme
        if (_input != null && UnusablePlayerActions(_input) is { } why)
        {
            Log.Error($"PlayerInputRelay on {Name}: {why}; the character cannot be moved");
            ScreenNotice.Show($"The controls cannot work: {why}. {ScreenNotice.LogHint}.", 60f);
        }
    }

    static readonly string[] PlayerActions = { "Move", "Attack", "Defend" };

    /// <summary>Why the input object's "Player" actions cannot drive a character, or null when they can.</summary>
    static string? UnusablePlayerActions(PlayerInput input)
    {
        var set = input.actions;
        if (set == null) return $"the player input has no action set ({(input.actionsPath.Length > 0 ? input.actionsPath : "none named")})";
        var map = set.FindActionMap("Player");
        if (map == null) return $"{set.source} has no \"Player\" map";
        foreach (var name in PlayerActions)
        {
            var action = map.FindAction(name);
            if (action == null) return $"{set.source} has no action \"Player/{name}\"";
            if (!action.hasUsableBinding) return $"{set.source}: no binding can trigger \"Player/{name}\"";
        }
        return null;
    }

    protected override void OnUpdate()
    {
        if (!pad || _input == null || target == null) return;
        var device = PlayerPads.PadOf((int)target.player);
        if (device == pairedDevice && _paired == (device != null) && _generation == InputSystem.deviceGeneration) return;
        _generation = InputSystem.deviceGeneration;
        Pair(device);
    }

    void Pair(InputDevice? device)
    {
        if (device == null)
        {
            if (_paired)
            {
                Log.Info($"PlayerInputRelay on {Name}: player {(int)target!.player + 1} has no pad now");
                target.OnMove(Vector2.Zero);
                target.OnAttack(0f);
                target.OnDefend(0f);
            }
            pairedDevice = null;
            _paired = false;
            _input!.DeactivateInput();
            return;
        }
        if (device == pairedDevice && _paired) return;
        pairedDevice = device;
        Log.Info($"Setting up device {device.deviceId} {device.displayName} {_input!.currentControlScheme}");
        _paired = _input.SwitchCurrentControlScheme(device);
        if (_paired)
        {
            InputSystem.EnableDevice(device);
            _input.ActivateInput();
        }
        else
        {
            Log.Warning($"PlayerInputRelay on {Name}: no control scheme fits {device.displayName}");
            _input.DeactivateInput();
        }
    }

    // Messages of the input object (its "Player" actions, on performance and cancel).
    void OnMove(InputValue value) => target?.OnMove(value.Get<Vector2>());
    void OnAttack(InputValue value) => target?.OnAttack(value.Get<float>());
    void OnDefend(InputValue value) => target?.OnDefend(value.Get<float>());
}
