/*
 * Follows one image effect from the rig's camera to the screen through the flat state, four tiles,
 * multisampled tiles and finally its own disabling. The views hold nothing but a red clear colour,
 * so cyan at a sample point means the effect ran there and red means it did not. The steps build
 * on one another: each keeps the scene and settings left by the one before.
 */
using Loom;
using Loom.RaylibHost;
using Vistrel;
using static PanelWindow;

/// <summary>An image effect put on the rig's camera acts on what the panel shows, through its copies on the views.</summary>
public class PostEffectsWindowTests
{
    public sealed class InvertOnRig : Behaviour, IImageEffect
    {
        /// <summary>
        /// Assigned right after the component is added, before a frame can call OnRenderImage.
        /// </summary>
        public Material? material;
        public void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination, material);
    }

    [WindowFact]
    public void AnEffectOnTheRigInvertsEveryViewUntilItIsDisabled() => WindowThread.Run(() =>
    {
        PanelWindow.Start();
        try
        {
            Runtime.ReplaceScenes("Effects");
            var camObject = new GameObject("Main Camera") { tag = "MainCamera" };
            var cam = camObject.AddComponent<Camera>();
            cam.cullingMask = 0;
            cam.backgroundColor = new Color(1, 0, 0, 1);
            var rig = camObject.AddComponent<TavirCamera>();
            var display = TavirDisplay.Instance!;
            display.DeviceFactory.RegisterTavirDevice(new PanelDevice(AbstractTavirDevice.BuiltInFourViewProfile()));
            display.UpdateDevice();
            display.DesiredTavirStateID = TavirDisplay.TWO_D;
            Frames(2);
            var (px, w, h) = Screenshot();
            // Proves the red ground first; without it the cyan below would say nothing about the
            // effect.
            Assert.True(Pixels.Near(Pixels.At(px, w, w / 2, h / 2), (255, 0, 0)), Pixels.Show(Pixels.At(px, w, w / 2, h / 2)));

            var mat = new Material(Shader.Find("Loom/Tint"));
            mat.EnableKeyword("INVERT");
            var effect = camObject.AddComponent<InvertOnRig>();
            effect.material = mat;
            (px, w, h) = Screenshot();
            Assert.True(Pixels.Near(Pixels.At(px, w, w / 2, h / 2), (0, 255, 255)), "2D, effect on: " + Pixels.Show(Pixels.At(px, w, w / 2, h / 2)));

            // Four views as tiles: each one inverted.
            display.DesiredTavirStateID = TavirDisplay.HPO;
            display.Decorators = display.Decorators with { ShowTiles = true };
            Frames(2);
            Assert.Equal(4, rig.GetViewCount());
            (px, w, h) = Screenshot();
            // The points are the centres of the four tiles, so a view that missed its copy shows
            // up as red.
            foreach (var (x, y) in new[] { (w / 4, h / 4), (3 * w / 4, h / 4), (w / 4, 3 * h / 4), (3 * w / 4, 3 * h / 4) })
                Assert.True(Pixels.Near(Pixels.At(px, w, x, y), (0, 255, 255)), $"tile at {x},{y}: {Pixels.Show(Pixels.At(px, w, x, y))}");

            // Multisampled views (the panel's anti-aliasing choice) keep their effect.
            display.AntiAliasing = AntiAliasingHelper.GetValue("4 samples")!.Value;
            Frames(2);
            // Makes sure the views really are multisampled; otherwise the colour check would only
            // repeat the one before.
            Assert.Equal(4, rig.GetView(0)!.TargetTexture!.antiAliasing);
            (px, w, h) = Screenshot();
            Assert.True(Pixels.Near(Pixels.At(px, w, 3 * w / 4, 3 * h / 4), (0, 255, 255)), "4 samples: " + Pixels.Show(Pixels.At(px, w, 3 * w / 4, 3 * h / 4)));

            // Only the rig's own component is switched off, so a red tile shows that the copies on
            // the views follow it.
            effect.enabled = false;
            Frames(1);
            (px, w, h) = Screenshot();
            Assert.True(Pixels.Near(Pixels.At(px, w, w / 4, h / 4), (255, 0, 0)), "effect off: " + Pixels.Show(Pixels.At(px, w, w / 4, h / 4)));
        }
        finally { Runtime.Reset(); }
    });
}
