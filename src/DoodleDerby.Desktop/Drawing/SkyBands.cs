using System.Numerics;
using RColor = Raylib_cs.Color;

namespace DoodleDerby.Desktop.Drawing;

/// <summary>
/// The sky as bands across the screen, two quads a band, coloured at their corners by how far
/// above the horizon each corner looks. The screen is cleared to the horizon colour first, so a
/// quad whose four corners are all that colour would paint the very pixels already there: those
/// are left out, which from a camera looking down (the fight's) is most of the screen.
/// </summary>
internal static class SkyBands
{
    public const int Rows = 16;
    public const int Columns = 2;

    /// <summary>Room for the corner colours: <see cref="Rows"/> + 1 lines of <see cref="Columns"/> + 1 points.</summary>
    public const int CornerCount = (Rows + 1) * (Columns + 1);

    /// <summary>Clip-space x or y of corner line <paramref name="line"/> out of <paramref name="lines"/> bands.</summary>
    public static float Edge(int line, int lines) => -1f + 2f * line / lines;

    /// <summary>
    /// Colours every corner for this view, from <paramref name="horizon"/> at and below the horizon
    /// to <paramref name="top"/> a little above it, and returns how many quads are left to draw.
    /// </summary>
    public static int Fill(Matrix4x4 view, Matrix4x4 projection, RColor horizon, RColor top, Span<RColor> corners)
    {
        if (corners.Length < CornerCount) throw new ArgumentException("Too little room for the sky's corners.", nameof(corners));
        Matrix4x4.Invert(view * projection, out var toWorld);
        Matrix4x4.Invert(view, out var eye);
        var origin = eye.Translation;
        for (int line = 0; line <= Rows; line++)
        {
            float y = Edge(line, Rows);
            for (int k = 0; k <= Columns; k++)
            {
                var far = Vector4.Transform(new Vector4(Edge(k, Columns), y, 1f, 1f), toWorld);
                var direction = far.W != 0f ? new Vector3(far.X, far.Y, far.Z) / far.W - origin : Vector3.UnitY;
                float height = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction).Y : 0f;
                float t = Math.Clamp(height / 0.17f, 0f, 1f);
                t = t * (2f - t);
                corners[line * (Columns + 1) + k] = new RColor(Mix(horizon.R, top.R, t), Mix(horizon.G, top.G, t), Mix(horizon.B, top.B, t), (byte)255);
            }
        }
        int quads = 0;
        for (int row = 0; row < Rows; row++)
            for (int col = 0; col < Columns; col++)
                if (!AllCleared(corners, row, col, horizon)) quads++;
        return quads;
    }

    /// <summary>True when the quad at <paramref name="row"/>, <paramref name="col"/> would only repaint the cleared colour.</summary>
    public static bool AllCleared(ReadOnlySpan<RColor> corners, int row, int col, RColor horizon)
    {
        const int stride = Columns + 1;
        return Same(corners[row * stride + col], horizon) && Same(corners[row * stride + col + 1], horizon)
            && Same(corners[(row + 1) * stride + col], horizon) && Same(corners[(row + 1) * stride + col + 1], horizon);
    }

    private static bool Same(RColor a, RColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private static byte Mix(byte a, byte b, float t) => (byte)Math.Clamp(a + (b - a) * t + 0.5f, 0f, 255f);
}
