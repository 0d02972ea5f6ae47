using System.Text.Json.Serialization;
using Loom;

/// <summary>The abstract controls of the menus' input layer.</summary>
public enum Actuator
{
    ForwardAxis = 0, HorizontalAxis = 1, WeaponSelector = 2, Jaw = 3, Roll = 4, Pitch = 5, Channel1 = 6, Channel2 = 7,
    HorizontalDash = 8, Boost = 9, Use = 10, UTurn = 11, ClosestTarget = 12, CicleNextTarget = 13, CiclePreviousTarget = 14, Start = 15,
}

public enum InputType { None = 0, KeyCode = 1, Axis = 2, Button = 3 }

public enum InputModifier { Single = 0, Double = 1, Hold = 2 }

/// <summary>
/// One bound input of a device profile and its press history. Assigning <see cref="value"/> stamps presses and
/// releases (full presses only), from which holds and double presses are read.
/// </summary>
public class InputKey
{
    [JsonIgnore] public float holdThreshold = 0.35f;
    public KeyCode keyCode;
    public string axisOrButton = "";
    public InputType type;
    public float _value;
    public bool invertValue;
    public InputModifier modifier;
    [JsonIgnore] public float currentStampDown;
    [JsonIgnore] public float lastStampDown;
    [JsonIgnore] public float lastStampUp;
    [JsonIgnore] public bool holding;

    /// <summary>
    /// The clock the stamps use: real seconds since start, so holds and double presses work while the game's
    /// time stands still (the pause screen at time scale 0).
    /// </summary>
    public static Func<float> now = () => Time.unscaledTime;

    [JsonIgnore]
    public float value
    {
        get => _value;
        set
        {
            float t = now();
            if (value != 0f && MathF.Abs(value) == 1f && currentStampDown <= lastStampUp)
            {
                lastStampDown = currentStampDown;
                currentStampDown = t;
            }
            else if (value == 0f && currentStampDown > lastStampUp) lastStampUp = t;
            _value = value;
        }
    }

    /// <summary>True once when a full press has been held past the threshold, and once when that hold is let go.</summary>
    [JsonIgnore]
    public bool isHold
    {
        get
        {
            float t = now();
            if (MathF.Abs(_value) == 1f)
            {
                if (holding) return false;
                if (t - currentStampDown > holdThreshold) { holding = true; return true; }
                return false;
            }
            if (holding && lastStampUp == t) { holding = false; return true; }
            return false;
        }
    }

    /// <summary>A second press within the threshold of the first; it consumes the pair.</summary>
    [JsonIgnore]
    public bool isConsecutiveDown
    {
        get
        {
            if (currentStampDown > lastStampUp && currentStampDown - lastStampDown < holdThreshold)
            {
                lastStampUp = 0f;
                currentStampDown = 0f;
                return true;
            }
            return false;
        }
    }

    public InputKey Copy() => (InputKey)MemberwiseClone();
}

/// <summary>An actuator bound to a main key and an alternative one.</summary>
public class Bind
{
    public Actuator actuator;
    public InputKey inputKey = new();
    public InputKey altKey = new();
}

/// <summary>A device profile: the binds of the menus' actuators for one kind of controller.</summary>
public class InputSO : DataAsset
{
    /// <summary>The kinds of device a profile can be for.</summary>
    public enum InputDevice { Keyboard = 0, JoyPad = 1 }

    public string ControllerName = "";
    public InputDevice inputDevice;
    public Bind[] binds = Array.Empty<Bind>();
}

/// <summary>One recorded actuator value.</summary>
public class InputLog
{
    public Actuator actuator;
    public InputKey inputKey = new();
    public float value;
    public int frame;
    public float deltaTime;
}

/// <summary>A recording of actuator values.</summary>
public class PersistedInput
{
    public List<InputLog> persistedInputList = new();
}
