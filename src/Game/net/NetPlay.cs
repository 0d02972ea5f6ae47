using Loom;

/// <summary>
/// Network play in the frame loop. While it runs, it is the frame driver: each frame it takes the partner's
/// packets, schedules the local player's input, runs the game one fixed tick (one physics step and one frame
/// update of 1/60 s, inputs from <see cref="NetInputBackend"/>) for every 1/60 s of real time when both inputs
/// of the tick are known, and otherwise only draws. Real time inside the game is the tick count, so that
/// nothing the game does depends on the machine's clock or frame rate.
/// </summary>
public sealed class NetPlay
{
    public const double WaitingNoteSeconds = 0.5;
    public const double SilenceSeconds = 3;
    public const double ReconnectSeconds = NetConnection.ReconnectSeconds;
    const float Tick = (float)LockstepSession.TickSeconds;

    /// <summary>The network game running in this process, if any.</summary>
    public static NetPlay? current { get; private set; }

    public readonly LockstepSession session;
    public readonly NetConnection? connection;
    public readonly NetInputBackend input;
    /// <summary>Where the local player's input comes from: the machine's keyboard and pad unless set (bots).</summary>
    public Func<TickInput>? localSource;
    /// <summary>Told of every tick run, with both players' inputs (recordings, tests).</summary>
    public Action<int, TickInput, TickInput>? ticked;
    /// <summary>Run when network play ends: puts back what the host's settings replaced on this machine.</summary>
    public Action? restore;
    /// <summary>Test switch: at this tick this side draws one extra gameplay random value, so the games part.</summary>
    public int divergeAtTick = -1;

    public int ticksRun { get; private set; }
    /// <summary>No tick runs past this many (a run of a fixed length, such as the self-test's).</summary>
    public int tickLimit = int.MaxValue;
    /// <summary>Frames in which a tick was due but an input was missing.</summary>
    public int stalledTicks { get; private set; }
    /// <summary>How long the game has been waiting for the partner's input, in real seconds.</summary>
    public double waitingSeconds { get; private set; }
    /// <summary>The tick at which the partner's hero left (the player went on alone); −1 while both play.</summary>
    public int partnerLeftAt { get; private set; } = -1;
    /// <summary>The player (0 or 1) who last pressed pause; −1 before anyone did.</summary>
    public int lastPauser { get; private set; } = -1;
    /// <summary>The scene both machines open before the first tick (the lobby's start); none after.</summary>
    public string? startScene;
    /// <summary>The network overlay (ping, input delay, notes), when the content has one.</summary>
    public NetOverlay? overlay;
    public const string OverlayTemplate = "templates/NetworkOverlay";
    /// <summary>Seconds the "out of step" note shows before both go back to the menu.</summary>
    public const double OutOfStepSeconds = 4;

    readonly IInputBackend? _hardware;
    readonly Func<double> _realClock;
    readonly Action<int, TickInput, TickInput> _run;
    readonly Func<ulong> _hash = NetStateHash.Compute;
    double _accumulator, _outOfStepFor;
    bool _pauseHeld1, _pauseHeld2, _enterWas = true, _escapeWas = true;

    NetPlay(LockstepSession session, NetConnection? connection, IInputBackend? hardware)
    {
        this.session = session;
        this.connection = connection;
        _hardware = hardware;
        // A network back-end already in place stays (the keyboard it reports is the one the scene's players took).
        input = InputSystem.backend as NetInputBackend ?? new NetInputBackend(hardware);
        input.local = hardware;
        _realClock = Runtime.RealClock;
        _run = RunTick;
    }

    /// <summary>
    /// Makes the game run in lockstep from here: the input back-end becomes the network one and this object the
    /// frame driver. <paramref name="hardware"/> is the machine's own input back-end (none for bots).
    /// </summary>
    public static NetPlay Begin(LockstepSession session, NetConnection? connection, IInputBackend? hardware)
    {
        current?.End();
        var play = new NetPlay(session, connection, hardware);
        if (connection != null) connection.received = session.Receive;
        InputSystem.Install(play.input);
        Runtime.RealClock = () => play.ticksRun * LockstepSession.TickSeconds;
        Runtime.frameDriver = play.Frame;
        current = play;
        play.overlay = NetOverlay.Create(OverlayTemplate);
        Log.Info($"Network play begins: this machine plays player {session.localPlayer + 1}");
        return play;
    }

    /// <summary>Back to local play: the machine's own input, its own clock and the usual frame loop.</summary>
    public void End()
    {
        if (current != this) return;
        current = null;
        NetPartner.Reset();
        restore?.Invoke();
        restore = null;
        Runtime.frameDriver = null;
        Runtime.RealClock = _realClock;
        InputSystem.Install(_hardware);
        if (overlay.Alive() is { } o) GameObject.Destroy(o.gameObject);
        overlay = null;
        connection?.Dispose();
        Log.Info($"Network play ends after {ticksRun} ticks");
    }

    /// <summary>What the partner's state means for the player now.</summary>
    public enum Status { Playing, Waiting, PartnerLost, GaveUp, OutOfStep }

    public Status status
    {
        get
        {
            if (session.desync != null) return Status.OutOfStep;
            if (session.partnerGone) return Status.Playing;
            double silence = session.partnerSilence;
            if (silence > SilenceSeconds + ReconnectSeconds) return Status.GaveUp;
            if (silence > SilenceSeconds) return Status.PartnerLost;
            return waitingSeconds > WaitingNoteSeconds ? Status.Waiting : Status.Playing;
        }
    }

    /// <summary>One frame of <paramref name="realDelta"/> real seconds.</summary>
    public void Frame(float realDelta)
    {
        connection?.Poll();
        if (startScene is { } first)
        {
            // Both machines open the same scene before their first tick, whatever menus they came through.
            startScene = null;
            SceneManager.LoadImmediately(first);
        }
        _accumulator = Math.Min(_accumulator + Math.Max(realDelta, 0f), 4 * Tick);
        int ran = 0;
        bool due = _accumulator >= Tick - 1e-6;
        while (_accumulator >= Tick - 1e-6 && ran < 2 && ticksRun < tickLimit)
        {
            session.SubmitLocal(localSource?.Invoke() ?? input.SampleLocal());
            if (!session.TryAdvance(_run, _hash)) break;
            _accumulator -= Tick;
            ran++;
        }
        if (ran > 0) waitingSeconds = 0;
        else
        {
            if (due)
            {
                stalledTicks++;
                waitingSeconds += realDelta;
            }
            Runtime.Redraw();
        }
        session.Flush();
        overlay?.Refresh(this);
        AfterFrame(realDelta);
    }

    /// <summary>The local choices: after the partner was lost for good, and after the games went out of step.</summary>
    void AfterFrame(float realDelta)
    {
        if (current != this) return;
        // A game that came back to the main menu (a game over, the credits, the pause screen's way out) ends here.
        if (ticksRun > 0 && SceneManager.GetActiveScene()?.name == "MainMenu")
        {
            End();
            return;
        }
        var st = status;
        if (st == Status.OutOfStep)
        {
            _outOfStepFor += realDelta;
            if (_outOfStepFor >= OutOfStepSeconds) LeaveToMenu();
            return;
        }
        bool enter = _hardware?.IsKeyDown(KeyCode.Enter) == true || _hardware?.IsKeyDown(KeyCode.KeypadEnter) == true;
        bool escape = _hardware?.IsKeyDown(KeyCode.Escape) == true;
        if (st == Status.GaveUp)
        {
            if (enter && !_enterWas) GoOnAlone();
            else if (escape && !_escapeWas) LeaveToMenu();
        }
        _enterWas = enter;
        _escapeWas = escape;
    }

    /// <summary>Ends network play here and opens the main menu on this machine.</summary>
    public void LeaveToMenu()
    {
        session.SayGoodbye();
        session.Flush();
        connection?.Poll();
        End();
        Time.timeScale = 1f;
        SceneLoader.instance.Load("MainMenu");
    }

    void RunTick(int tick, TickInput player1, TickInput player2)
    {
        if (tick == divergeAtTick) Rand.Range(0, 2);
        var remote = session.localPlayer == 0 ? player2 : player1;
        if (remote.Has(TickButtons.Left) && partnerLeftAt < 0)
        {
            partnerLeftAt = tick;
            NetPartner.Leave(session.remotePlayer);
        }
        bool p1Pause = player1.Has(TickButtons.Pause), p2Pause = player2.Has(TickButtons.Pause);
        if (p1Pause && !_pauseHeld1) lastPauser = 0;
        else if (p2Pause && !_pauseHeld2) lastPauser = 1;
        _pauseHeld1 = p1Pause;
        _pauseHeld2 = p2Pause;
        NetPartner.KeepGone();
        input.Set(player1, player2);
        ticked?.Invoke(tick, player1, player2);
        ticksRun++;
        Runtime.Tick(Tick);
    }

    /// <summary>Runs the next tick with recorded inputs, as network play would (a local replay of a network game).</summary>
    public void RunRecordedTick(TickInput player1, TickInput player2) => RunTick(ticksRun, player1, player2);

    /// <summary>Goes on without the partner, whose hero leaves the stage.</summary>
    public void GoOnAlone()
    {
        session.GoOnAlone();
        Log.Info("Network play: going on alone");
    }
}
