using System.Numerics;
using DoodleDerby.Content.Pictures;
using DoodleDerby.Platform;

namespace DoodleDerby.Content;

/// <summary>
/// The game's icon, drawn like its pictures: a painted swoosh and a little red carrier on a blue
/// tile. Drawn at any size from one layout in 64ths of the side, so a window manager's small and
/// large icons are both sharp.
/// </summary>
public static class GameIcon
{
    public static Canvas2D Draw(int size, Log? log = null)
    {
        var c = new Canvas2D(size, size, Color.Clear, log);
        float u = c.Width / 64f;
        Vector2 P(float x, float y) => new(x * u, y * u);

        c.FillRoundRect(P(2, 2), P(62, 62), 13 * u, Palette.ButtonBlue);
        c.FillRoundRect(P(2, 40), P(62, 62), 13 * u, Palette.Grass);
        c.FillPolygon(new[] { P(2, 40), P(62, 40), P(62, 48), P(2, 48) }, Palette.Grass);
        c.StrokeRoundRect(P(2, 2), P(62, 62), 13 * u, 2.5f * u, Palette.PanelOutline);

        // The doodle: one bold stroke of paint across the sky.
        c.StrokePolyline(new[] { P(10, 24), P(18, 14), P(28, 22), P(38, 12), P(50, 18) }, 5f * u, Palette.Gold);

        // The carrier it turns into.
        c.FillRoundRect(P(12, 31), P(52, 44), 5 * u, Palette.ButtonRed);
        c.FillRoundRect(P(20, 24), P(42, 34), 4 * u, Palette.ButtonRed);
        c.FillRoundRect(P(24, 27), P(38, 32), 2 * u, Palette.Sky);
        c.StrokeRoundRect(P(12, 31), P(52, 44), 5 * u, 1.5f * u, Palette.PanelOutline);
        foreach (float x in new[] { 21f, 43f })
        {
            c.FillCircle(P(x, 45), 6.5f * u, Palette.Ink);
            c.FillCircle(P(x, 45), 2.5f * u, Palette.PanelFill);
        }
        return c;
    }

    /// <summary>The icon as 8-bit RGBA rows from the top, the layout window systems take.</summary>
    public static byte[] Rgba(int size, Log? log = null)
    {
        var c = Draw(size, log);
        var bytes = new byte[c.Width * c.Height * 4];
        for (int y = 0; y < c.Height; y++)
            for (int x = 0; x < c.Width; x++)
            {
                var p = c[x, y];
                // The canvas blends over its transparent start as if it were black; a window
                // system wants straight colour with its alpha, or the tile's rim comes out dark.
                if (p.A > 0f && p.A < 1f) p = new Color(p.R / p.A, p.G / p.A, p.B / p.A, p.A);
                int i = (y * c.Width + x) * 4;
                bytes[i] = Color.ToByte(p.R);
                bytes[i + 1] = Color.ToByte(p.G);
                bytes[i + 2] = Color.ToByte(p.B);
                bytes[i + 3] = Color.ToByte(p.A);
            }
        return bytes;
    }
}
