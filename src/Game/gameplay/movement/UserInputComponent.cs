using System.Numerics;
using Loom;

/// <summary>
/// The stored input of one player character: the last Move value and the Attack and Defend buttons, with the
/// previous frame's values for edge detection. The input layer calls the On… entry points; all decisions are
/// taken once per frame by the movement control.
/// </summary>
public class UserInputComponent : ECSComponent
{
    public enum Player { Player1 = 0, Player2 = 1 }

    public Player player;
    public Vector2 playerInput;
    public bool jump;
    public bool lastFrameJump;
    public bool dash;
    public bool attack;
    public bool lastFrameAttack;
    public bool inputIsBlocked;
    /// <summary>The per-player input object that serves this character.</summary>
    public PlayerInput? playerInputManager;
    public GameStateSO? gameState;
    [Transient] public PelagrimInput? input;
    public bool controllerMode;

    // Each action arrives in two forms (a message with the value, or a callback with its context); both store.
    public void OnMove(Vector2 value) => playerInput = value;
    public void OnMove(InputValue value) => OnMove(value.Get<Vector2>());
    public void OnMove(InputAction.CallbackContext context) => OnMove(context.ReadValue<Vector2>());
    public void OnAttack(float value) => attack = value == 1f;
    public void OnAttack(InputValue value) => OnAttack(value.Get<float>());
    public void OnAttack(InputAction.CallbackContext context) => OnAttack(context.ReadValue<float>());
    public void OnDefend(float value) => dash = value == 1f;
    public void OnDefend(InputValue value) => OnDefend(value.Get<float>());
    public void OnDefend(InputAction.CallbackContext context) => OnDefend(context.ReadValue<float>());
    public void OnAttack(bool pressed) => OnAttack(pressed ? 1f : 0f);
    public void OnDefend(bool pressed) => OnDefend(pressed ? 1f : 0f);

    public void SetPlayerIndex(int index) => player = index == 0 ? Player.Player1 : Player.Player2;
    public void SetPlayerIndex(PlayerInput input) => SetPlayerIndex(input.playerIndex);

    // The device chosen for this player on the setup screen drives its input object, on the scheme that fits it.
    protected override void OnCreate()
    {
        var device = InputSetup.DeviceForPlayer((int)player);
        if (device == null) return;
        Log.Info($"Setting up device {device} {device.displayName} {playerInputManager?.currentControlScheme}");
        if (playerInputManager != null) playerInputManager.SwitchCurrentControlScheme(device);
        InputSystem.EnableDevice(device);
    }
}

/// <summary>Which way a character faces.</summary>
public class OrientationComponent : ECSComponent
{
    public bool facingRight;
}
