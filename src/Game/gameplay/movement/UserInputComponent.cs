using System.Numerics;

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
    public GameStateSO? gameState;
    public bool controllerMode;

    public void OnMove(Vector2 value) => playerInput = value;
    public void OnAttack(float value) => attack = value == 1f;
    public void OnDefend(float value) => dash = value == 1f;
    public void OnAttack(bool pressed) => OnAttack(pressed ? 1f : 0f);
    public void OnDefend(bool pressed) => OnDefend(pressed ? 1f : 0f);

    public void SetPlayerIndex(int index) => player = index == 0 ? Player.Player1 : Player.Player2;
}

/// <summary>Which way a character faces.</summary>
public class OrientationComponent : ECSComponent
{
    public bool facingRight;
}
