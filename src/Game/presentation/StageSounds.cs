using System.Collections;
using Loom;

/// <summary>
/// The stage's jingles and the continue prompt's ticks. A jingle takes over from the stage's music: the music fades
/// out under it, and the scene loader is handed the jingle, so the fade to the next scene takes the jingle down with
/// the picture instead of cutting it.
/// </summary>
public class StageSounds : Behaviour
{
    public const float MusicFadeTime = 0.4f;

    public AudioSource? music;
    public AudioSource? stageClearJingle;
    public AudioSource? bossDefeatedJingle;
    public AudioSource? gameOverJingle;
    public AudioSource? continueJingle;
    /// <summary>Raised every time the continue prompt's count goes down by a second.</summary>
    public FXSO? countdownTickFX;

    /// <summary>The jingle sounding now, if any.</summary>
    [Transient] public AudioSource? playing;

    public void StageCleared() => Play(stageClearJingle);
    public void BossDefeated() => Play(bossDefeatedJingle);
    public void GameOver() => Play(gameOverJingle);
    public void Continued() => Play(continueJingle);
    public void CountdownTick() => countdownTickFX.RaiseFX(transform.position);

    void Play(AudioSource? jingle)
    {
        if (jingle == null) return;
        if (playing != null && playing != jingle && playing.Alive() != null) playing.Stop();
        if (music != null && music.isPlaying) StartRoutine(FadeOut(music));
        jingle.volume = 1f;
        jingle.Play();
        playing = jingle;
        SceneLoader.instance.music = jingle;
    }

    static IEnumerator FadeOut(AudioSource source)
    {
        float from = source.volume;
        yield return TweeningExtensionMethods.DoUnscaledTween01(source, t => source.volume = from * (1f - t), MusicFadeTime);
        source.Stop();
        source.volume = from;
    }
}
