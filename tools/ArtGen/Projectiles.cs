/*
 * Draws the arrow and rock sheets and adds both to the given Output. Sheet.Tag calls each lambda
 * once per frame with the frame's index, and that index alone makes the frames differ.
 */
using System.Numerics;

namespace ArtGen;

/// <summary>What the ranged enemies launch: the archer's arrow and the goblin's rock. Pivot at the centre.</summary>
internal static class Projectiles
{
    public static void Build(Output o)
    {
        var arrow = new Sheet("arrow", 24, 9, 12, 4) { Facing = "left", Description = "archer's arrow, flying left; mirror for right" };
        // Frame i skips streak columns where (x + i) % 3 is 0: 15, 18 and 21 in frame 0, then 14,
        // 17, 20 and 23. The shaft, drawn later, covers those up to x 19.
        arrow.Tag("fly", 2, 60, i =>
        {
            var c = new Canvas(24, 9);
            // motion streak behind
            for (int x = 14; x < 24; x++) if ((x + i) % 3 != 0) c.Set(x, 4, Pal.A(Pal.Moon, 90 + (24 - x) * 12));
            c.Line(4, 4, 19, 4, Pal.Tan);
            c.Line(5, 5, 19, 5, Pal.Brown);
            // head
            c.Set(1, 4, Pal.White); c.Set(2, 4, Pal.Moon); c.Set(3, 4, Pal.Moon); c.Set(3, 3, Pal.Steel); c.Set(3, 5, Pal.Steel);
            c.Set(4, 3, Pal.Dusk); c.Set(4, 5, Pal.Dusk); c.Set(2, 5, Pal.Steel);
            // fletching
            for (int k = 0; k < 3; k++) { c.Set(17 + k, 3 - (k == 2 ? 1 : 0), Pal.Red); c.Set(17 + k, 6 + (k == 2 ? 1 : 0), Pal.Blood); }
            c.Outline(Pal.Ink);
            c.Set(1, 4, Pal.White);
            return c;
        });
        o.Add(arrow);

        var rock = new Sheet("rock", 16, 16, 8, 8) { Description = "goblin's thrown rock, tumbling" };
        rock.Tag("fly", 4, 70, i =>
        {
            var c = new Canvas(16, 16);
            var m = new Mask(16, 16);
            var ctr = new Vector2(8, 8);
            Vector2[] pts = new Vector2[7];
            float[] r = [5.2f, 4.2f, 5f, 4.6f, 5.4f, 4f, 4.8f];
            // Corners sit 360 / 7 degrees apart and turn 22.5 degrees a frame, so frame 3 stands
            // at 67.5. The longest radius, 5.4, reaches 13.4 from centre 8 and stays inside the
            // cell.
            for (int k = 0; k < 7; k++) pts[k] = ctr + V.Dir(i * 22.5f + k * 360f / 7) * r[k];
            m.Poly(pts);
            m.Paint(c, Ramps.Stone);
            var crack = ctr + V.Dir(i * 22.5f + 40) * 2;
            c.Set((int)crack.X, (int)crack.Y, Pal.Ink);
            c.Set((int)crack.X + 1, (int)crack.Y + 1, Pal.WolfDark);
            return c;
        });
        o.Add(rock);
    }
}
