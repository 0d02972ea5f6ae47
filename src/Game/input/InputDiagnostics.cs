using System.Globalization;
using System.Text;
using Loom;

/// <summary>Test-scene diagnostics: lists the joysticks and writes their axis values and button presses into a text.</summary>
public class DebugJoysticks : Behaviour
{
    public const int MaxLength = 512;

    public Text? text;
    readonly StringBuilder _sb = new();

    protected override void OnCreate()
    {
        text ??= GetComponent<Text>();
        Log.Info("Connected Joysticks: " + Input.GetJoystickNames().Length);
        WriteJoysticks();
    }

    void WriteJoysticks()
    {
        _sb.Clear();
        var names = Input.GetJoystickNames();
        for (int i = 0; i < names.Length; i++) _sb.Append("Joystick").Append(i + 1).Append(" = ").Append(names[i]).Append('\n');
        Flush();
    }

    void Flush() { if (text != null) text.text = _sb.ToString(); }

    protected override void OnUpdate()
    {
        float h = Input.GetAxisRaw("Horizontal1"), v = Input.GetAxisRaw("Vertical1");
        if (h != 0) _sb.Append("J1 Horizontal :").Append(h.ToString("F2", CultureInfo.InvariantCulture)).Append('\n');
        if (v != 0) _sb.Append("J1 Vertical :").Append(v.ToString("F2", CultureInfo.InvariantCulture)).Append('\n');
        for (int joystick = 1; joystick <= 3; joystick++)
            for (int button = 0; button < 20; button++)
            {
                var code = KeyCodes.JoystickButton(joystick, button);
                if (code == KeyCode.None || !Input.GetKeyDown(code)) continue;
                _sb.Append("Pressed! buttonNum ").Append(button).Append(" keycode ").Append((int)code).Append(" joystick ").Append(joystick)
                   .Append(" time ").Append(Time.time.ToString("F2", CultureInfo.InvariantCulture)).Append('\n');
            }
        if (_sb.Length > MaxLength) WriteJoysticks();
        else Flush();
    }
}

/// <summary>
/// Test-scene diagnostic: logs a player that joins and gives it the joystick in use. The platform has no player
/// manager that announces joins, so whatever creates the player calls <see cref="OnPlayerJoined"/>.
/// </summary>
public class MultiplePlayersTest : Behaviour
{
    public void OnPlayerJoined(PlayerInput player)
    {
        Log.Info($"{gameObject.Name}->  Joined... {player.playerIndex} as {player.gameObject.Name}");
        if (Joystick.all.Count > 0) player.SwitchCurrentControlScheme(Joystick.all[^1]);
        else if (Gamepad.current is { } pad) player.SwitchCurrentControlScheme(pad);
    }
}
