using System.Numerics;
using Loom;
using Loom.RaylibHost;
using Raylib_cs;

public class RaylibInputTests
{
    [Fact]
    public void TheBackEndFeedsKeyboardMouseAndTouchDevicesInTheInputPhase() => WindowThread.Run(() =>
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // no display to open a window on
        Runtime.Reset();
        InputSystem.Reset();
        // The test process shares one window (see WindowThread).
        Assert.True(WindowThread.OpenWindow());
        try
        {
            RaylibInput.Install();
            RaylibInput.Install(); // a second install does not run the update twice
            for (int i = 0; i < 3; i++)
            {
                Raylib.BeginDrawing();
                Raylib.EndDrawing(); // polls the window's events
                Runtime.Tick(1 / 60f);
            }
            Assert.NotNull(InputSystem.keyboard);
            Assert.NotNull(InputSystem.touchscreen);
            var mouse = Assert.IsType<Mouse>(InputSystem.mouse);
            // From the bottom-left of the window, where raylib counts from the top-left.
            Assert.Equal(new Vector2(Raylib.GetMouseX(), Raylib.GetScreenHeight() - Raylib.GetMouseY()), mouse.position.ReadVector2());
            Assert.Equal(3, InputSystem.updateCount);
            Assert.False(Input.anyKey);
            Assert.Equal(0, Input.touchCount);
        }
        finally
        {
            Runtime.Reset();
            InputSystem.Reset();
        }
    });
}
