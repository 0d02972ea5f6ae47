using System.Globalization;
using Loom;

/// <summary>
/// Developer switches of the stage scene, read once when it is created: PELAGRIM_STAGE=n plays stage n and
/// PELAGRIM_STAGE_TIME=s sets the stage clock (for looking at late moments of a stage without playing it
/// through), PELAGRIM_PLAYERS=1 or 2 the number of players. F9 ends the stage as the debug button does, only with
/// the developer switch (--dev or PELAGRIM_DEV=1). Without the variables it changes nothing.
/// </summary>
public class StageDebug : Behaviour
{
    public StageManager? stageManager;

    /// <summary>
    /// PELAGRIM_STAGE picks only the first stage of a run; the stages after it follow as in a game (read again
    /// on every stage scene, it would send the map and the dialogs back to the same stage). Cleared by tests.
    /// </summary>
    public static bool stageSwitchApplied;

    protected override void OnCreate()
    {
        var state = stageManager?.gameState;
        if (state == null) return;
        if (!stageSwitchApplied && Read("PELAGRIM_STAGE") is { } stage && stage is >= 0 and <= 6)
        {
            stageSwitchApplied = true;
            state.stageIndex = (int)stage;
            Log.Info($"StageDebug: playing stage {state.stageIndex}");
        }
        if (Read("PELAGRIM_PLAYERS") is { } players && players is 1 or 2)
        {
            state.numberOfPlayers = (int)players;
            Log.Info($"StageDebug: {state.numberOfPlayers} players");
        }
        if (Read("PELAGRIM_STAGE_TIME") is { } seconds && seconds > 0f)
        {
            state.regularStageTime = seconds;
            Log.Info($"StageDebug: the stage clock runs {seconds} s");
        }
    }

    protected override void OnUpdate()
    {
        if (DevMode.enabled && Input.GetKeyDown(KeyCode.F9) && stageManager != null) stageManager.DebugUI_OnEndStageButton();
    }

    static float? Read(string name)
    {
        string? text = Environment.GetEnvironmentVariable(name);
        if (string.IsNullOrEmpty(text)) return null;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v)) return v;
        Log.Warning($"StageDebug: {name}=\"{text}\" is not a number; ignored");
        return null;
    }
}
