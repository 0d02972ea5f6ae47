using System.Numerics;
using Loom;

/// <summary>
/// Passes the "Player" actions of the per-player input object on its own scene object to a character's stored
/// input. A keyboard object reads its control scheme's keys on any keyboard. A pad object (with a
/// <see cref="padNumber"/>) takes the device of its player's slot when one was assigned, else the pad of that
/// number among those connected, and pairs itself again whenever devices come and go; with no such pad it is idle.
/// </summary>
public class PlayerInputRelay : Behaviour
{
    public UserInputComponent? target;
    /// <summary>Which connected pad (gamepads first, then joysticks) this object takes: 0 the first; −1 for none.</summary>
    public int padNumber = -1;

    [Transient] public InputDevice? pairedDevice;
    PlayerInput? _input;
    int _generation = -1;

    protected override void OnStart()
    {
        _input = GetComponent<PlayerInput>();
        if (_input == null) Log.Error($"PlayerInputRelay on {Name}: no PlayerInput on the same object; the character gets no input from it");
        if (target == null) Log.Error($"PlayerInputRelay on {Name}: no target UserInputComponent set");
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
        if (padNumber < 0 || _input == null || _generation == InputSystem.deviceGeneration) return;
        _generation = InputSystem.deviceGeneration;
        Pair();
    }

    void Pair()
    {
        var device = SlotDevice() ?? NthPad(padNumber);
        if (device == null)
        {
            // Unpaired, the object would read every pad of its scheme: keep it idle instead.
            pairedDevice = null;
            _input!.DeactivateInput();
            return;
        }
        if (device == pairedDevice) return;
        pairedDevice = device;
        Log.Info($"Setting up device {device.deviceId} {device.displayName} {_input!.currentControlScheme}");
        if (_input.SwitchCurrentControlScheme(device))
        {
            InputSystem.EnableDevice(device);
            _input.ActivateInput();
        }
        else Log.Warning($"PlayerInputRelay on {Name}: no control scheme fits {device.displayName}");
    }

    InputDevice? SlotDevice()
    {
        if (target == null) return null;
        var slot = InputSetup.DeviceForPlayer((int)target.player);
        return slot != null && InputSystem.devices.Contains(slot) && slot is not Keyboard ? slot : null;
    }

    static InputDevice? NthPad(int n)
    {
        if (n < InputSystem.gamepads.Count) return InputSystem.gamepads[n];
        n -= InputSystem.gamepads.Count;
        return n < InputSystem.joysticks.Count ? InputSystem.joysticks[n] : null;
    }

    // Messages of the input object (its "Player" actions, on performance and cancel).
    void OnMove(InputValue value) => target?.OnMove(value.Get<Vector2>());
    void OnAttack(InputValue value) => target?.OnAttack(value.Get<float>());
    void OnDefend(InputValue value) => target?.OnDefend(value.Get<float>());
}
