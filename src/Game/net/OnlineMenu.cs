using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Loom;

/// <summary>
/// The main menu's "Online" view and its lobby. Host listens on the UDP port shown (7777 unless the player types
/// another while Host is selected); Join connects to the address and port the player types while Join is
/// selected (digits, '.', ':'; Backspace deletes). The status line shows both players and the ping. Start (the
/// host's) sends the host's seed, difficulty, hit stop and tutorial switch; both machines then begin network play
/// from the same first scene, the host as player 1 and the guest as player 2.
/// </summary>
public class OnlineMenu : Behaviour
{
    public GameStateSO? gameState;
    public Text? portText, addressText, statusText;
    /// <summary>The view's Host and Join buttons: typing goes to the port while Host is selected, else to the address.</summary>
    public GameObject? hostButton, joinButton;
    public const int MaxAddressLength = 48;

    [Transient] public string port = NetConnection.DefaultPort.ToString(CultureInfo.InvariantCulture);
    [Transient] public string address = "";
    NetConnection? _connection;
    string _joined = "";
    bool _typingAddress;
    static readonly Func<double> RealClock = MakeClock();

    static Func<double> MakeClock()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        return () => watch.Elapsed.TotalSeconds;
    }

    static string F(string key, params object[] args) => string.Format(CultureInfo.InvariantCulture, Localization.t(key), args);

    protected override void OnUpdate()
    {
        _connection?.Poll();
        var selected = EventSystem.current?.currentSelectedGameObject;
        if (selected != null && selected == hostButton) _typingAddress = false;
        else if (selected != null && selected == joinButton) _typingAddress = true;
        Type();
        if (portText != null) portText.text = F("UDP port: {0}", port) + (_typingAddress ? "" : "_");
        if (addressText != null) addressText.text = F("Host address: {0}", address) + (_typingAddress ? "_" : "");
        if (statusText != null) statusText.text = Status();
    }

    /// <summary>Digits, '.' and ':' typed into the field being edited; Backspace deletes the last character.</summary>
    void Type()
    {
        var sb = new StringBuilder(_typingAddress ? address : port);
        for (int d = 0; d <= 9; d++)
            if (Input.GetKeyDown(KeyCode.Alpha0 + d) || Input.GetKeyDown(KeyCode.Keypad0 + d)) sb.Append((char)('0' + d));
        if (_typingAddress)
        {
            if (Input.GetKeyDown(KeyCode.Period) || Input.GetKeyDown(KeyCode.KeypadPeriod)) sb.Append('.');
            if (Input.GetKeyDown(KeyCode.Semicolon)) sb.Append(':');
        }
        if (Input.GetKeyDown(KeyCode.Backspace) && sb.Length > 0) sb.Length--;
        string text = sb.ToString();
        if (_typingAddress) address = text.Length > MaxAddressLength ? text[..MaxAddressLength] : text;
        else port = text.Length > 5 ? text[..5] : text;
    }

    string Status()
    {
        var c = _connection;
        if (c == null) return Localization.t("Host a game, or type the host's address and port and join.");
        int ping = c.roundTripMs;
        if (c.isHost)
            return c.state switch
            {
                NetConnection.States.Connected => F("Player 1: you (host). Player 2: {0}. Ping {1} ms. Press Start.", c.partnerName, ping),
                NetConnection.States.Closed => F("Could not listen on UDP port {0}.", port),
                _ => F("Hosting on UDP port {0}. Waiting for a partner…", c.localPort),
            };
        return c.state switch
        {
            NetConnection.States.Connected => F("Player 1: {0} (host). Player 2: you. Ping {1} ms. Waiting for the host to start.", c.partnerName, ping),
            NetConnection.States.Refused => F("The host refused: {0}", c.refusal.message),
            NetConnection.States.Closed => F("No answer from {0}.", _joined),
            _ => F("Joining {0}…", _joined),
        };
    }

    static string PlayerName(int player) => string.Format(CultureInfo.InvariantCulture, "Player {0}", player);

    public void Host()
    {
        Leave();
        if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p is < 1 or > 65535)
        {
            port = NetConnection.DefaultPort.ToString(CultureInfo.InvariantCulture);
            p = NetConnection.DefaultPort;
        }
        _connection = NetConnection.Host(p, NetHello.Local(PlayerName(1)), RealClock, loopbackOnly: false);
        _connection.received = OnLobbyMessage;
    }

    /// <summary>Joins the typed "address:port" (the port is 7777 when none is typed).</summary>
    public void Join()
    {
        Leave();
        if (!TryParseAddress(address, out string host, out int p))
        {
            OverlayPopup.instance.ShowError(Localization.t("Type the host's address, such as 192.168.1.20:7777."), null);
            return;
        }
        _joined = host + ":" + p.ToString(CultureInfo.InvariantCulture);
        _connection = NetConnection.Join(host, p, NetHello.Local(PlayerName(2)), RealClock);
        _connection.received = OnLobbyMessage;
    }

    /// <summary>"a.b.c.d" or "a.b.c.d:port"; false for anything else.</summary>
    public static bool TryParseAddress(string text, out string host, out int port)
    {
        host = text.Trim();
        port = NetConnection.DefaultPort;
        int colon = host.LastIndexOf(':');
        if (colon >= 0)
        {
            if (!int.TryParse(host[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535) return false;
            host = host[..colon];
        }
        // Four numbers: the parser would also take the old short forms ("1.2.3"), which nobody means.
        return host.Split('.').Length == 4 && System.Net.IPAddress.TryParse(host, out var ip)
               && ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork;
    }

    /// <summary>Back out of the lobby: the connection closes.</summary>
    public void Leave()
    {
        _connection?.Dispose();
        _connection = null;
    }

    protected override void OnDestroyed() => Leave();

    /// <summary>The host's Start: the game's settings go to the guest and both begin.</summary>
    public void StartGame()
    {
        var c = _connection;
        if (c == null || !c.isHost || c.state != NetConnection.States.Connected) return;
        int seed = Rand.Shared.Next(1, int.MaxValue);
        var settings = new StartSettings(seed, GameOptions.difficulty, GameOptions.hitStop, gameState?.tutorialIsOn ?? false);
        c.Send(settings.ToBytes(), reliable: true);
        Begin(c, 0, settings);
    }

    void OnLobbyMessage(ReadOnlySpan<byte> packet)
    {
        var c = _connection;
        if (c == null || c.isHost || packet.Length == 0 || packet[0] != (byte)NetMessage.Start) return;
        var settings = StartSettings.TryRead(packet);
        if (settings == null) { Log.Warning("Online: the host's start message could not be read"); return; }
        Begin(c, 1, settings);
    }

    void Begin(NetConnection c, int role, StartSettings settings)
    {
        _connection = null; // network play owns it now
        // The host's settings hold for this game only: the player's own come back when network play ends.
        string ownDifficulty = GameOptions.difficulty;
        bool ownHitStop = GameOptions.hitStop;
        GameOptions.difficulty = settings.difficulty;
        GameOptions.hitStop = settings.hitStop;
        var state = gameState;
        if (state != null)
        {
            state.numberOfPlayers = 2;
            state.tutorialIsOn = settings.tutorial;
            state.Reset();
        }
        Rand.Seed(settings.seed);
        var session = new LockstepSession(role, c, RealClock);
        var play = NetPlay.Begin(session, c, InputSystem.backend);
        play.startScene = settings.tutorial ? "Manual" : "Intro";
        play.restore = () =>
        {
            GameOptions.difficulty = ownDifficulty;
            GameOptions.hitStop = ownHitStop;
        };
        Log.Info($"Online: the game starts (seed {settings.seed}, difficulty {settings.difficulty}, player {role + 1})");
    }

    /// <summary>What the host decides for both: the seed, the difficulty, hit stop and the tutorial switch.</summary>
    public sealed record StartSettings(int seed, string difficulty, bool hitStop, bool tutorial)
    {
        public byte[] ToBytes()
        {
            var d = Encoding.UTF8.GetBytes(difficulty.Length > 32 ? difficulty[..32] : difficulty);
            var b = new byte[1 + 4 + 1 + 1 + d.Length];
            b[0] = (byte)NetMessage.Start;
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(1), seed);
            b[5] = (byte)((hitStop ? 1 : 0) | (tutorial ? 2 : 0));
            b[6] = (byte)d.Length;
            d.CopyTo(b, 7);
            return b;
        }

        public static StartSettings? TryRead(ReadOnlySpan<byte> b)
        {
            if (b.Length < 7 || b[0] != (byte)NetMessage.Start || b.Length != 7 + b[6]) return null;
            try
            {
                return new StartSettings(BinaryPrimitives.ReadInt32LittleEndian(b[1..]), Encoding.UTF8.GetString(b[7..]), (b[5] & 1) != 0, (b[5] & 2) != 0);
            }
            catch (ArgumentException) { return null; }
        }
    }
}
