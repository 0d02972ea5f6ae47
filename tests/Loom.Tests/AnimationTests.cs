/*
 * Tests sprite animation and particle systems by ticking Runtime in small fixed steps and reading
 * back sprites, states, events and counts. The animation tests write sheets, clips and controllers
 * as JSON into a temporary content folder, load them through Assets and collect the log, so that a
 * test can demand either silence or a certain message. The particle tests configure their systems
 * in code or from scene JSON. Runtime, the asset cache, the content path and the log event are
 * static, so what a test changes there has to be put back before the next one starts.
 */
using System.Numerics;
using Loom;

/// <summary>
/// Receives animation events. Nothing in C# calls the two private methods: the events in the JSON
/// name them by string, so renaming one here means renaming it in the clip and controller texts
/// too.
/// </summary>
public class FrameListener : Behaviour
{
    public readonly List<string> calls = new();
    /// <summary>
    /// The frame number lets a test prove that the event ran within the very tick it has just made.
    /// </summary>
    void HitFrameReached() => calls.Add($"hit@{Time.frameCount}");
    void CombatAnimationCompleted() => calls.Add("done");
}

/// <summary>Content written to a temporary folder, read through the asset cache like the game does.</summary>
public sealed class TempContent : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path as it was before
    /// the constructor replaces it.
    /// </summary>
    readonly string _old = AppPaths.ContentPath;
    public string OldRoot => _old;
    /// <summary>
    /// The GUID gives each instance its own folder, so files left by a run whose clean-up failed
    /// are not picked up.
    /// </summary>
    public readonly string Root = Path.Combine(Path.GetTempPath(), "anim-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The cache is cleared after the switch, because an asset cached under the old root would
    /// otherwise answer for the same relative path in the new one.
    /// </summary>
    public TempContent() { Directory.CreateDirectory(Root); AppPaths.ContentPath = Root; Assets.ClearCache(); }
    public void Write(string path, string text)
    {
        // The parent folder is made first, since File.WriteAllText creates the file but not its
        // directories. An existing file is overwritten.
        string full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }
    public void Dispose()
    {
        // The path goes back before the cache is cleared, so whatever loads next comes from the
        // old root and not from objects read out of this folder.
        AppPaths.ContentPath = _old;
        Assets.ClearCache();
        // A file still held open makes the delete throw IOException. That leaves a folder behind
        // in the temp directory but does not fail the test.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>
/// xUnit makes a new instance for each test case, so the folder, the log list and the Runtime
/// set-up below are fresh for every one.
/// </summary>
public sealed class AnimationTests : IDisposable
{
    readonly TempContent _content = new();
    readonly List<string> _log = new();

    public AnimationTests()
    {
        // Scene "T" gives the objects made by the tests a place to live. Capture is attached last,
        // so messages written during this set-up do not count against tests that expect an empty
        // log.
        Runtime.Reset();
        Runtime.ReplaceScenes("T");
        Log.Written += Capture;
    }

    /// <summary>
    /// The level is dropped on purpose of the checks: a test that asserts an empty log fails on a
    /// message of whatever level.
    /// </summary>
    void Capture(LogLevel _, string m) => _log.Add(m);

    public void Dispose()
    {
        // The event is static and would keep this instance alive and listening during later tests.
        // The content folder goes last, after Runtime has been reset.
        Log.Written -= Capture;
        Runtime.Reset();
        _content.Dispose();
    }

    /// <summary>
    /// At the default step a 100 ms sheet frame lasts two ticks and a four-frame pass of 0.4 s
    /// lasts eight. The tick counts in the tests are built on that.
    /// </summary>
    static void Frames(int n, float dt = 0.05f) { for (int i = 0; i < n; i++) Runtime.Tick(dt); }

    // A 4-frame "idle" loop and a 4-frame one-shot "attack", 16x16 cells, pivot at the feet via a slice.
    const string Sheet = """
    {"frames": [
      {"filename": "idle_0", "frame": {"x": 0, "y": 0, "w": 16, "h": 16}, "duration": 100},
      {"filename": "idle_1", "frame": {"x": 16, "y": 0, "w": 16, "h": 16}, "duration": 100},
      {"filename": "idle_2", "frame": {"x": 32, "y": 0, "w": 16, "h": 16}, "duration": 100},
      {"filename": "idle_3", "frame": {"x": 48, "y": 0, "w": 16, "h": 16}, "duration": 100},
      {"filename": "attack_0", "frame": {"x": 0, "y": 16, "w": 16, "h": 16}, "duration": 100},
      {"filename": "attack_1", "frame": {"x": 16, "y": 16, "w": 16, "h": 16}, "duration": 100},
      {"filename": "attack_2", "frame": {"x": 32, "y": 16, "w": 16, "h": 16}, "duration": 100},
      {"filename": "attack_3", "frame": {"x": 48, "y": 16, "w": 16, "h": 16}, "duration": 100}],
     "meta": {"image": "boy.png", "size": {"w": 64, "h": 32}, "ppu": 16,
       "frameTags": [{"name": "idle", "from": 0, "to": 3, "direction": "forward"},
                     {"name": "attack", "from": 4, "to": 7, "direction": "forward", "loop": false}],
       "slices": [{"name": "pivot", "keys": [{"frame": 0, "bounds": {"x": 0, "y": 0, "w": 16, "h": 16}, "pivot": {"x": 8, "y": 16}}]}]}}
    """;

    /// <summary>
    /// Idle takes its clip from a file while Attack names sheet and tag directly, so both ways of
    /// giving a clip are exercised. Event frames count from the start of the tag: frame 2 of
    /// "attack" is frame 6 of the sheet. An exitTime of 1 means one full pass, and the Int default
    /// is written as a string.
    /// </summary>
    const string Controller = """
    {"parameters": [{"name": "attack", "type": "Trigger"}, {"name": "run", "type": "Bool"}, {"name": "stage", "type": "Int", "default": "2"}],
     "defaultState": "Idle",
     "states": [
       {"name": "Idle", "clip": "anim/idle.json",
        "transitions": [{"to": "Attack", "conditions": [{"parameter": "attack", "mode": "If"}]}]},
       {"name": "Attack", "sheet": "art/boy.json", "tag": "attack",
        "events": [{"frame": 2, "function": "HitFrameReached"}, {"frame": 3, "function": "CombatAnimationCompleted"}],
        "transitions": [{"to": "Idle", "hasExitTime": true, "exitTime": 1}]}]}
    """;

    /// <summary>
    /// Writes the files before loading the controller, because the load follows the names from
    /// controller to clip to sheet to image. Renderer, listener and animator share one object,
    /// which is how the sprite and the events find their targets. Nothing is ticked here, so the
    /// caller decides when the first frame runs.
    /// </summary>
    Animator Character(out SpriteRenderer sr, out FrameListener listener)
    {
        _content.Write("art/boy.json", Sheet);
        // The tests using this helper compare names, rectangles and pivots but no pixels, so a
        // copy of a shipped image is enough to give boy.png a real file.
        File.Copy(Path.Combine(_content.OldRoot, "art/palette/palette.png"), Path.Combine(_content.Root, "art/boy.png"));
        _content.Write("anim/idle.json", """{"sheet": "art/boy.json", "tag": "idle", "events": [{"frame": 2, "function": "HitFrameReached"}]}""");
        _content.Write("anim/boy.json", Controller);
        var go = new GameObject("boy");
        sr = go.AddComponent<SpriteRenderer>();
        listener = go.AddComponent<FrameListener>();
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = Assets.Load<AnimatorController>("anim/boy.json");
        // Checked here so that a mistake in the JSON above fails at once and not later as a
        // puzzling sprite or state.
        Assert.NotNull(animator.runtimeAnimatorController);
        return animator;
    }

    [Fact]
    public void SheetClipAndControllerFilesDriveTheSpriteOfTheObject()
    {
        var animator = Character(out var sr, out _);
        Frames(1);
        // The log is joined into the failure message, so a failing run shows what was written and
        // not just a count.
        Assert.True(_log.Count == 0, string.Join("\n", _log));
        // A sprite's name is the sheet's path without extension, then "#", then the frame's
        // filename.
        Assert.Equal("art/boy#idle_0", sr.sprite!.Name);
        // The slice puts the pivot at pixel (8, 16) of a 16x16 cell, from the top-left. That gives
        // x = 8/16 = 0.5 and y = 1 - 16/16 = 0.
        Assert.Equal(new Vector2(0.5f, 0f), sr.sprite.pivot); // the editor's pivot slice, counted from the bottom
        Assert.Equal(16f, sr.sprite.pixelsPerUnit);
        // Rectangles keep the file's coordinates, with y counted from the top. Counted from the
        // bottom of the 32-pixel image, this row would have y = 0.
        Assert.Equal(new Rect(16, 16, 16, 16), Assets.Load<Sprite>("art/boy.json#attack_1")!.rect);
        // Four frames of 100 ms make 0.4 s.
        Assert.Equal(0.4f, animator.runtimeAnimatorController!.animationClips[0].length, 4);
        Assert.Equal(2, animator.GetInteger("stage")); // default value
        Frames(2); // 0.15 s into the loop
        Assert.Equal("art/boy#idle_1", sr.sprite!.Name);
    }

    [Fact]
    public void TriggersWaitUntilATransitionConsumesThemAndExitTimeEndsTheOneShot()
    {
        var animator = Character(out var sr, out var listener);
        // The first tick settles the animator in Idle, so the trigger that follows is tested
        // against that state's transition.
        Frames(1);
        animator.SetTrigger("attack");
        Assert.True(animator.GetTrigger("attack"));
        // A single tick must both take the transition and show the first attack frame, without a
        // leftover idle sprite in between.
        Frames(1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Attack"));
        Assert.False(animator.GetTrigger("attack")); // consumed by the transition
        Assert.Equal("art/boy#attack_0", sr.sprite!.Name);

        // Set again during the attack: nothing leads from Attack on "attack", so it waits for Idle.
        animator.SetTrigger("attack");
        // Ten ticks are 0.5 s, enough to finish one 0.4 s attack and start the second but not to
        // finish it.
        Frames(10); // past 0.4 s the exit time returns to Idle, which takes the waiting trigger in the next frame
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Attack"));
        Assert.False(animator.GetTrigger("attack"));

        // A reset trigger is not taken.
        Frames(10);
        // The second attack has ended as well. With no trigger waiting this time, the animator
        // stays in Idle.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        animator.SetTrigger("attack");
        animator.ResetTrigger("attack");
        // If the reset had not cleared the trigger, the first of these ticks would already have
        // moved to Attack.
        Frames(3);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Contains("done", listener.calls);
    }

    /// <summary>
    /// Events have to be found from the span of time a tick covers, not from the frame it happens
    /// to show. Otherwise a slow frame would swallow a hit, and a clip resting on its last frame
    /// would repeat its completion.
    /// </summary>
    [Fact]
    public void EventsFireOncePerPassEvenWhenALongFrameSkipsTheirFrame()
    {
        var animator = Character(out _, out var listener);
        // Idle loops every 0.4 s with its event at 0.2 s.
        Frames(18); // 0.9 s: fired at 0.2 and 0.6
        Assert.Equal(2, listener.calls.Count);
        // Within the loop this step runs from 0.1 s of the third pass across its end to the start
        // of the fourth, so the search for due events has to cope with the wrap as well as with
        // the skipped frame.
        Frames(1, 0.3f); // 0.9 -> 1.2 never shows frame 2 of the third pass: its event at 1.0 fires once all the same
        Assert.Equal(3, listener.calls.Count);
        Frames(1, 0.05f); // 1.25: nothing new
        Assert.Equal(3, listener.calls.Count);

        // The one-shot: hit frame and completion once each, even though the clip holds on its last frame.
        listener.calls.Clear();
        // Play enters the state by name, with no trigger set and no transition condition met.
        animator.Play("Attack");
        Frames(1, 0.32f); // jumps past frames 1 and 2 straight to frame 3
        // Both events fall due in the same tick. They must arrive in frame order, 2 before 3, and
        // the hit must carry the current frame number.
        Assert.Equal(new[] { $"hit@{Time.frameCount}", "done" }, listener.calls);
        // Three more ticks go from 0.32 s to 0.47 s, past the exit at 0.4 s. The count staying at
        // two shows that neither event is repeated on the way out.
        Frames(3); // reaches the end and returns to Idle
        Assert.Equal(2, listener.calls.Count);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void SpeedZeroFreezesTimeAndEventsUntilSpeedOneResumes()
    {
        var animator = Character(out var sr, out var listener);
        Frames(2); // 0.1 s
        animator.speed = 0f;
        float frozen = animator.GetCurrentAnimatorStateInfo(0).normalizedTime;
        var sprite = sr.sprite;
        // Twenty ticks are a full second, in which a running clip would have looped twice and
        // fired its event. Comparing normalizedTime exactly, without tolerance, shows that no time
        // at all is added.
        Frames(20);
        Assert.Equal(frozen, animator.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Assert.Same(sprite, sr.sprite);
        Assert.Empty(listener.calls);
        animator.speed = 1f;
        // Time continues from 0.1 s, and the frozen second is not caught up: 0.1 + 3 x 0.05 = 0.25
        // s, which is 0.625 of the 0.4 s clip.
        Frames(3); // 0.25 s: past the event at 0.2
        Assert.Single(listener.calls);
        Assert.Equal(0.25f / 0.4f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
    }

    [Fact]
    public void ASheetOnTheAnimatorShowsItsOwnFramesOfTheSameNamesWithTheControllersTimingAndEvents()
    {
        // The rows of the second sheet are swapped by way of 99. Changing 0 to 16 and then 16 to 0
        // directly would put every cell in row 0. Afterwards idle cells have y = 16 and attack
        // cells y = 0, so a rectangle tells which sheet it came from.
        var animator = Character(out var sr, out var listener);
        // The same frame names in another layout (rows swapped), and one frame the other sheet lacks.
        _content.Write("art/girl.json", Sheet.Replace("\"y\": 0,", "\"y\": 99,").Replace("\"y\": 16,", "\"y\": 0,").Replace("\"y\": 99,", "\"y\": 16,")
            .Replace("\"attack_3\"", "\"strike_3\""));
        // The clip still decides which frame is due and when; this sheet only supplies the
        // picture, looked up by the frame's name.
        animator.sheet = Assets.Load<SpriteSheet>("art/girl.json");
        Frames(1);
        Assert.Equal("art/girl#idle_0", sr.sprite!.Name);
        Assert.Equal(new Rect(0, 16, 16, 16), sr.sprite.rect);
        animator.SetTrigger("attack");
        Frames(1);
        Assert.Equal("art/girl#attack_0", sr.sprite!.Name);
        Assert.Equal(new Rect(0, 0, 16, 16), sr.sprite.rect);
        // No frame here is called attack_3, so index 7 is used, and that is strike_3.
        Frames(6); // 0.35 s: the last frame, which the other sheet names differently, is taken by its index
        Assert.Equal("art/girl#strike_3", sr.sprite!.Name);
        Assert.Contains("done", listener.calls); // the controller's events still fire
        // Clearing the sheet hands the pictures back to the controller's own clips from the next
        // tick on.
        animator.sheet = null;
        Frames(1);
        Assert.StartsWith("art/boy#", sr.sprite!.Name);
    }

    /// <summary>
    /// Setting a name the controller lacks must not throw, log or create the parameter: after
    /// SetBool("nope", true) the getter still answers false. The second animator has no controller
    /// at all and has to behave the same way.
    /// </summary>
    [Fact]
    public void UnknownParametersAndAMissingControllerAreHarmlessAndQuiet()
    {
        var animator = Character(out _, out _);
        var bare = new GameObject("bare").AddComponent<Animator>();
        Frames(1);
        foreach (var a in new[] { animator, bare })
        {
            a.SetTrigger("exit"); a.ResetTrigger("enter"); a.SetBool("nope", true); a.SetFloat("nope", 1); a.SetInteger("nope", 3);
            Assert.False(a.GetBool("nope"));
            Assert.Equal(0, a.GetInteger("nope"));
        }
        Frames(2);
        Assert.Empty(_log);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Null(bare.GetCurrentClip());
    }

    /// <summary>
    /// The last column is the number of frames that survive, and null means that no sheet is
    /// returned. If the only frame is unusable there is no sheet; if one of two is bad, one
    /// remains; a bad tag costs no frames.
    /// </summary>
    [Theory]
    [InlineData("""{"frames": [""", "not valid JSON", null)]
    [InlineData("""{"meta": {}}""", "frames: missing", null)]
    [InlineData("""{"frames": [{"filename": "a"}]}""", "frames[0]: \"frame\" must be", null)]
    [InlineData("""{"frames": [{"frame": {"x": 0, "y": 0, "w": 8, "h": 8}}, {"frame": 3}], "meta": {"image": "x.png"}}""", "frames[1]", 1)]
    [InlineData("""{"frames": {"a": {"frame": {"x": 0, "y": 0, "w": 8, "h": 8}}}, "meta": {"image": "x.png", "frameTags": [{"name": "run", "from": 0, "to": 5}]}}""", "frameTags[0] \"run\": frames 0..5", 1)]
    [InlineData("""{"frames": {"a": {"frame": {"x": 0, "y": 0, "w": 8, "h": 8}}}, "meta": {"image": "x.png", "frameTags": [{"name": "run", "from": 0, "to": 0, "direction": "sideways"}]}}""", "unknown direction \"sideways\"", 1)]
    public void BrokenSheetsAreLoggedWithFileAndItemAndKeepWhatIsSound(string json, string expected, int? frames)
    {
        _content.Write("art/bad.json", json);
        // Asked for without its extension, yet the message has to name the real file,
        // "art/bad.json".
        var sheet = Assets.Load<SpriteSheet>("art/bad");
        Assert.Contains(_log, m => m.Contains("art/bad.json") && m.Contains(expected));
        Assert.Equal(frames, sheet?.frameCount);
        // A clip on a broken sheet still loads, without frames, and an animator playing it does not fail.
        _content.Write("anim/bad.json", """{"sheet": "art/bad.json", "tag": "run"}""");
        var clip = Assets.Load<AnimationClip>("anim/bad.json");
        Assert.NotNull(clip);
    }

    [Fact]
    public void EveryShippedSheetReadsWithoutAFault()
    {
        // Back to the shipped content, with the cache cleared because the root has changed.
        // TempContent restores this same root on Dispose, so nothing more has to be undone.
        AppPaths.ContentPath = _content.OldRoot;
        Assets.ClearCache();
        var files = Directory.GetFiles(Path.Combine(_content.OldRoot, "art"), "*.json", SearchOption.AllDirectories);
        // Without this, an empty or misplaced folder would let the loop below pass without
        // checking anything.
        Assert.NotEmpty(files);
        foreach (var f in files)
        {
            // Asset paths are relative to the content root, while GetFiles returns them with the
            // root in front.
            var sheet = Assets.Load<SpriteSheet>(Path.GetRelativePath(_content.OldRoot, f));
            Assert.NotNull(sheet);
            Assert.True(sheet.texture.width > 0 && sheet.frameCount > 0);
        }
        Assert.True(_log.Count == 0, string.Join("\n", _log));
    }

    /// <summary>
    /// For the slice case the centre is 20x16 at (8, 6) in a 32x32 cell: left 8, top 6, right 32 -
    /// 8 - 20 = 4, bottom 32 - 6 - 16 = 10. In the rejected case left and right add up to 40, more
    /// than the 32 pixels of the frame, and the whole border becomes zero.
    /// </summary>
    [Theory]
    // The meta's border (left, top, right, bottom) comes out as left, bottom, right, top.
    [InlineData(""" "border": {"left": 8, "top": 6, "right": 4, "bottom": 2} """, 8, 2, 4, 6, null)]
    // Without one, a slice's centre gives it (pixels from the cell's top-left).
    [InlineData(""" "slices": [{"name": "pivot", "keys": [{"frame": 0, "bounds": {"x": 0, "y": 0, "w": 32, "h": 32}, "pivot": {"x": 16, "y": 16}}]}, {"name": "nine", "keys": [{"frame": 0, "bounds": {"x": 0, "y": 0, "w": 32, "h": 32}, "center": {"x": 8, "y": 6, "w": 20, "h": 16}}]}] """, 8, 10, 4, 6, null)]
    // A border wider than the frame is logged and dropped.
    [InlineData(""" "border": {"left": 20, "top": 8, "right": 20, "bottom": 8} """, 0, 0, 0, 0, "meta.border: border 20,8,20,8")]
    [InlineData("", 0, 0, 0, 0, null)]
    public void SheetsGiveTheirSpritesANineSliceBorder(string meta, float left, float bottom, float right, float top, string? logged)
    {
        // The comma belongs to the extra text, so that the case without any still gives valid
        // JSON.
        string extra = meta.Length > 0 ? ", " + meta : "";
        // Three dollar signs make only triple braces an interpolation, so the single and double
        // braces of the JSON stay literal.
        string json = $$$"""
            {"frames": [{"filename": "a", "frame": {"x": 0, "y": 0, "w": 32, "h": 32}}, {"filename": "b", "frame": {"x": 32, "y": 0, "w": 32, "h": 32}}],
             "meta": {"image": "f.png" {{{extra}}} } }
            """;
        var sheet = SpriteSheet.Parse("f.json", json)!;
        var want = new Vector4(left, bottom, right, top);
        Assert.Equal(want, sheet.border);
        // One border serves the frames of the sheet, here the second one, and also a sprite made
        // with its own arguments in the next line.
        Assert.Equal(want, sheet.GetSprite(1)!.border);
        Assert.Equal(want, sheet.GetSprite(0, new Vector2(0, 0), 1f)!.border);
        if (logged == null) Assert.Empty(_log);
        else Assert.Contains(_log, m => m.Contains("f.json") && m.Contains(logged));

        // A sliced image uses the sprite's border unless it sets its own.
        var img = new GameObject("img").AddComponent<Image>();
        img.sprite = sheet.GetSprite(0);
        Assert.Equal(want, img.activeBorder);
        img.border = new Vector4(1, 1, 1, 1);
        Assert.Equal(new Vector4(1, 1, 1, 1), img.activeBorder);
    }

    /// <summary>
    /// Reads a shipped file, so changing the border or renaming the frame "pulse_0" in the content
    /// fails here.
    /// </summary>
    [Fact]
    public void TheShippedCursorFrameIsSlicedEightPixelsRound()
    {
        AppPaths.ContentPath = _content.OldRoot;
        Assets.ClearCache();
        var sheet = Assets.Load<SpriteSheet>("art/ui/cursor_frame.json");
        Assert.NotNull(sheet);
        Assert.Equal(new Vector4(8, 8, 8, 8), sheet!.GetSprite(sheet.FindFrame("pulse_0"))!.border);
    }

    [Fact]
    public void PingPongTagsAndFrameMapsAreRead()
    {
        var sheet = SpriteSheet.Parse("t.json", """
        {"frames": {"a": {"frame": {"x": 0, "y": 0, "w": 8, "h": 8}, "duration": 50},
                    "b": {"frame": {"x": 8, "y": 0, "w": 8, "h": 8}},
                    "c": {"frame": {"x": 16, "y": 0, "w": 8, "h": 8}}},
         "meta": {"image": "t.png", "size": {"w": 24, "h": 8}, "pivot": {"x": 0.5, "y": 0},
                  "frameTags": [{"name": "swing", "from": 0, "to": 2, "direction": "pingpong"}]}}
        """)!;
        // The way back leaves out both ends, so a repeated swing does not show frame 0 or frame 2
        // twice in a row.
        Assert.Equal(new[] { 0, 1, 2, 1 }, sheet.FindTag("swing")!.Sequence());
        // With frames given as a map, the keys become the names and their order in the file gives
        // the indices.
        Assert.Equal(1, sheet.FindFrame("b"));
        Assert.Equal(50, sheet.frames[0].duration);
        // The size agrees with "size" in the meta although this test writes no t.png.
        Assert.Equal((24, 8), (sheet.texture.width, sheet.texture.height));
        Assert.Equal(new Vector2(0.5f, 0f), sheet.GetSprite(2)!.pivot);
        // A pivot in pixels from the cell's top-left, as editors write it, and pixels per unit.
        var pixels = SpriteSheet.Parse("p.json", """
        {"frames": [{"frame": {"x": 0, "y": 0, "w": 96, "h": 80}}], "meta": {"image": "p.png", "pivot": {"x": 48, "y": 76}, "pixelsPerUnit": 1}}
        """)!;
        // x = 48/96 = 0.5. y is turned to count from the bottom: (80 - 76)/80 = 0.05.
        Assert.Equal(0.5f, pixels.pivot.X);
        Assert.Equal(0.05f, pixels.pivot.Y, 5);
        // At one pixel per unit the size in units equals the size in pixels.
        Assert.Equal(new Vector2(96, 80), pixels.GetSprite(0)!.size);
    }
}

public sealed class ParticleSystemTests : IDisposable
{
    public ParticleSystemTests() { Runtime.Reset(); Runtime.ReplaceScenes("T"); }
    public void Dispose() => Runtime.Reset();

    static void Frames(int n, float dt = 0.05f) { for (int i = 0; i < n; i++) Runtime.Tick(dt); }

    /// <summary>
    /// The object is inactive while the component is added and set up, so settings such as
    /// playOnAwake are in place before activation lets the system start.
    /// </summary>
    static ParticleSystem Make(string name, Action<ParticleSystem> setup)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        setup(ps);
        go.SetActive(true);
        return ps;
    }

    [Fact]
    public void StopEndsEmissionWhileLiveParticlesFinishAndIsPlayingHoldsUntilTheLast()
    {
        var ps = Make("fx", p => { p.rateOverTime = 100; p.startLifetime = 1f; });
        Frames(10); // 0.5 s
        // 100 per second for 0.5 s gives 50, and with a life of 1 s none has died yet.
        Assert.Equal(50, ps.particleCount);
        ps.Stop();
        Assert.True(ps.isPlaying);
        Assert.False(ps.isEmitting);
        int last = ps.particleCount;
        // Nineteen ticks lead to 1.45 s, just short of the last death. The count may only fall,
        // since a rise would mean that emission went on after Stop.
        for (int i = 0; i < 19; i++)
        {
            Frames(1);
            Assert.True(ps.particleCount <= last);
            last = ps.particleCount;
        }
        Assert.True(ps.isPlaying); // the last particles were born at 0.5 s and live to 1.5 s
        Frames(2);
        Assert.False(ps.isPlaying);
        Assert.Equal(0, ps.particleCount);
        ps.Play();
        Assert.True(ps.isPlaying);
    }

    [Fact]
    public void SettingsAreAuthoredInSceneFiles()
    {
        var scene = Runtime.ReplaceScenes("S");
        // Shows the accepted forms of a range: a pair, a single number, or an object with min and
        // max. In an eight-digit colour the last two digits are alpha, so "#ff000000" is fully
        // transparent red.
        using var doc = System.Text.Json.JsonDocument.Parse("""
        {"objects": [{"name": "fx", "components": [{"type": "ParticleSystem", "fields": {
          "startLifetime": [0.5, 1], "startSpeed": 3, "startSize": {"min": 1, "max": 2}, "shape": "Circle",
          "bursts": [{"time": 0.1, "count": [2, 4]}], "colorOverLifetime": ["#ffffff", "#ff000000"]}}]}]}
        """);
        var messages = new List<string>();
        void Capture(LogLevel _, string m) => messages.Add(m);
        Log.Written += Capture;
        // The handler is removed in finally, so that a throwing BuildScene does not leave it on
        // the static event.
        try { ContentReader.BuildScene(scene, "fx.json", doc.RootElement); }
        finally { Log.Written -= Capture; }
        Assert.Empty(messages);
        var ps = scene.GetRootGameObjects()[0].GetComponent<ParticleSystem>()!;
        Assert.Equal((new FloatRange(0.5f, 1f), new FloatRange(3f), new FloatRange(1f, 2f)), (ps.startLifetime, ps.startSpeed, ps.startSize));
        Assert.Equal((ParticleShape.Circle, new FloatRange(2, 4), 2), (ps.shape, ps.bursts[0].count, ps.colorOverLifetime.Length));
        Assert.Equal(new Color(1, 0, 0, 0), ps.colorOverLifetime[1]);
    }

    [Fact]
    public void AnAnimatorStateCanSwitchEmissionOnAndOff()
    {
        var ctl = DataAsset.Create<AnimatorController>();
        ctl.parameters.Add(new AnimatorControllerParameter { name = "regenerating", type = AnimatorControllerParameterType.Bool });
        ctl.states.Add(new AnimatorState { name = "Off", onEnter = "StopEmitting", transitions = { new AnimatorStateTransition { to = "On", conditions = { new AnimatorCondition { parameter = "regenerating", mode = AnimatorConditionMode.If } } } } });
        ctl.states.Add(new AnimatorState { name = "On", onEnter = "StartEmitting", transitions = { new AnimatorStateTransition { to = "Off", conditions = { new AnimatorCondition { parameter = "regenerating", mode = AnimatorConditionMode.IfNot } } } } });
        // Called once the parameters, states and transitions are complete, and before an animator
        // receives the controller.
        ctl.Build();
        var ps = Make("regen", p => { p.playOnAwake = false; p.startLifetime = 0.2f; });
        // The animator sits on the particle system's own object, where the names given in onEnter
        // reach it.
        var animator = ps.gameObject.AddComponent<Animator>();
        animator.runtimeAnimatorController = ctl;
        Frames(3);
        Assert.False(ps.isPlaying);
        animator.SetBool("regenerating", true);
        Frames(3);
        Assert.True(ps.isEmitting);
        animator.SetBool("regenerating", false);
        Frames(1);
        Assert.False(ps.isEmitting);
        // Six ticks are 0.3 s, longer than the 0.2 s a particle lives, so isPlaying may end too.
        Frames(6);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void OneShotBurstsEmitOnceAndTheSystemEndsByItself()
    {
        var ps = Make("burst", p =>
        {
            // With a rate of 0 the particles come from the two bursts alone, which makes the
            // counts exact.
            p.looping = false; p.duration = 0.5f; p.rateOverTime = 0; p.startLifetime = 0.3f;
            p.bursts.Add(new ParticleBurst { time = 0f, count = 12 });
            p.bursts.Add(new ParticleBurst { time = 0.2f, count = 5 });
        });
        Frames(1);
        Assert.Equal(12, ps.particleCount);
        // Each live particle is drawn as one quad, tinted by the system's colour.
        ps.transform.position = new Vector3(0, 0, 5);
        // In local space the particles already emitted follow the object, which is why the quad is
        // expected at z = 5 although the move came after the burst.
        ps.simulationSpace = ParticleSimulationSpace.Local;
        ps.color = new Color(1, 1, 1, 0.5f);
        var list = new DrawList();
        list.Begin(Matrix4x4.Identity);
        ps.Submit(list, null!);
        Assert.Equal(12, list.Count);
        Assert.Equal(0.5f, list.Quad(0).color.a);
        Assert.Equal(5f, list.Quad(0).world.M43, 3);
        Frames(4); // 0.25 s: the first twelve still live, five more
        Assert.Equal(17, ps.particleCount);
        // Now at 0.55 s, beyond the 0.5 s cycle. A looping system would have repeated its bursts.
        Frames(6);
        Assert.False(ps.isEmitting); // the cycle ended and does not repeat
        Frames(10);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void ABurstPlaysWithoutAllocatingAndHandEmissionGrowsOnlyToTheMaximum()
    {
        // Made (as an effect pool makes its copies) before it plays: the buffer for what can live at once is ready.
        static ParticleSystem Poof() => Make("poof", p =>
        {
            p.looping = false; p.duration = 0.6f; p.rateOverTime = 0; p.startLifetime = new FloatRange(0.35f, 0.7f);
            p.playOnAwake = false; p.maxParticles = 40;
            p.bursts.Add(new ParticleBurst { time = 0f, count = new FloatRange(14, 20) });
        });
        var warm = Poof();
        // Two equal systems: the first takes the one-time costs, such as JIT compilation, and the
        // second is measured.
        var ps = Poof();
        Frames(1);
        warm.Play(); // the first use of the code paths is not counted
        warm.Simulate(0.05f);
        // The counter covers only this thread, so tests running in parallel do not disturb it.
        // Simulate is called directly to leave the rest of a Runtime tick out of the measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        ps.Play();
        ps.Simulate(0.05f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(ps.particleCount, 14, 20);
        ps.Emit(100);
        // Asking for 100 on top of the burst fills the system up to maxParticles, and the surplus
        // is not emitted.
        Assert.Equal(40, ps.particleCount);
    }

    [Fact]
    public void AFixedSeedRepeatsTheRunAndWorldSpaceParticlesStayBehind()
    {
        (Particle[] snapshot, float firstWorldX) Run(ParticleSimulationSpace space)
        {
            var ps = Make("p", p =>
            {
                p.useAutoRandomSeed = false; p.randomSeed = 7; p.shape = ParticleShape.Circle; p.startSpeed = new FloatRange(1, 3);
                p.gravityModifier = 1; p.simulationSpace = space; p.sizeOverLifetime = new[] { 1f, 0f };
                // The shortest life, 2 s, is far longer than the seven ticks (0.35 s) of a run, so
                // no particle dies before the snapshot.
                p.startLifetime = new FloatRange(2f, 4f);
            });
            Frames(6);
            ps.transform.position = new Vector3(100, 0, 0);
            Frames(1);
            // ToArray takes a copy, so the runs can be compared after their systems have moved on.
            var result = (ps.particles.ToArray(), ps.WorldPosition(ps.particles[0]).X);
            // Switched off so that this system is not simulated along with the following runs.
            ps.gameObject.SetActive(false);
            return result;
        }
        var a = Run(ParticleSimulationSpace.World);
        var b = Run(ParticleSimulationSpace.World);
        var local = Run(ParticleSimulationSpace.Local);
        Assert.NotEmpty(a.snapshot);
        Assert.Equal(a.snapshot, b.snapshot);
        // At a speed of up to 3, a particle gets about one unit away in 0.35 s. The limit of 50
        // therefore clearly separates staying near 0 from being carried to 100.
        Assert.True(a.firstWorldX < 50); // emitted before the move
        Assert.True(local.firstWorldX > 50); // carried along
        Assert.True(a.snapshot[0].size < a.snapshot[0].startSize);
        // For a range, the longest possible life is its upper end.
        Assert.Equal(4f, new ParticleSystem { startLifetime = new FloatRange(2f, 4f) }.largestStartLifetime);
    }
}
