using Loom;

/// <summary>
/// A text that names the players' keys as they are bound now (the manual's key table): <see cref="format"/> is a
/// localisation key whose {0}, {1}… are filled with the names of the bindings in <see cref="keys"/>, each written
/// "device/slot" ("WASD/left", "Gamepad/Attack").
/// </summary>
public class BindingText : Behaviour
{
    public string format = "{0}";
    public string[] keys = Array.Empty<string>();

    protected override void OnStart() => Refresh();

    public void Refresh()
    {
        if (GetComponent<Text>() is not { } text) return;
        var names = new object[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            int slash = keys[i].IndexOf('/');
            names[i] = slash > 0 ? ControlBindings.KeyName(keys[i][..slash], keys[i][(slash + 1)..]) : keys[i];
        }
        text.text = Localization.t(format, names);
    }
}
