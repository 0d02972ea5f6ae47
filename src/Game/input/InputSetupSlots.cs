using Loom;

/// <summary>
/// The player device slots: which device controls player 1 and player 2, and whether the on-screen touch
/// device sits in a player's column. Process-wide; scene changes leave them as they are. The player-setup
/// view writes them (the keyboard may fill both, one player per half); gameplay reads them when a player's
/// input component is created.
/// </summary>
public partial class InputSetup
{
    public static InputDevice? player1Device;
    public static InputDevice? player2Device;
    public static bool isOnScreenControlAssigned;

    /// <summary>The slot of player index 0 (player 1) or of any other index (player 2).</summary>
    public static InputDevice? DeviceForPlayer(int playerIndex) => playerIndex == 0 ? player1Device : player2Device;

    /// <summary>
    /// Puts a device in player 1's (1) or player 2's (2) slot; the other slot is cleared if it held the same
    /// device, so one device never serves both players. Column 0 takes the device out of both slots.
    /// </summary>
    public static void AssignSlot(int column, InputDevice device)
    {
        switch (column)
        {
            case 1:
                if (player2Device == device) player2Device = null;
                player1Device = device;
                break;
            case 2:
                if (player1Device == device) player1Device = null;
                player2Device = device;
                break;
            default:
                if (player1Device == device) player1Device = null;
                if (player2Device == device) player2Device = null;
                break;
        }
    }

    /// <summary>
    /// Both device slots become none (the touch flag keeps its last value), and the players' pad records start
    /// again: a pad still waited for from an earlier game is forgotten.
    /// </summary>
    public static void ClearSlots()
    {
        player1Device = null;
        player2Device = null;
        PlayerPads.Reset();
    }
}
