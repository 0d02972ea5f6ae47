/*
 * Checks how changed controls are stored, read back, swapped and reset, and that they reach the
 * input copies which PelagrimInput.Load hands out. Rebind puts overrides in the preferences,
 * Reload reads them again, and Control tells what a slot is bound to now. All of this is static
 * state, so the constructor points the preferences at a new temporary file before reloading, and
 * Dispose undoes it for the next test. The last test drives the controls panel frame by frame with
 * a virtual keyboard.
 */
using System.Numerics;
using System.Security.Cryptography;
using Loom;

/// <summary>The players' rebinding over the content's action set, stored in the preferences.</summary>
public sealed class ControlBindingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no test sees the preferences another one
    /// stored.
    /// </summary>
    readonly string _prefs = Path.Combine(Directory.CreateTempSubdirectory("pelagrim-prefs").FullName, "prefs.json");

    public ControlBindingsTests()
    {
        Runtime.Reset();
        Runtime.ReplaceScenes("T");
        InputSystem.Reset();
        Prefs.FilePath = _prefs;
        ControlBindings.Reload();
    }

    public void Dispose()
    {
        // The reset runs while the path still names this test's file. Only then does the path move
        // to an empty folder, where the reload finds no overrides and leaves the authored bindings
        // in place.
        ControlBindings.ResetToDefaults();
        Prefs.FilePath = Path.Combine(Directory.CreateTempSubdirectory("pelagrim-prefs").FullName, "prefs.json");
        ControlBindings.Reload();
        InputSystem.Reset();
        Runtime.Reset();
    }

    /// <summary>A player's own copy of the set on one device and scheme, as the stage builds it.</summary>
    static PelagrimInput Player(InputDevice device, string scheme)
    {
        // The device and the scheme mask are set before Enable, so the copy answers to just this
        // device and the bindings of this one scheme.
        var input = PelagrimInput.Load()!;
        input.devices = new[] { device };
        input.bindingMask = scheme;
        input.Enable();
        return input;
    }

    /// <summary>
    /// The press only changes the device, and the Update after it is what carries it to the action.
    /// The button stays down, so a caller must release it before trying another one.
    /// </summary>
    static bool Attacks(PelagrimInput input, Action press)
    {
        press();
        InputSystem.Update();
        return input.Player.Attack.IsPressed();
    }

    [Fact]
    public void AReboundKeyDrivesTheActionInEveryNewCopyAndSurvivesARestartWhileTheSetsTextStaysAsItWas()
    {
        // Hashed here and again at the end, to show that a rebind goes to the preferences and
        // leaves the content file alone.
        string file = Assets.FindFile(PelagrimInput.ContentPath)!;
        byte[] before = SHA256.HashData(File.ReadAllBytes(file));

        // Null means that no other slot had the key, so nothing was swapped.
        Assert.Null(ControlBindings.Rebind(ControlBindings.LeftHalf, ControlBindings.Attack, "h"));
        Assert.Equal("H", ControlBindings.KeyName(ControlBindings.LeftHalf, ControlBindings.Attack));

        // A restart: the preferences and the bindings are read again from the file.
        Prefs.FilePath = _prefs;
        ControlBindings.Reload();
        Assert.Equal("h", ControlBindings.Control(ControlBindings.LeftHalf, ControlBindings.Attack));
        var kb = InputSystem.AddVirtualDevice(new Keyboard());
        using var input = Player(kb, ControlBindings.LeftHalf);
        Assert.False(Attacks(input, () => kb.SetButton(kb[KeyCode.F], true)));
        kb.SetButton(kb[KeyCode.F], false);
        Assert.True(Attacks(input, () => kb.SetButton(kb[KeyCode.H], true)));
        // The other half keeps its own key.
        Assert.Equal("n", ControlBindings.Control(ControlBindings.RightHalf, ControlBindings.Attack));
        Assert.Equal(before, SHA256.HashData(File.ReadAllBytes(file)));
    }

    [Fact]
    public void APadButtonIsReboundForEveryPadLayout()
    {
        // The control is named without a device, and the rebind puts it behind each layout's own
        // prefix, as in <XInputController>/buttonNorth. The authored path stays in path, and the
        // override shows in effectivePath.
        ControlBindings.Rebind(ControlBindings.Pad, ControlBindings.Attack, "buttonNorth");
        using var reference = PelagrimInput.Load()!;
        var attack = ControlBindings.BindingsOf(reference.asset, ControlBindings.Pad, ControlBindings.Attack);
        Assert.Contains(attack, b => b.path.StartsWith("<XInputController>") && b.effectivePath == "<XInputController>/buttonNorth");
        // Assert.All passes on an empty list, so it relies on the Contains before it to show that
        // there are bindings to check.
        Assert.All(attack, b => Assert.EndsWith("/buttonNorth", b.effectivePath));

        var pad = InputSystem.AddVirtualDevice(new Gamepad());
        using var input = Player(pad, ControlBindings.Pad);
        Assert.False(Attacks(input, () => pad.SetButton(pad.buttonSouth, true)));
        pad.SetButton(pad.buttonSouth, false);
        Assert.True(Attacks(input, () => pad.SetButton(pad.buttonNorth, true)));
        // A pad's movement stays on its sticks and d-pad.
        Assert.False(ControlBindings.IsRebindable(ControlBindings.Pad, ControlBindings.Up));
        // A refused slot gives null just as a rebind without a swap does, which is why
        // IsRebindable is asserted first.
        Assert.Null(ControlBindings.Rebind(ControlBindings.Pad, ControlBindings.Up, "buttonWest"));
    }

    /// <summary>
    /// Each row takes a control from the slot that holds it. In the first, Attack is on f and takes
    /// g from Defend, so Rebind returns Defend and Defend is left with f. No two slots end up on
    /// one control, and none ends up empty.
    /// </summary>
    [Theory]
    [InlineData("WASD", "Attack", "g", "Defend", "f")]
    [InlineData("WASD", "up", "s", "down", "w")]
    [InlineData("Arrows", "Pause", "rightArrow", "right", "escape")]
    [InlineData("Gamepad", "Defend", "buttonSouth", "Attack", "buttonEast")]
    public void AControlAlreadyInUseSwapsWithTheSlotThatHadIt(string device, string slot, string control, string other, string otherGets)
    {
        Assert.Equal(other, ControlBindings.Rebind(device, slot, control));
        Assert.Equal(control, ControlBindings.Control(device, slot));
        Assert.Equal(otherGets, ControlBindings.Control(device, other));
    }

    [Fact]
    public void ResetPutsEveryAuthoredBindingBackAndClearsTheStoredOverrides()
    {
        ControlBindings.Rebind(ControlBindings.LeftHalf, ControlBindings.Left, "q");
        ControlBindings.Rebind(ControlBindings.Pad, ControlBindings.Pause, "select");
        Assert.True(Prefs.HasKey(ControlBindings.PrefsKey));
        ControlBindings.ResetToDefaults();
        Assert.False(Prefs.HasKey(ControlBindings.PrefsKey));
        Assert.Equal("a", ControlBindings.Control(ControlBindings.LeftHalf, ControlBindings.Left));
        Assert.Equal("start", ControlBindings.padPauseControl);
    }

    [Fact]
    public void UnreadableStoredBindingsGiveTheAuthoredOnes()
    {
        // Text that is not valid JSON must neither throw nor leave a slot unbound.
        Prefs.SetString(ControlBindings.PrefsKey, "{ not json");
        ControlBindings.Reload();
        Assert.Equal("f", ControlBindings.Control(ControlBindings.LeftHalf, ControlBindings.Attack));
    }

    [Fact]
    public void TheControlsPanelWaitsForAKeyEscapeCancelsAndTheNextKeyBinds()
    {
        var kb = InputSystem.AddVirtualDevice(new Keyboard());
        InputSystem.Install(null);
        var root = new GameObject("controls");
        var status = new GameObject("status").AddComponent<Text>();
        status.transform.SetParent(root.transform);
        var panel = root.AddComponent<ControlsPanel>();
        panel.status = status;
        var cellObject = new GameObject("cell");
        cellObject.transform.SetParent(root.transform);
        var cell = cellObject.AddComponent<BindingCell>();
        cell.device = ControlBindings.RightHalf;
        cell.slot = ControlBindings.Defend;
        cell.valueText = cellObject.AddComponent<Text>();
        GameFixture.Frames(2);
        Assert.Equal("M", cell.valueText.text);

        // The release comes after the frame, so the input sees it only in the next one. A tap
        // therefore needs a further frame before the key counts as up.
        void Tap(KeyCode k) { kb.SetButton(kb[k], true); GameFixture.Frames(1); kb.SetButton(kb[k], false); }
        cell.Rebind();
        Assert.Equal("Press a key… (Escape cancels)", status.text);
        Assert.True(panel.TakesBack());
        GameFixture.Frames(1);
        Tap(KeyCode.Escape);
        Assert.True(panel.TakesBack()); // the frame of the Escape is still the panel's: it is not "back" as well
        // This frame ends the panel's hold on "back", and the cancelled wait has left the slot on
        // m.
        GameFixture.Frames(1);
        Assert.False(panel.TakesBack());
        Assert.Equal("m", ControlBindings.Control(ControlBindings.RightHalf, ControlBindings.Defend));

        cell.Rebind();
        GameFixture.Frames(1);
        Tap(KeyCode.N); // the half's attack key: the two swap
        Assert.Equal("n", ControlBindings.Control(ControlBindings.RightHalf, ControlBindings.Defend));
        Assert.Equal("m", ControlBindings.Control(ControlBindings.RightHalf, ControlBindings.Attack));
        Assert.Equal("N", cell.valueText.text);
        Assert.Equal("Swapped with Attack.", status.text);
    }
}
