using System.Diagnostics;
using System.Globalization;
using System.Text;
using Loom;

namespace Playtest;

/// <summary>
/// One side of a network game run headless with a bot at its controls. The self-test loads this assembly and
/// the game's into a load context of their own per side, so that each side has its own world (the engine's
/// state is process-wide), and drives it through the static methods here, called by reflection with plain
/// values. The host (role 0) plays player 1 and the guest (role 1) player 2. The same class replays a recorded
/// game locally, without a network, for the comparison.
/// </summary>
public static class NetPeer
{
    const float TickSeconds = (float)LockstepSession.TickSeconds;

    static NetPlay? s_play;
    static NetConnection? s_connection;
    static LockstepSession? s_session;
    static PlaytestBot? s_bot;
    static Gamepad? s_pad;
    static StageManager? s_manager;
    static int s_role, s_maxTicks, s_divergeAt = -1;
    static bool s_started, s_finished;
    static string? s_lastMeaningful, s_lastState, s_nextScene;
    static readonly List<ulong> s_hashes = new();
    static readonly MemoryStream s_inputs = new();
    static readonly Stopwatch s_clock = Stopwatch.StartNew();
    static int s_exceptions;

    static double Now() => s_clock.Elapsed.TotalSeconds;

    /// <summary>Sets the side up; a host listens on 127.0.0.1 (any free port), a guest joins <paramref name="port"/> there.</summary>
    public static void Start(int role, int port, int seed, int stage, float stageTime, float seconds, int divergeAt)
    {
        s_role = role;
        s_maxTicks = (int)MathF.Ceiling(seconds / TickSeconds);
        s_divergeAt = divergeAt;
        Log.ToStandardError = false;
        Log.Written += (level, message) => { if (level == LogLevel.Error && message.Contains("Exception", StringComparison.Ordinal)) s_exceptions++; };
        Prepare(seed, stage, stageTime);
        // Both sides have their stage ready before they meet, as after the lobby.
        SceneManager.LoadImmediately("Game");
        s_manager = GameObject.FindObjectOfType<StageManager>() ?? throw new InvalidOperationException("the \"Game\" scene has no StageManager");
        s_pad = InputDevice.Detached(new Gamepad("Bot pad"));
        s_bot = new PlaytestBot(s_pad, seed * 31 + role);
        s_bot.Attach(role < s_manager.players.Length ? s_manager.players[role] : null);
        var hello = NetHello.Local(role == 0 ? "host bot" : "guest bot");
        s_connection = role == 0
            ? NetConnection.Host(0, hello, Now, loopbackOnly: true)
            : NetConnection.Join("127.0.0.1", port, hello, Now);
        s_session = new LockstepSession(role, s_connection, Now);
        s_connection.received = s_session.Receive;
    }

    static GameStateSO Prepare(int seed, int stage, float stageTime)
    {
        GameWiring.Install();
        if (!ProjectSettings.Load()) throw new InvalidOperationException("content/content.json could not be read");
        Time.fixedDeltaTime = TickSeconds;
        Rand.Seed(seed);
        // Each side's own preferences, away from the user's file; the difficulty is the host's (the default).
        Prefs.FilePath = Path.Combine(Path.GetTempPath(), $"pelagrim-netpeer-{Environment.ProcessId}-{s_role}.json");
        if (File.Exists(Prefs.FilePath)) File.Delete(Prefs.FilePath);
        GameOptions.difficulty = "Normal";
        // The network keyboard is there before the stage loads, as it is when a real game leaves the lobby.
        InputSystem.Install(new NetInputBackend(null));
        InputSystem.Update();
        InputSetup.ClearSlots();
        var state = Assets.Load<GameStateSO>(GameStateSO.ContentPath)
                    ?? throw new InvalidOperationException($"{GameStateSO.ContentPath} could not be loaded");
        state.numberOfPlayers = 2;
        state.Reset();
        state.stageIndex = stage;
        state.playing = false;
        if (stageTime > 0) state.regularStageTime = stageTime;
        SceneLoader.lastRequestedScene = null;
        return state;
    }

    public static int HostPort() => s_connection?.localPort ?? 0;

    /// <summary>One frame of 1/60 s; false once this side has played its ticks or its stage has ended.</summary>
    public static bool Frame()
    {
        if (s_connection == null || s_session == null) return false;
        if (!s_started)
        {
            s_connection.Poll();
            if (s_connection.state != NetConnection.States.Connected) return s_connection.state is not (NetConnection.States.Refused or NetConnection.States.Closed);
            Begin();
        }
        if (s_finished)
        {
            // The partner may still need this side's last inputs.
            s_connection.Poll();
            s_session.Flush();
            return false;
        }
        s_play!.Frame(TickSeconds);
        if (s_play.ticksRun >= s_maxTicks || s_nextScene != null || s_session.desync != null) s_finished = true;
        return !s_finished;
    }

    static void Begin()
    {
        s_started = true;
        s_play = NetPlay.Begin(s_session!, s_connection, hardware: null);
        // A frame that catches up runs two ticks: the last one must not carry the run past its length.
        s_play.tickLimit = s_maxTicks;
        s_play.divergeAtTick = s_divergeAt;
        s_play.localSource = BotInput;
        s_play.ticked = Ticked;
    }

    static TickInput BotInput()
    {
        s_bot!.Think();
        s_pad!.ApplyValues();
        var buttons = TickButtons.None;
        if (s_pad.buttonSouth.isPressed) buttons |= TickButtons.Attack;
        if (s_pad.buttonEast.isPressed) buttons |= TickButtons.Defend;
        return TickInput.From(s_pad.leftStick.ReadVector2(), buttons);
    }

    /// <summary>Before each tick: the state the previous tick left, the hash every 60 ticks, the inputs recorded.</summary>
    static void Ticked(int tick, TickInput p1, TickInput p2)
    {
        Observe(tick);
        Span<byte> b = stackalloc byte[2 * TickInput.WireSize];
        p1.Write(b);
        p2.Write(b[TickInput.WireSize..]);
        s_inputs.Write(b);
    }

    static void Observe(int tick)
    {
        if (tick % LockstepSession.HashInterval == 0) s_hashes.Add(NetStateHash.Compute());
        if (s_manager.Alive() != null)
        {
            var s = s_manager!.currentState;
            s_lastState = s.ToString();
            if (s != StageManager.States.Idle) s_lastMeaningful = s_lastState;
        }
        s_nextScene ??= SceneLoader.lastRequestedScene;
    }

    /// <summary>This side's figures as one JSON object.</summary>
    public static string Report()
    {
        var s = s_session;
        var j = new Json();
        j.Num("role", s_role);
        j.Num("ticks", s_play?.ticksRun ?? 0);
        j.Num("hashChecks", s?.hashChecksPassed ?? 0);
        j.Num("desyncTick", s?.desync?.tick ?? -1);
        j.Num("inputDelayTicks", s?.inputDelay ?? 0);
        j.Num("stalledTicks", s_play?.stalledTicks ?? 0);
        j.Num("bytesSent", s_connection?.bytesSent ?? 0);
        j.Num("roundTripMs", s?.roundTripMs ?? 0);
        j.Num("dropped", s?.counters.dropped ?? 0);
        j.Num("exceptions", s_exceptions);
        for (int i = 0; i < 2; i++)
        {
            var hero = s_manager.Alive() is { } m && i < m.players.Length ? m.players[i].Alive() : null;
            j.Num($"hero{i + 1}X", hero == null ? double.NaN : hero.transform.position.X);
        }
        j.Str("outcome", s_lastMeaningful ?? s_lastState ?? "None");
        j.Str("nextScene", s_nextScene);
        j.Str("finalHash", NetStateHash.Compute().ToString("x16", CultureInfo.InvariantCulture));
        j.Str("hashes", string.Join(",", s_hashes.Select(h => h.ToString("x16", CultureInfo.InvariantCulture))));
        j.Str("inputs", Convert.ToBase64String(s_inputs.ToArray()));
        return j.ToString();
    }

    public static void Stop()
    {
        s_play?.End();
        s_connection?.Dispose();
        if (File.Exists(Prefs.FilePath)) File.Delete(Prefs.FilePath);
    }

    /// <summary>
    /// Plays the recorded inputs (player 1's and player 2's, three bytes each per tick) on this machine alone, tick
    /// by tick as network play runs them, and reports the same figures.
    /// </summary>
    public static string ReplayLocally(int seed, int stage, float stageTime, string inputs)
    {
        Log.ToStandardError = false;
        s_role = 2;
        Prepare(seed, stage, stageTime);
        SceneManager.LoadImmediately("Game");
        s_manager = GameObject.FindObjectOfType<StageManager>();
        var bytes = Convert.FromBase64String(inputs);
        s_session = new LockstepSession(0, null, Now);
        s_play = NetPlay.Begin(s_session, null, hardware: null);
        s_play.ticked = (t, _, _) => Observe(t);
        int w = TickInput.WireSize;
        for (int i = 0; i + 2 * w <= bytes.Length; i += 2 * w)
        {
            TickInput.TryRead(bytes.AsSpan(i), out var p1);
            TickInput.TryRead(bytes.AsSpan(i + w), out var p2);
            s_play.RunRecordedTick(p1, p2);
        }
        Stop();
        return Report();
    }

    /// <summary>A flat JSON object of numbers and strings.</summary>
    sealed class Json
    {
        readonly StringBuilder _s = new("{");
        void Key(string k) { if (_s.Length > 1) _s.Append(", "); _s.Append('"').Append(k).Append("\": "); }
        public void Num(string k, double v) { Key(k); _s.Append(double.IsFinite(v) ? v.ToString("0.###", CultureInfo.InvariantCulture) : "null"); }
        public void Str(string k, string? v)
        {
            Key(k);
            if (v == null) _s.Append("null");
            else _s.Append('"').Append(v.Replace("\\", "\\\\").Replace("\"", "\\\"")).Append('"');
        }
        public override string ToString() => _s.ToString() + "}";
    }
}
