using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace DoodleDerby.Desktop.Drawing;

/// <summary>
/// Translucent world-space shapes sent through raylib's vertex batch (one draw call for many):
/// soft round billboards for particles, dark blobs for contact shadows, ribbons for trails.
/// They test depth but do not write it, so overlapping puffs blend instead of cutting each other.
/// Within a run the picture and the blending can change (<see cref="Use"/>); each change costs a
/// draw call, so callers group shapes by look.
/// </summary>
internal sealed class SoftShapes : IDisposable
{
    private readonly Texture2D _dot;
    private uint _texture;
    private bool _additive;

    public SoftShapes()
    {
        // A white disc fading to transparent at its rim: a soft particle and, tinted black, a shadow.
        var image = Raylib.GenImageGradientRadial(64, 64, 0.35f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
    }

    /// <summary>The soft disc's texture, the picture of shapes that bring none of their own.</summary>
    public uint DotTexture => _dot.Id;

    /// <summary>Starts a run of translucent shapes: earlier opaque geometry is flushed first.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        _texture = _dot.Id;
        _additive = false;
        Rlgl.SetTexture(_texture);
        Rlgl.Begin(DrawMode.Quads);
    }

    /// <summary>
    /// Shapes from here on use <paramref name="texture"/>, blended over what is there or, when
    /// <paramref name="additive"/>, added as light (sparks glow where they cross).
    /// </summary>
    public void Use(uint texture, bool additive)
    {
        if (texture == _texture && additive == _additive) return;
        Rlgl.End();
        if (additive != _additive)
        {
            // Blending is state of the whole batch: what is queued goes out under the old mode.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            _additive = additive;
        }
        _texture = texture;
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
    }

    public void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        if (_additive)
        {
            Rlgl.SetBlendMode(BlendMode.Alpha);
            _additive = false;
        }
        Rlgl.EnableDepthMask();
    }

    /// <summary>A camera-facing soft disc of diameter <paramref name="size"/>; <paramref name="right"/>/<paramref name="up"/> are the camera's axes.</summary>
    public void Billboard(Vector3 center, Vector3 right, Vector3 up, float size, float rotationRadians, RColor color)
    {
        if (!(size > 0f) || !float.IsFinite(size) || color.A == 0) return;
        float h = size * 0.5f;
        if (rotationRadians != 0f && float.IsFinite(rotationRadians))
        {
            float c = MathF.Cos(rotationRadians), s = MathF.Sin(rotationRadians);
            (right, up) = (right * c + up * s, up * c - right * s);
        }
        var r = right * h;
        var u = up * h;
        Quad(center - r - u, center + r - u, center + r + u, center - r + u, color);
    }

    /// <summary>A quad about <paramref name="center"/> spanning <paramref name="halfX"/> and <paramref name="halfY"/> each way (u along x, v along y).</summary>
    public void OrientedQuad(Vector3 center, Vector3 halfX, Vector3 halfY, RColor color)
    {
        if (color.A == 0) return;
        Quad(center - halfX - halfY, center + halfX - halfY, center + halfX + halfY, center - halfX + halfY, color);
    }

    /// <summary>A blob lying on a horizontal surface at height <paramref name="groundY"/>.</summary>
    public void GroundBlob(Vector3 center, float groundY, float radiusX, float radiusZ, RColor color)
    {
        if (!(radiusX > 0f) || !(radiusZ > 0f) || color.A == 0) return;
        float y = groundY + 0.01f; // just above the surface so it never fights its depth
        Quad(new Vector3(center.X - radiusX, y, center.Z - radiusZ), new Vector3(center.X + radiusX, y, center.Z - radiusZ),
             new Vector3(center.X + radiusX, y, center.Z + radiusZ), new Vector3(center.X - radiusX, y, center.Z + radiusZ), color);
    }

    /// <summary>
    /// One segment of a ribbon between two points, widened across the view direction. Uses the
    /// disc's centre row of texels, so it is solid along its length and soft at its edges.
    /// </summary>
    public void RibbonSegment(Vector3 a, Vector3 b, float widthA, float widthB, RColor colorA, RColor colorB, Vector3 viewPosition)
    {
        var along = b - a;
        if (along.LengthSquared() < 1e-10f) return;
        var toView = viewPosition - (a + b) * 0.5f;
        var side = Vector3.Cross(along, toView);
        if (side.LengthSquared() < 1e-10f) return;
        side = Vector3.Normalize(side);
        var sa = side * (widthA * 0.5f);
        var sb = side * (widthB * 0.5f);
        Vertex(a - sa, 0f, 0.5f, colorA);
        Vertex(a + sa, 1f, 0.5f, colorA);
        Vertex(b + sb, 1f, 0.5f, colorB);
        Vertex(b - sb, 0f, 0.5f, colorB);
    }

    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, RColor color)
    {
        Vertex(a, 0f, 0f, color);
        Vertex(b, 1f, 0f, color);
        Vertex(c, 1f, 1f, color);
        Vertex(d, 0f, 1f, color);
    }

    private static void Vertex(Vector3 p, float u, float v, RColor color)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose() => Raylib.UnloadTexture(_dot);
}
