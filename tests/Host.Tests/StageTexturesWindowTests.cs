using System.Diagnostics;
using Loom;
using Loom.RaylibHost;

/// <summary>
/// The textures of the game's scenes in a real window: decoded ahead while the menu shows, uploaded by the stage's
/// first frames, and freed when the scene that used them is left, without freeing anything still drawn.
/// </summary>
public class StageTexturesWindowTests
{
    static RaylibGraphicsDevice Device => Assert.IsType<RaylibGraphicsDevice>(GraphicsDevice.Current);

    /// <summary>Frames of play watched for uploads: the opening wave, the banner and the next waves come within them.</summary>
    const int PlayFrames = 600;

    static void Frames(int n)
    {
        for (int i = 0; i < n; i++) RaylibWindow.Frame(1f / 60f);
    }

    /// <summary>
    /// Loads a scene as the game does (at a frame's end), shows its first frames (what only the scenes before used
    /// is released at the end of them), then <paramref name="more"/> frames, in which nothing released may be drawn again.
    /// </summary>
    static void Show(string scene, int more)
    {
        SceneManager.LoadScene(scene);
        Frames(1 + SceneManager.ReleaseAfterFrames);
        int again = Device.TexturesUploadedAgain;
        var before = Device.TexturesResident.ToHashSet();
        Frames(more);
        var back = Device.TexturesResident.Where(t => !before.Contains(t)).Select(t => t.Name);
        Assert.True(again == Device.TexturesUploadedAgain, $"{scene}: {Device.TexturesUploadedAgain - again} textures freed when it loaded were drawn again (uploaded since its first frame: {string.Join(", ", back)})");
        var notInUse = Device.TexturesResident.Where(t => !Assets.IsInUse(t)).Select(t => t.Name).ToList();
        Assert.True(notInUse.Count == 0, $"{scene}: textures on the GPU that it does not use: {string.Join(", ", notInUse)}");
    }

    [WindowFact]
    public void StageImagesDecodeAheadInTheMenuAndTexturesOfLeftScenesAreFreed() => WindowThread.Run(() =>
    {
        // The cache is kept: what earlier tests left on the GPU goes when the menu has run its first frames.
        Runtime.Reset();
        Assert.True(ProjectSettings.Load());
        Assert.True(WindowThread.OpenWindow());
        try
        {
            Vistrel.DesktopTavirDevices.Install();
            var state = Assert.IsType<GameStateSO>(Assets.Load<GameStateSO>("data/GameState"));
            SceneManager.LoadImmediately("MainMenu");
            Frames(SceneManager.ReleaseAfterFrames + 10);
            var clock = Stopwatch.StartNew();
            while (!StageImages.Prepared(state, 0) && clock.Elapsed < TimeSpan.FromSeconds(30)) Frames(1);
            Assert.True(StageImages.Prepared(state, 0), "the first stage's images were not prepared while the menu showed");
            var menu = Device.TexturesResident.ToHashSet();

            // Starting the game, through the manual and the dialog before the stage: the stage's first frames upload
            // what was decoded ahead meanwhile, decoding nothing that nobody asked for.
            state.numberOfPlayers = 1;
            state.Reset();
            Show("Manual", 5);
            Show("Intro", 5);
            var waiting = Device.ImagesWaiting;
            Assert.True(waiting.files > 0, "the images decoded ahead for the stage were let go on the way to it");
            for (clock.Restart(); waiting.decoded < waiting.files && clock.Elapsed < TimeSpan.FromSeconds(30); waiting = Device.ImagesWaiting) Frames(1);
            int decodedAtUpload = Device.ImagesDecodedAtUpload;
            Show("Game", 30);
            Assert.True(decodedAtUpload == Device.ImagesDecodedAtUpload, $"the stage's own frames decoded {Device.ImagesDecodedAtUpload - decodedAtUpload} images");

            // Once the title is gone and play has begun, what the stage draws (the enemies of later waves, the effects
            // of blows, the banner, texts) is on the GPU already: no frame of play decodes or uploads anything.
            var manager = GameObject.FindObjectOfType<StageManager>();
            for (clock.Restart(); manager is { currentState: not StageManager.States.Playing } && clock.Elapsed < TimeSpan.FromSeconds(60);) Frames(1);
            Assert.Equal(StageManager.States.Playing, manager?.currentState);
            var beforePlay = Device.TexturesResident.ToHashSet();
            (int uploaded, int decoded, int fonts) = (Device.TexturesUploaded, Device.ImagesDecodedAtUpload, Device.FontsLoaded);
            Frames(PlayFrames);
            var late = Device.TexturesResident.Where(t => !beforePlay.Contains(t)).Select(t => t.Name);
            Assert.True((uploaded, decoded, fonts) == (Device.TexturesUploaded, Device.ImagesDecodedAtUpload, Device.FontsLoaded),
                $"frames of play uploaded {Device.TexturesUploaded - uploaded} textures ({string.Join(", ", late)}), decoded {Device.ImagesDecodedAtUpload - decoded} images and loaded {Device.FontsLoaded - fonts} fonts");
            var stage0 = Device.TexturesResident.ToHashSet();

            state.StageCompleted();
            Show("Game", 30);
            // Stage 0's level and enemies are not stage 1's: they left the GPU (what both draw stayed, as Show checks).
            Assert.Contains(stage0, t => !Device.TexturesResident.Contains(t));

            // Back in the menu only its own textures and the first stage's (held ready for the next game) stay.
            Show("MainMenu", 10);
            var stray = Device.TexturesResident.Where(t => !menu.Contains(t) && !stage0.Contains(t)).Select(t => t.Name).ToList();
            Assert.True(stray.Count == 0, $"back in the menu, textures of neither the menu nor the first stage on the GPU: {string.Join(", ", stray)}");
        }
        finally { Runtime.Reset(); }
    });

    [WindowFact]
    public void AnImageIsDecodedOnceAheadAndABrokenOneIsLoggedAndDrawsAsBefore() => WindowThread.Run(() =>
    {
        Runtime.Reset();
        Assert.True(WindowThread.OpenWindow());
        string dir = Directory.CreateTempSubdirectory("pelagrim-decode").FullName;
        var errors = new List<string>();
        void Collect(LogLevel level, string message) { if (level == LogLevel.Error) lock (errors) errors.Add(message); }
        Log.Written += Collect;
        try
        {
            string good = Path.Combine(dir, "good.png"), broken = Path.Combine(dir, "broken.png");
            var image = Raylib_cs.Raylib.GenImageColor(8, 8, new Raylib_cs.Color(255, 0, 0, 255));
            Assert.True(Raylib_cs.Raylib.ExportImage(image, good));
            Raylib_cs.Raylib.UnloadImage(image);
            // A PNG whose header is whole and whose pixel data is not.
            var bytes = File.ReadAllBytes(good);
            File.WriteAllBytes(broken, bytes[..40].Concat(new byte[64]).ToArray());

            // What earlier tests asked for ahead goes first.
            Device.DropImagesNotDrawn();
            Device.DropImagesNotDrawn();
            int waiting = Device.ImagesWaiting.files, atUpload = Device.ImagesDecodedAtUpload, ahead = RaylibGraphicsDevice.ImagesDecodedAhead;
            var goodTexture = new Texture2D(8, 8) { file = good, Name = "good" };
            var brokenTexture = new Texture2D(8, 8) { file = broken, Name = "broken" };
            Device.PrepareImage(good);
            Device.PrepareImage(good);
            Device.PrepareImage(broken);
            Assert.Equal(waiting + 2, Device.ImagesWaiting.files);
            // The decoding thread takes both (a draw before it began would decode the image itself).
            var decoded = Stopwatch.StartNew();
            while (RaylibGraphicsDevice.ImagesDecodedAhead < ahead + 2 && decoded.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(10);
            Assert.True(RaylibGraphicsDevice.ImagesDecodedAhead >= ahead + 2, "the decoding thread did not decode the images");
            RaylibWindow.Frame(1f / 60f, () =>
            {
                Device.BeginScreen();
                Device.DrawScreenQuad(goodTexture, new Rect(0, 0, 8, 8), new Rect(0, 0, 1, 1), Color.White);
                Device.DrawScreenQuad(brokenTexture, new Rect(8, 0, 8, 8), new Rect(0, 0, 1, 1), Color.White);
                Device.EndScreen();
            });
            Assert.Equal(waiting, Device.ImagesWaiting.files);
            Assert.Equal(atUpload, Device.ImagesDecodedAtUpload);
            Assert.Contains(goodTexture, Device.TexturesResident);
            lock (errors) Assert.Contains(errors, e => e.Contains("Texture broken: could not be loaded from " + broken, StringComparison.Ordinal));
            // Asked for again once uploaded, the file is not read again; freed, it is.
            Device.PrepareImage(good);
            Assert.Equal(waiting, Device.ImagesWaiting.files);
            Frames(1);
            Assert.True(Device.ReleaseTexture(goodTexture));
            Assert.DoesNotContain(goodTexture, Device.TexturesResident);
            Device.PrepareImage(good);
            Assert.Equal(waiting + 1, Device.ImagesWaiting.files);

            // Pixels not drawn are let go when a scene has run its first frames; those asked for the next scene wait
            // through one more.
            Device.DropImagesNotDrawn();
            Assert.Equal(waiting, Device.ImagesWaiting.files);
            Device.PrepareImage(good, forNextScene: true);
            Device.DropImagesNotDrawn();
            Assert.Equal(waiting + 1, Device.ImagesWaiting.files);
            Device.DropImagesNotDrawn();
            Assert.Equal(waiting, Device.ImagesWaiting.files);
            Assert.True(Device.ReleaseTexture(brokenTexture));
            Assert.True(Device.ReleaseTexture(goodTexture));
        }
        finally
        {
            Log.Written -= Collect;
            Directory.Delete(dir, true);
            Runtime.Reset();
        }
    });
}
