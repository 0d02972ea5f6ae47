/*
 * Covers sounds and visual effects: the choice of clips, the voice budget, the handover from music
 * to jingles, the reuse of sound and effect objects, how effects end, and which way a chaser's
 * sprite is mirrored. Several sound tests set Runtime.RealClock by hand because the guard against
 * repeated clips follows it, while Frames moves playback and fades along. Raising an FXSO takes
 * copies from FXPool, and each copy deactivates itself when it ends so that it can be used again.
 * Volume, budget, clock, pool and scene loader are reached through static members, so a test sets
 * those it depends on.
 */
using System.Numerics;
using Loom;

public class EffectsTests : GameFixture
{
    /// <summary>
    /// The template is returned inactive, so it does not show by itself. Playing the effect is what
    /// activates the object, as the timed effect below relies on.
    /// </summary>
    static GameObject Template(string name, VisualFX.FXType type, float displayTime)
    {
        var t = new GameObject(name);
        var fx = t.AddComponent<VisualFX>();
        fx.fxType = type;
        fx.displayTime = displayTime;
        t.SetActive(false);
        return t;
    }

    /// <summary>
    /// Only objects active in the scene are counted; a finished sound's object is deactivated and
    /// drops out of the number.
    /// </summary>
    static int TempAudioCount() => GameObject.FindObjectsOfType<AudioSource>().Count(s => s.gameObject.Name == "TempAudio");

    [Fact]
    public void SoundsNeverRepeatInARowAndTheSameClipIsRefusedWithin25Milliseconds()
    {
        var fx = new FXSO { sfxList = { new AudioClip("a", 0.1f), new AudioClip("b", 0.1f), new AudioClip("c", 0.1f) } };
        int last = -1;
        for (int i = 0; i < 60; i++)
        {
            // Reading the property picks a clip and updates lastSfxIndex. With three clips, a
            // plain random choice would repeat about one time in three, so sixty reads would
            // almost certainly expose it.
            _ = fx.sfx;
            Assert.NotEqual(last, fx.lastSfxIndex);
            last = fx.lastSfxIndex;
        }
        // An empty list gives null. A list of one has to repeat its clip, as there is no other to
        // change to.
        Assert.Null(new FXSO().sfx);
        Assert.Same(fx.sfxList[0], new FXSO { sfxList = { fx.sfxList[0] } }.sfx);

        double now = 10;
        // The lambda reads the local variable, so adding to now moves the clock. The clip plays at
        // 10.00, is refused at 10.01 and plays again at 10.03, which is 30 milliseconds after the
        // first start.
        Runtime.RealClock = () => now;
        var clip = new AudioClip("punch", 0.3f) { peak = 0.3f };
        Assert.NotNull(AudioInstance.PlayClipAtPoint(clip, Vector3.Zero));
        now += 0.01;
        Assert.Null(AudioInstance.PlayClipAtPoint(clip, Vector3.Zero));
        now += 0.02;
        Assert.NotNull(AudioInstance.PlayClipAtPoint(clip, Vector3.Zero));
        Assert.Equal(2, TempAudioCount());
    }

    /// <summary>
    /// Only an underscore followed by digits is cut off. A word after the underscore stays, and so
    /// does a trailing underscore with no digits behind it.
    /// </summary>
    [Theory]
    [InlineData("hit_slash_3", "hit_slash")]
    [InlineData("hit_slash_12", "hit_slash")]
    [InlineData("extra_life", "extra_life")]
    [InlineData("music_stage_0", "music_stage")]
    [InlineData("jingle_", "jingle_")]
    [InlineData("gudro", "gudro")]
    public void AClipsFamilyIsItsNameWithoutTheNumberedEnding(string clip, string family)
        => Assert.Equal(family, VoiceBudget.FamilyOf(clip));

    [Fact]
    public void AFamilyStartsAtMostItsVoicesPerFrameAndTheLoudestWin()
    {
        // The headroom is far above the levels used here, so only the limit of two voices can turn
        // a sound away.
        var budget = new VoiceBudget(new AudioMixSO { voicesPerFamilyPerFrame = 2, frameHeadroom = 10f });
        Assert.Equal(1f, budget.Admit(1, "hit", 0.3f).gain);
        Assert.Equal(1f, budget.Admit(1, "hit", 0.5f).gain);
        Assert.Equal(0f, budget.Admit(1, "hit", 0.2f).gain); // quieter than both: dropped
        var louder = budget.Admit(1, "hit", 0.6f);           // louder: takes the quietest one's place
        Assert.Equal(1f, louder.gain);
        // The 0.6 replaced the 0.3, which leaves 0.5 + 0.6 = 1.1. A replaced sound must give its
        // level back, or the sum would read 1.4.
        Assert.Equal(1.1f, budget.StartedLevel(1), 3);
        Assert.Equal(1f, budget.Admit(1, "swing", 0.4f).gain); // another family has its own voices
        Assert.Equal(1f, budget.Admit(2, "hit", 0.2f).gain);   // the next frame starts afresh
        Assert.Equal(0.2f, budget.StartedLevel(2), 3);
        // Levels are kept for the newest frame only, so asking about an earlier one gives 0.
        Assert.Equal(0f, budget.StartedLevel(1));
    }

    [Fact]
    public void SoundsStartedInOneFrameShareTheHeadroomAndTooQuietOnesAreDropped()
    {
        // Eight voices per family and a new family for each call keep the voice limit out of play;
        // only the headroom decides.
        var budget = new VoiceBudget(new AudioMixSO { voicesPerFamilyPerFrame = 8, frameHeadroom = 0.9f, quietestLevel = 0.05f });
        Assert.Equal(1f, budget.Admit(5, "a", 0.5f).gain);
        // After 0.5 of 0.9 is used, 0.4 remains. A sound of 0.6 gets a gain of 0.4 / 0.6, about
        // 0.667, and so fills the headroom exactly.
        Assert.Equal(0.4f / 0.6f, budget.Admit(5, "b", 0.6f).gain, 3); // turned down to what is left
        Assert.Equal(0.9f, budget.StartedLevel(5), 3);
        Assert.Equal(0f, budget.Admit(5, "c", 0.5f).gain);            // nothing left: dropped
        Assert.Equal(1f, budget.Admit(5, "d", 0f).gain);              // a silent sound costs nothing
        Assert.Equal(0.9f, budget.StartedLevel(5), 3);
    }

    [Fact]
    public void ABlowOnACrowdStartsItsSoundsWithinTheHeadroomAndReplacedOnesStop()
    {
        Runtime.RealClock = () => 10;
        AudioListener.volume = 1f; // the sound switch of an earlier test may have left the listener muted
        // Levels run from 0.8 * 0.2 = 0.16 to 0.88 * 0.2 = 0.176. Three families with two voices
        // each would come to at least 0.96, more than 0.89, so both limits are put to work.
        AudioInstance.budget = new VoiceBudget(new AudioMixSO { voicesPerFamilyPerFrame = 2, frameHeadroom = 0.89f });
        var group = new AudioMixerGroup { volume = 0.2f };
        var played = new List<AudioSource>();
        // No frame passes inside the loops, so the fifteen requests share one frame's budget.
        // Peaks rise with the target, so later variations are louder than those already started
        // and can replace them.
        for (int target = 0; target < 5; target++)
            foreach (string name in new[] { $"hit_slash_{target + 1}", $"hit_punch_{target + 1}", $"goblin_hurt_{target + 1}" })
                if (AudioInstance.PlayClipAtPoint(new AudioClip(name, 0.3f) { peak = 0.8f + 0.02f * target }, Vector3.Zero, group, 0f, true) is { } s)
                    played.Add(s);
        var sounding = played.Where(s => s.isPlaying).ToList();
        // The last factor is the group's volume; the source's own volume carries the gain that the
        // budget granted.
        float mixed = sounding.Sum(s => s.clip!.peak * s.volume * 0.2f);
        Assert.InRange(mixed, 0.5f, 0.89f + 1e-4f);
        Assert.Equal(mixed, AudioInstance.startedLevelThisFrame, 3);
        Assert.All(sounding.GroupBy(s => VoiceBudget.FamilyOf(s.clip!.Name)), g => Assert.True(g.Count() <= 2));
        Assert.Contains(played, s => !s.isPlaying); // a louder variation replaced a quieter one
    }

    [Fact]
    public void AJingleTakesOverFromTheMusicAndTheSceneChangeFadesIt()
    {
        AudioSource Source(string name, bool loop)
        {
            var s = new GameObject(name).AddComponent<AudioSource>();
            s.playOnAwake = false;
            s.loop = loop;
            // Twenty seconds is much longer than the frames run below, so a source that stops was
            // stopped by the code and did not run out.
            s.clip = new AudioClip(name, 20f);
            return s;
        }
        var music = Source("music", true);
        music.Play();
        var sounds = new GameObject("StageSounds").AddComponent<StageSounds>();
        sounds.music = music;
        sounds.gameOverJingle = Source("over", false);
        sounds.continueJingle = Source("again", false);
        SceneLoader.instance.music = music;

        sounds.GameOver();
        Assert.True(sounds.gameOverJingle.isPlaying);
        // The scene loader must now hold the jingle, since a scene change fades whatever it holds.
        Assert.Same(sounds.gameOverJingle, SceneLoader.instance.music);
        Frames(10);
        Assert.True(music.isPlaying && music.volume < 1f); // fading under the jingle
        Frames(30);
        Assert.False(music.isPlaying);

        sounds.Continued();
        // No frame runs after Continued, so the first jingle is cut off at once and not faded like
        // the music.
        Assert.False(sounds.gameOverJingle.isPlaying);
        Assert.True(sounds.continueJingle.isPlaying);
        Assert.Same(sounds.continueJingle, SceneLoader.instance.music);
    }

    [Fact]
    public void AHeroShoutsOnTheLastBlowOfACombo()
    {
        Runtime.RealClock = () => 10;
        AudioListener.volume = 1f;
        var hero = Spawn("hero", Vector3.Zero);
        var voice = new GameObject("Sprite").AddComponent<CharacterVoice>();
        voice.transform.SetParent(hero.transform, false);
        voice.attackVoiceFX = new FXSO { sfxList = { new AudioClip("hero_attack_1", 0.2f) { peak = 0.5f } } };
        voice.entity = hero;
        voice.gameObject.SetActive(false);
        // Switching the object off and on enables the component again, now that its entity and
        // sounds are set.
        voice.gameObject.SetActive(true);
        int Shouts() => GameObject.FindObjectsOfType<AudioSource>().Count(s => s.clip?.Name == "hero_attack_1" && s.isPlaying);
        // Blows are numbered from 0, so 0 and 1 are silent and 2, the third, brings the shout.
        EventBus.Raise(new GameEvent_MeleeAttack(hero, 0));
        EventBus.Raise(new GameEvent_MeleeAttack(hero, 1));
        Assert.Equal(0, Shouts());
        EventBus.Raise(new GameEvent_MeleeAttack(hero, 2));
        Assert.Equal(1, Shouts());
    }

    [Fact]
    public void ASoundsObjectGoesWhenItsClipHasPlayedAndServesALaterSound()
    {
        double now = 10;
        Runtime.RealClock = () => now;
        var clip = new AudioClip("step", 0.1f) { peak = 0.3f };
        var first = AudioInstance.PlayClipAtPoint(clip, new Vector3(3, 4, 0))!;
        Assert.Equal("TempAudio", first.gameObject.Name);
        Assert.Equal(new Vector3(3, 4, 0), first.transform.position);
        Assert.True(first.isPlaying);
        // With purge set to false the object is not taken back when its clip ends.
        var kept = AudioInstance.PlayClipAtPoint(new AudioClip("kept", 0.1f) { peak = 0.3f }, Vector3.Zero, null, 0f, purge: false)!;
        Frames(4);
        Assert.Equal(2, TempAudioCount());
        Frames(4); // past the clip's length: stopped and gone from the scene's live objects
        Assert.False(first.gameObject.activeSelf);
        Assert.False(first.isPlaying);
        Assert.Equal(1, TempAudioCount()); // the unpurged one is its caller's and stays

        now += 1;
        var second = AudioInstance.PlayClipAtPoint(new AudioClip("jump", 0.2f), new Vector3(-1, 0, 0))!;
        // The same source comes back for a different clip, so its clip, position and active state
        // must all be set anew; the following lines check each of them.
        Assert.Same(first, second);
        Assert.True(second.gameObject.activeSelf && second.isPlaying);
        Assert.Equal("jump", second.clip!.Name);
        Assert.Equal(new Vector3(-1, 0, 0), second.transform.position);
        Assert.NotSame(kept, second);

        // a pooled object destroyed meanwhile is not handed out again
        Frames(20);
        // The sound finished during the frames above and its object was waiting for reuse.
        // Destroying it there leaves a dead entry that the next request has to pass over.
        EngineObject.Destroy(second.gameObject);
        Frames(1);
        now += 1;
        var third = AudioInstance.PlayClipAtPoint(clip, Vector3.Zero)!;
        Assert.NotSame(second, third);
        Assert.True(third.isActiveAndEnabled);
    }

    [Fact]
    public void PooledEffectsAreReusedAfterWarmUpAndMirroredByScale()
    {
        var spark = Template("spark", VisualFX.FXType.Sprite, 0.1f);
        var fx = new FXSO { visualFX = { spark }, poolSize = 3 };
        fx.Raise(new Vector3(5, 25, 0), Quaternion.Identity, new Vector3(-1, 1, 1), null);
        // Pools are keyed by the template object, so effects that show the same template share one
        // pool.
        var pool = FXPool.instance.fxPool[spark];
        // The first raise fills the pool to poolSize at once: three copies, of which one is
        // showing.
        Assert.Equal(3, pool.pooledObjects.Count);
        var shown = pool.pooledObjects.Single(o => o.activeSelf);
        Assert.Equal(new Vector3(-1, 1, 1), shown.transform.localScale);
        Assert.Equal(new Vector3(5, 25, 0), shown.transform.position);
        // Each round shows two copies at a time, which fits in three. Ten raises without growth
        // prove that ended copies are taken again.
        for (int round = 0; round < 5; round++)
        {
            Frames(10); // every effect has ended and returned itself
            Assert.DoesNotContain(pool.pooledObjects, o => o.activeSelf);
            fx.Raise(Vector3.Zero, Quaternion.Identity, Vector3.One, null);
            fx.Raise(Vector3.Zero, Quaternion.Identity, Vector3.One, null);
        }
        Assert.Equal(3, pool.pooledObjects.Count);
    }

    [Fact]
    public void PrewarmingMakesThePoolsOfEveryEffectAnEnemyAndWhatItThrowsCanRaise()
    {
        var spark = Template("spark", VisualFX.FXType.Sprite, 0.1f);
        var dust = Template("dust", VisualFX.FXType.Sprite, 0.1f);
        var hit = new FXSO { visualFX = { spark }, poolSize = 3 };
        var breaking = new FXSO { visualFX = { dust }, poolSize = 2 };
        // A thrower whose rock breaks into debris: the debris's effect is two templates away.
        var rock = new GameObject("rock");
        // The rock is reached only through the thrower's projectile template, so prewarming has to
        // follow that reference and not stop at the thrower's own components.
        rock.AddComponent<SpawnOnDestructionComponent>().breakFXSO = breaking;
        rock.SetActive(false);
        var thrower = new GameObject("thrower");
        thrower.AddComponent<HealthComponent>().fxsoBigHit = hit;
        thrower.AddComponent<ProjectileCombatComponent>().projectileTemplate = rock;

        // The result counts the new pools, spark and dust, and not the five copies made in them.
        Assert.Equal(2, FXPool.instance.Prewarm(thrower));
        Assert.Equal(3, FXPool.instance.fxPool[spark].pooledObjects.Count);
        Assert.Equal(2, FXPool.instance.fxPool[dust].pooledObjects.Count);
        Assert.Equal(0, FXPool.instance.Prewarm(thrower)); // made once
        Assert.Equal(3, FXPool.instance.fxPool[spark].pooledObjects.Count); // an effect met again reserves nothing more

        // The first raise takes a prepared object: nothing is cloned in play.
        hit.Raise(Vector3.Zero, Quaternion.Identity, Vector3.One, null);
        Assert.Equal(3, FXPool.instance.fxPool[spark].pooledObjects.Count);
        Assert.Single(FXPool.instance.fxPool[spark].pooledObjects, o => o.activeSelf);

        // Another kind of hit showing the same spark: the shared pool holds room for both at once.
        var other = new GameObject("other");
        other.AddComponent<HealthComponent>().fxsoBigHit = new FXSO { visualFX = { spark }, poolSize = 4 };
        // The spark's pool already exists, so no pool is new, yet it grows by the second effect's
        // reserve: 3 + 4 = 7.
        Assert.Equal(0, FXPool.instance.Prewarm(other));
        Assert.Equal(7, FXPool.instance.fxPool[spark].pooledObjects.Count);
        Assert.Single(FXPool.instance.fxPool[spark].pooledObjects, o => o.activeSelf); // the grown copies wait inactive
    }

    [Fact]
    public void ParticleEffectsEndWithTheirParticlesAndTimedOnesShrinkAfterTheirTime()
    {
        var burst = new GameObject("burst");
        var ps = burst.AddComponent<ParticleSystem>();
        ps.looping = false;
        ps.duration = 0.2f;
        // Particles are emitted for 0.2 seconds and live for 0.2, so the last is gone after about
        // 0.4. The first check falls before that and the second after it.
        ps.startLifetime = new FloatRange(0.2f, 0.2f);
        var particles = burst.AddComponent<VisualFX>();
        particles.ps = ps;
        particles.Play();
        Frames(10);
        Assert.True(burst.activeSelf);
        Frames(30);
        Assert.False(burst.activeSelf);

        var text = Template("text", VisualFX.FXType.Static, 0.5f);
        var timed = text.GetComponent<VisualFX>()!;
        timed.outAnimation = VisualFX.Animation.ElasticGrowOut;
        // The shrinking starts after the 0.5 seconds of display and takes another 0.5. Forty
        // frames end inside it, with the object active but smaller; seventy are past its end.
        timed.outTime = 0.5f;
        timed.Play();
        Frames(40);
        Assert.True(text.activeSelf);
        Assert.True(text.transform.localScale.X < 1f);
        Frames(30);
        Assert.False(text.activeSelf);
    }

    [Fact]
    public void AChaserLooksAtItsTargetEvenWhenBackingAway()
    {
        var system = System(new SpriteRendererOrientationHelperSystem());
        var target = Spawn("target", new Vector3(-50, 0, 0), typeof(HealthComponent));
        var chaser = Spawn("chaser", Vector3.Zero, typeof(OrientationComponent), typeof(EntityChaserComponent), typeof(SpriteRendererOrientationHelperComponent));
        var sprite = new GameObject("sprite");
        sprite.transform.SetParent(chaser.transform);
        var sr = sprite.AddComponent<SpriteRenderer>();
        var helper = C<SpriteRendererOrientationHelperComponent>(chaser);
        helper.renderer = sr;
        // The art faces left, so the sprite is mirrored exactly when the character should look
        // right.
        helper.originalSpriteFacesRight = false;
        C<OrientationComponent>(chaser).facingRight = true;
        Run(system);
        Assert.True(sr.flipX); // walking right, art faces left: mirrored
        // facingRight stays true here, so the flip can only come from the target, at x = -50,
        // taking precedence over the walking direction.
        C<EntityChaserComponent>(chaser).targetEntity = target;
        Run(system);
        Assert.False(sr.flipX); // the target is on the left
    }
}
