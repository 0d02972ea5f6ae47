using Loom;

/// <summary>
/// The pad each player plays on, and what happens when pads come and go. Process-wide, like the device slots
/// it starts from: a pad chosen on the setup screen is that player's pad and nobody else's; with no choice made
/// at all (a stage opened directly) player 1 takes the first free pad present and player 2 the next.
/// When a player's pad is unplugged the player is waiting: it gets no input and no other device takes its
/// place. The first of these that comes goes back to it: the same device again, a pad of the same model (its
/// reported name), or else any free pad on which a button is pressed. A player on the keyboard has no pad.
/// Every reader goes through <see cref="Refresh"/>.
/// </summary>
public static class PlayerPads
{
    public const int Players = 2;

    static readonly InputDevice?[] s_pads = new InputDevice?[Players];
    static readonly bool[] s_waiting = new bool[Players];
    static readonly InputDevice?[] s_slotsSeen = new InputDevice?[Players];
    static int s_resets = -1;

    /// <summary>The pad a player plays on now, or null (none, or unplugged and waited for).</summary>
    public static InputDevice? PadOf(int player)
    {
        Refresh();
        return Valid(player) && !s_waiting[player] ? s_pads[player] : null;
    }

    /// <summary>True while a player's pad is unplugged and nothing has taken its place yet.</summary>
    public static bool IsWaiting(int player)
    {
        Refresh();
        return Valid(player) && s_waiting[player];
    }

    /// <summary>True while any of the first <paramref name="players"/> players waits for its pad.</summary>
    public static bool AnyWaiting(int players)
    {
        Refresh();
        for (int p = 0; p < Math.Min(players, Players); p++)
            if (s_waiting[p]) return true;
        return false;
    }

    static bool Valid(int player) => player >= 0 && player < Players;

    /// <summary>Forgets every record (tests and restarts); the next refresh starts from the slots again.</summary>
    public static void Reset()
    {
        Array.Clear(s_pads);
        Array.Clear(s_waiting);
        Array.Clear(s_slotsSeen);
    }

    /// <summary>
    /// Brings the records up to date with the slots and the devices. The same within one input update however often
    /// it is called; a pad's button pressed counts in the update it went down, so some reader calls it every frame.
    /// </summary>
    public static void Refresh()
    {
        if (s_resets != InputSystem.resetCount)
        {
            Reset();
            s_resets = InputSystem.resetCount;
        }
        bool chosen = false;
        for (int p = 0; p < Players; p++)
        {
            var slot = InputSetup.DeviceForPlayer(p);
            chosen |= slot != null;
            if (slot == s_slotsSeen[p]) continue;
            s_slotsSeen[p] = slot;
            s_pads[p] = slot is PadDevice ? slot : null;
            s_waiting[p] = false;
        }
        for (int p = 0; p < Players; p++)
        {
            var pad = s_pads[p];
            if (pad == null || s_waiting[p] || pad.added) continue;
            s_waiting[p] = true;
            Log.Info($"Player {p + 1}'s pad {pad.displayName} was unplugged; press a button on a pad to go on");
        }
        for (int p = 0; p < Players; p++)
            if (s_waiting[p]) TryReturn(p);
        if (!chosen)
            for (int p = 0; p < Players; p++)
                if (s_pads[p] == null && FirstFree(_ => true) is { } free)
                {
                    s_pads[p] = free;
                    Log.Info($"Player {p + 1} plays on {free.displayName}");
                }
    }

    static void TryReturn(int p)
    {
        var lost = s_pads[p]!;
        // The on-screen pad comes back only as itself (by name): its buttons are no player's to claim.
        var back = lost.added ? lost
            : FirstFree(d => d.displayName == lost.displayName, lost is VirtualGamepad)
              ?? FirstFree(d => d.WasAnyButtonPressedThisFrame());
        if (back == null) return;
        s_pads[p] = back;
        s_waiting[p] = false;
        Log.Info(back == lost ? $"Player {p + 1}'s pad {lost.displayName} is back" : $"Player {p + 1} goes on with {back.displayName} (was {lost.displayName})");
    }

    /// <summary>
    /// The first pad present, in the order pads came, that no player holds or has chosen and that passes the test:
    /// a real pad, or the on-screen controls' pad when <paramref name="onScreen"/> is set.
    /// </summary>
    static PadDevice? FirstFree(Func<PadDevice, bool> test, bool onScreen = false)
    {
        foreach (var d in InputSystem.devices)
            if (d is PadDevice pad && (d is VirtualGamepad) == onScreen && d.enabled && !Held(pad) && test(pad)) return pad;
        return null;
    }

    static bool Held(InputDevice d)
    {
        for (int p = 0; p < Players; p++)
            if (s_pads[p] == d || InputSetup.DeviceForPlayer(p) == d) return true;
        return false;
    }
}
