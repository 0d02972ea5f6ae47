using System.Globalization;
using System.Numerics;
using Loom;

/// <summary>
/// The network overlay of network play: in a corner the round trip and the input delay, in the middle a note
/// when the game waits for the partner, has lost the partner, went out of step or is paused (and by whom). It is
/// refreshed by <see cref="NetPlay"/> every frame, also in frames in which the game itself does not run.
/// </summary>
public class NetOverlay : Behaviour
{
    public Text? stats;
    public Text? note;
    /// <summary>The note's panel, shown only while there is a note.</summary>
    public GameObject? notePanel;
    /// <summary>Where the note's panel sits while the pause screen is open (below its menu, not over its title).</summary>
    public Vector2 pausedNotePosition = new(0f, -292f);
    Vector2? _notePosition;
    (bool partnerGone, int ping, int inputDelay, int locale)? _statsShown;

    /// <summary>Makes the overlay from its template and keeps it across scenes; null (logged) when there is none.</summary>
    public static NetOverlay? Create(string template)
    {
        var t = Assets.Load<GameObject>(template);
        if (t == null)
        {
            Log.Error($"Network play: the overlay template \"{template}\" could not be loaded; playing without the overlay");
            return null;
        }
        var go = GameObject.Instantiate(t);
        go.Name = "NetworkOverlay";
        GameObject.DontDestroyOnLoad(go);
        return go.GetComponent<NetOverlay>() ?? go.GetComponentInChildren<NetOverlay>();
    }

    static string F(string key, params object[] args) => string.Format(CultureInfo.InvariantCulture, Localization.t(key), args);

    public void Refresh(NetPlay play)
    {
        var s = play.session;
        if (stats != null)
        {
            // The line changes a few times a second at most: it is formatted only when what it shows changes.
            var shown = (partnerGone: s.partnerGone, ping: (int)Math.Round(s.roundTripMs), s.inputDelay, locale: Localization.localeId);
            if (shown != _statsShown)
            {
                _statsShown = shown;
                stats.text = shown.partnerGone
                    ? Localization.t("Playing alone")
                    : F("Ping {0} ms · input delay {1} ticks", shown.ping, shown.inputDelay);
            }
        }
        bool paused = Time.timeScale == 0f && play.lastPauser >= 0 && SceneManager.GetActiveScene()?.name == "Game";
        string text = play.status switch
        {
            NetPlay.Status.OutOfStep => Localization.t("The games went out of step. Back to the menu…"),
            NetPlay.Status.GaveUp => Localization.t("Partner disconnected. Enter: go on alone · Escape: back to the menu"),
            NetPlay.Status.PartnerLost => F("Partner disconnected. Waiting for them to come back… {0} s",
                (int)Math.Ceiling(NetPlay.SilenceSeconds + NetPlay.ReconnectSeconds - s.partnerSilence)),
            NetPlay.Status.Waiting => Localization.t("Waiting for partner…"),
            _ when paused => F("Paused by player {0}", play.lastPauser + 1),
            _ => "",
        };
        if (note != null && note.text != text) note.text = text;
        if (notePanel?.GetComponent<RectTransform>() is { } rt)
        {
            _notePosition ??= rt.anchoredPosition;
            var want = paused ? pausedNotePosition : _notePosition.Value;
            if (rt.anchoredPosition != want) rt.anchoredPosition = want;
        }
        if (notePanel != null && notePanel.activeSelf != (text.Length > 0)) notePanel.SetActive(text.Length > 0);
    }
}
