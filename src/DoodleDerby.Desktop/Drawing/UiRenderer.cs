using System.Numerics;
using DoodleDerby.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace DoodleDerby.Desktop.Drawing;

/// <summary>
/// Draws the interface's draw list: screen canvases flat over the 3D view, world-space canvases
/// (name tags) as planes in the 3D view. Every command is drawn about its centre with its
/// rotation; sprites resolve to the GPU copies the world renderer keeps. Rounded boxes, discs and
/// text go through the <see cref="ShapeBatch"/> where it could be made; the rest, and everything
/// without it, through raylib's own shapes and text.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    /// <summary>Most steps a rounded corner (a quarter turn) or a whole circle is drawn with: enough for the largest on screen.</summary>
    public const int MaxCornerSegments = 8;
    public const int MaxCircleSegments = 40;

    // Fewest steps, so raylib never falls back to its own choice (made in draw units, not pixels).
    private const int MinCornerSegments = 4;
    private const int MinCircleSegments = 8;

    /// <summary>How far, in pixels, a curve's straight steps may fall inside the true arc: well under a pixel, so no edge moves.</summary>
    public const float CurveTolerance = 0.25f;

    // Pixels per draw unit of the canvas being drawn: 1 on the screen, the projected size of a unit for a name tag.
    private float _pixelsPerUnit = 1f;

    private readonly FontSet _fonts;
    private readonly WorldRenderer _world;
    private readonly Log _log;
    private readonly HashSet<Sprite> _reportedSprites = new(ReferenceEqualityComparer.Instance);

    public UiRenderer(FontSet fonts, WorldRenderer world, Log log)
    {
        _fonts = fonts;
        _world = world;
        _log = log;
    }

    // Plain shapes (panels, buttons, outlines, rings) take their colour from their vertices alone.
    // raylib's own shader samples the shapes texture for them all the same, and that is the font
    // atlas's white patch, filtered trilinearly for the text: on software GL a pixel of a panel
    // cost three times what the same pixel costs without the lookup. The result is the same colour
    // (white times the vertex colour), so they are drawn with a shader that skips the lookup.
    private const string FlatFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private Shader _flat;
    private bool _flatTried;
    private bool _flatOn;

    // Rounded boxes, discs and text as one quad each (see ShapeBatch); made at the first of them.
    private ShapeBatch? _shapes;
    private bool _shapesTried;
    private bool _shapeOn;

    // Name tags' plain boxes stay on raylib's shader: seen in perspective, their see-through backs
    // came out a shade apart from it with the flat one (one step of 255 here and there), and they
    // are little. Their rounded shapes and text go through the shape batch like the screen's.
    private bool _flatAllowed;

    /// <summary>The next shapes are plain colour: the flat shader from here (one batch break when it changes).</summary>
    private void Flat()
    {
        EndShapes();
        if (_flatOn || !_flatAllowed) return;
        if (!_flatTried)
        {
            _flatTried = true;
            var shader = Raylib.LoadShaderFromMemory(null, FlatFragment);
            if (Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault()) _flat = shader;
            else _log.Warning("The flat interface shader did not compile; plain shapes use raylib's default shader.");
        }
        if (_flat.Id == 0) return;
        Raylib.BeginShaderMode(_flat);
        _flatOn = true;
    }

    // Opaque shapes are drawn with blending off: what they cover is replaced all the same, and
    // software GL then writes their pixels without reading the ones under them first.
    private bool _blendOff;

    /// <summary>The next shapes are plain <paramref name="color"/>: flat, and unblended when it is opaque.</summary>
    private void Solid(RColor color)
    {
        Flat();
        if (!_flatOn) return;
        bool opaque = color.A == 255;
        if (opaque == _blendOff) return;
        Rlgl.DrawRenderBatchActive();
        if (opaque) Rlgl.DisableColorBlend();
        else Rlgl.EnableColorBlend();
        _blendOff = opaque;
    }

    /// <summary>The next draws sample a picture (text, sprites): raylib's own shader again.</summary>
    private void Textured()
    {
        EndShapes();
        if (!_flatOn) return;
        if (_blendOff)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            _blendOff = false;
        }
        Raylib.EndShaderMode();
        _flatOn = false;
    }

    /// <summary>The next draws are shape quads; false when they cannot be had (the triangles are drawn instead).</summary>
    private bool Shapes()
    {
        if (_shapeOn) return true;
        if (!_shapesTried)
        {
            _shapesTried = true;
            _shapes = ShapeBatch.Create(_log);
        }
        if (_shapes is null) return false;
        // Blending back on (their edges are smoothed); what raylib has queued goes out under them
        // when they are drawn (ShapeBatch.Flush).
        Textured();
        _shapeOn = true;
        return true;
    }

    /// <summary>Draws the queued shape quads: anything drawn from here lies over them.</summary>
    private void EndShapes()
    {
        if (!_shapeOn) return;
        _shapes!.Flush();
        _shapeOn = false;
    }

    public void Dispose()
    {
        if (_flat.Id != 0) Raylib.UnloadShader(_flat);
        _flat = default;
        _shapes?.Dispose();
        _shapes = null;
    }

    /// <summary>
    /// Steps for one rounded corner of <paramref name="radiusPixels"/>: as few as keep each step
    /// within <see cref="CurveTolerance"/> of the arc. Every step is two more thin triangles, and on
    /// software GL a frame's interface paid more for its small corners' triangles (a name tag's
    /// health pips are a few pixels round) than for their pixels.
    /// </summary>
    public static int CornerSegmentsFor(float radiusPixels) =>
        Math.Clamp(StepsFor(radiusPixels, MathF.PI / 2f), MinCornerSegments, MaxCornerSegments);

    /// <summary>Steps for a whole circle of <paramref name="radiusPixels"/>, as <see cref="CornerSegmentsFor"/>.</summary>
    public static int CircleSegmentsFor(float radiusPixels) =>
        Math.Clamp(StepsFor(radiusPixels, MathF.Tau), MinCircleSegments, MaxCircleSegments);

    private static int StepsFor(float radiusPixels, float turn)
    {
        if (!(radiusPixels > CurveTolerance) || !float.IsFinite(radiusPixels)) return radiusPixels > 0f && float.IsPositiveInfinity(radiusPixels) ? int.MaxValue : 1;
        // A chord spanning angle a lies r (1 - cos(a / 2)) inside the arc.
        float step = 2f * MathF.Acos(1f - CurveTolerance / radiusPixels);
        return (int)MathF.Min(MathF.Ceiling(turn / step), int.MaxValue / 2);
    }

    private int Corners(float radius) => CornerSegmentsFor(radius * _pixelsPerUnit);

    private int CircleSteps(float radius) => CircleSegmentsFor(radius * _pixelsPerUnit);

    /// <summary>Commands drawn in the last frame (screen and world), for the host's summary and tests.</summary>
    public int CommandsDrawn { get; private set; }

    /// <summary>Builds this frame's list and draws the screen part; call after the 3D view.</summary>
    public void Draw(Scene scene)
    {
        CommandsDrawn = 0;
        var list = scene.UI().BuildDrawList();
        Rlgl.DrawRenderBatchActive();
        DrawWorldCanvases(list);
        ScreenPixels.Begin2D();
        // Only now, after the world part: leaving its 3D view turns culling back on, and the fans
        // of circle pictures and clockwise fills wind the way culling drops, so the menu button
        // vanished whenever a name tag was up.
        TwoSided();
        _flatAllowed = true;
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++) DrawCommand(in commands[i]);
        CommandsDrawn += commands.Length;
        Textured();
        _flatAllowed = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawWorldCanvases(UIDrawList list)
    {
        var batches = list.WorldCanvases;
        if (batches.Length == 0) return;
        var commands = list.WorldCommands;
        _world.BeginScreenView();
        // A tag seen from behind (a carrier driving away) is turned, not gone.
        TwoSided();
        // Hidden behind scenery, but not writing depth: a tag's text sits exactly on its own
        // background, and depth writes there would make the two fight pixel by pixel.
        Rlgl.DisableDepthMask();
        foreach (var batch in batches)
        {
            if (batch.Count <= 0 || batch.Start < 0 || batch.Start + batch.Count > commands.Length) continue;
            _pixelsPerUnit = PixelsPerUnit(batch.DrawPlaneToWorld);
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(Matrix4x4.Transpose(batch.DrawPlaneToWorld));
            for (int i = batch.Start; i < batch.Start + batch.Count; i++) DrawCommand(in commands[i]);
            Rlgl.PopMatrix();
            CommandsDrawn += batch.Count;
        }
        _pixelsPerUnit = 1f;
        EndShapes();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        _world.EndScreenView();
    }

    /// <summary>
    /// About how many pixels one unit of a world canvas's draw plane covers on the screen, from
    /// where its origin and a step along each of its axes land (the larger of the two steps).
    /// Behind the camera or degenerate: unknown, so curves get their most steps.
    /// </summary>
    private float PixelsPerUnit(Matrix4x4 planeToWorld)
    {
        var toClip = planeToWorld * _world.ScreenViewProjection;
        var o = Vector4.Transform(new Vector4(0f, 0f, 0f, 1f), toClip);
        var x = Vector4.Transform(new Vector4(1f, 0f, 0f, 1f), toClip);
        var y = Vector4.Transform(new Vector4(0f, 1f, 0f, 1f), toClip);
        if (!(o.W > 1e-4f && x.W > 1e-4f && y.W > 1e-4f)) return float.PositiveInfinity;
        var half = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) * 0.5f;
        var po = new Vector2(o.X, o.Y) / o.W * half;
        float step = MathF.Max(Vector2.Distance(new Vector2(x.X, x.Y) / x.W * half, po), Vector2.Distance(new Vector2(y.X, y.Y) / y.W * half, po));
        return float.IsFinite(step) ? step : float.PositiveInfinity;
    }

    /// <summary>
    /// Flat shapes are two-sided: turned or mirrored ones, and fans wound either way, must not
    /// vanish. Set afresh for each part of the frame: the 3D view's end puts raylib's culling back.
    /// </summary>
    private static void TwoSided()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
    }

    private void DrawCommand(in UIDrawCommand cmd)
    {
        if (!float.IsFinite(cmd.Center.X) || !float.IsFinite(cmd.Center.Y)) return;
        if (cmd.Kind == UIDrawKind.Text)
        {
            // With the shapes where it can be (see FontSet.Lay), else raylib's own text drawing.
            if (!Shapes()) Textured();
            DrawText(in cmd);
            return;
        }
        var size = cmd.Size;
        if (!(size.X > 0f) || !(size.Y > 0f) || !float.IsFinite(size.X) || !float.IsFinite(size.Y)) return;

        bool turned = cmd.Rotation != 0f && float.IsFinite(cmd.Rotation);
        Vector2 center = cmd.Center;
        if (turned)
        {
            // Shapes are drawn about the origin, then moved and turned into place.
            Rlgl.PushMatrix();
            Rlgl.Translatef(center.X, center.Y, 0f);
            Rlgl.Rotatef(cmd.Rotation, 0f, 0f, 1f);
            center = Vector2.Zero;
        }
        var box = new Rectangle(center.X - size.X * 0.5f, center.Y - size.Y * 0.5f, size.X, size.Y);
        var color = WorldRenderer.ToRaylib(cmd.Color);
        float fill = float.IsFinite(cmd.RadialFill) ? Math.Clamp(cmd.RadialFill, 0f, 1f) : 1f;

        if (fill >= 1f && TryShapeQuads(cmd, center, size, color))
        {
            if (turned) Rlgl.PopMatrix();
            return;
        }
        if (cmd.Kind != UIDrawKind.Image) Solid(color);
        switch (cmd.Kind)
        {
            case UIDrawKind.Rect:
                if (fill < 1f) RadialFan(box, cmd, fill, color, null);
                else Raylib.DrawRectangleRec(box, color);
                Outline(box, cmd, 0f);
                break;
            case UIDrawKind.RoundedRect:
                float radius = MathF.Max(0f, cmd.CornerRadius);
                float roundness = Roundness(box, radius);
                if (fill < 1f) RadialFan(box, cmd, fill, color, null);
                else if (roundness > 0f) Raylib.DrawRectangleRounded(box, roundness, Corners(roundness * MathF.Min(box.Width, box.Height) * 0.5f), color);
                else Raylib.DrawRectangleRec(box, color);
                Outline(box, cmd, roundness);
                break;
            case UIDrawKind.Circle:
                DrawEllipse(center, size, cmd, fill, color);
                break;
            case UIDrawKind.Image:
                DrawImage(box, cmd, fill, color);
                break;
        }

        if (turned) Rlgl.PopMatrix();
    }

    /// <summary>
    /// A rounded box or a round disc, filled and outlined, as one shape quad. False where the
    /// triangles must do it: a box without rounding (already two triangles), an oval, a radial
    /// fill, or no shape shader.
    /// </summary>
    private bool TryShapeQuads(in UIDrawCommand cmd, Vector2 center, Vector2 size, RColor color)
    {
        var half = size * 0.5f;
        float radius;
        bool outlineOutside;
        switch (cmd.Kind)
        {
            case UIDrawKind.RoundedRect:
                radius = MathF.Min(MathF.Max(0f, cmd.CornerRadius), MathF.Min(half.X, half.Y));
                if (!(radius > 0f)) return false;
                // raylib's rounded outline runs outside the box, round the grown corner.
                outlineOutside = true;
                break;
            case UIDrawKind.Circle when MathF.Abs(half.X - half.Y) < 0.5f:
                radius = MathF.Max(half.X, half.Y);
                half = new Vector2(radius);
                // A disc's rim lies inside it.
                outlineOutside = false;
                break;
            default:
                return false;
        }
        if (!Shapes()) return false;
        bool outlined = cmd.OutlineWidth > 0f && float.IsFinite(cmd.OutlineWidth) && cmd.OutlineColor.A > 0f;
        float w = outlined ? cmd.OutlineWidth : 0f;
        var outline = outlined ? WorldRenderer.ToRaylib(cmd.OutlineColor) : color;
        if (outlineOutside && outlined)
        {
            half += new Vector2(w);
            radius += w;
        }
        // A pixel and a half of room outside the shape for its smoothed edge to fade out in.
        float margin = 1.5f / _pixelsPerUnit;
        if (!float.IsFinite(margin)) margin = 0f;
        _shapes!.Add(center, half, radius, color, outline, w, margin, Rlgl.GetMatrixTransform());
        return true;
    }

    private static float Roundness(Rectangle box, float radius)
    {
        float half = MathF.Min(box.Width, box.Height) * 0.5f;
        return half <= 0f ? 0f : Math.Clamp(radius / half, 0f, 1f);
    }

    private void Outline(Rectangle box, in UIDrawCommand cmd, float roundness)
    {
        if (!(cmd.OutlineWidth > 0f) || cmd.OutlineColor.A <= 0f) return;
        var color = WorldRenderer.ToRaylib(cmd.OutlineColor);
        Solid(color);
        // The line's outer edge is the longer curve.
        float radius = roundness * MathF.Min(box.Width, box.Height) * 0.5f + cmd.OutlineWidth;
        if (roundness > 0f) Raylib.DrawRectangleRoundedLinesEx(box, roundness, Corners(radius), cmd.OutlineWidth, color);
        else Raylib.DrawRectangleLinesEx(box, cmd.OutlineWidth, color);
    }

    private void DrawEllipse(Vector2 center, Vector2 size, in UIDrawCommand cmd, float fill, RColor color)
    {
        int steps = CircleSteps(MathF.Max(size.X, size.Y) * 0.5f);
        // A unit circle scaled to the box, so ovals come out right.
        Rlgl.PushMatrix();
        Rlgl.Translatef(center.X, center.Y, 0f);
        Rlgl.Scalef(size.X * 0.5f, size.Y * 0.5f, 1f);
        if (fill >= 1f)
        {
            FillDisc(steps, color);
        }
        else if (fill > 0f)
        {
            // raylib's angles run clockwise from +X on a y-down target; ours start from up.
            float start = cmd.RadialStart - 90f;
            float sweep = 360f * fill * (cmd.RadialClockwise ? 1f : -1f);
            Raylib.DrawCircleSector(Vector2.Zero, 1f, MathF.Min(start, start + sweep), MathF.Max(start, start + sweep), steps, color);
        }
        Rlgl.PopMatrix();
        if (cmd.OutlineWidth > 0f && cmd.OutlineColor.A > 0f)
        {
            float rx = size.X * 0.5f, ry = size.Y * 0.5f;
            if (MathF.Abs(rx - ry) < 0.5f)
            {
                var outline = WorldRenderer.ToRaylib(cmd.OutlineColor);
                Solid(outline);
                Raylib.DrawRing(center, MathF.Max(0f, rx - cmd.OutlineWidth), rx, 0f, 360f, steps, outline);
            }
        }
    }

    /// <summary>
    /// The unit disc as the polygon of <paramref name="steps"/> sides raylib's own circle draws, cut
    /// into slabs across it instead of slices from the centre: the same pixels, but a big button's
    /// forty slivers all met in the middle, where software GL then shaded the same pixels over and over.
    /// </summary>
    private static void FillDisc(int steps, RColor color)
    {
        var shapes = Raylib.GetShapesTexture();
        var rec = Raylib.GetShapesTextureRectangle();
        float u = (rec.X + rec.Width * 0.5f) / Math.Max(shapes.Width, 1);
        float v = (rec.Y + rec.Height * 0.5f) / Math.Max(shapes.Height, 1);
        // Room for the whole disc in the batch, as raylib's own shapes make sure of.
        Rlgl.CheckRenderBatchLimit(4 * (steps / 2 + 1));
        Rlgl.SetTexture(shapes.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u, v);
        float step = MathF.Tau / steps;
        // Walk both ways round from the first corner, joining each pair with the pair before it.
        for (int i = 0, j = steps; ; i++, j--)
        {
            int ni = i + 1, nj = j - 1;
            if (ni > nj) break;
            Corner(i);
            Corner(ni);
            Corner(nj);
            Corner(ni == nj ? nj : j);
            if (ni == nj) break;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Corner(int k)
        {
            float a = (k % steps) * step;
            Rlgl.Vertex2f(MathF.Cos(a), MathF.Sin(a));
        }
    }

    private void DrawImage(Rectangle box, in UIDrawCommand cmd, float fill, RColor color)
    {
        var texture = Resolve(cmd.Sprite);
        if (texture is not { } tex)
        {
            // Without its picture the element still shows where it is, in its colour.
            Solid(color);
            Raylib.DrawRectangleRec(box, color);
            return;
        }
        Textured();
        var uv = cmd.Uv;
        if (fill < 1f)
        {
            RadialFan(box, cmd, fill, color, tex);
            return;
        }
        if (cmd.Source is DoodleDerby.Platform.Image { Shape: ImageShape.Circle or ImageShape.RoundedRect } shaped)
        {
            MaskedImage(box, cmd, shaped.Shape, color, tex);
            return;
        }
        // The picture's rows go bottom first on the GPU; v = 0 is its top row, so flip.
        var source = new Rectangle(uv.X * tex.Width, (1f - uv.W) * tex.Height, (uv.Z - uv.X) * tex.Width, -(uv.W - uv.Y) * tex.Height);
        Raylib.DrawTexturePro(tex, source, box, Vector2.Zero, 0f, color);
    }

    /// <summary>
    /// Starts textured triangles. rlgl gives a draw that changes mode the default texture, so a
    /// texture set before the change is lost (the picture came out white); and a draw made by a
    /// texture change keeps the quads mode. Starting from an empty batch and setting the texture
    /// after the mode avoids both.
    /// </summary>
    private static void BeginTriangles(uint texture)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
    }

    /// <summary>Ends textured triangles and sends them, so what follows starts clean in its own mode.</summary>
    private static void EndTriangles()
    {
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The sprite cut to the image's own shape (an oval filling the box, or the box with its corners
    /// rounded): a fan of triangles from the centre to the shape's rim, each corner taking the
    /// sprite's uv at its place in the box, so the picture is masked rather than squeezed.
    /// </summary>
    private void MaskedImage(Rectangle box, in UIDrawCommand cmd, ImageShape shape, RColor color, Texture2D tex)
    {
        float radius = shape == ImageShape.Circle ? 0f : Math.Clamp(cmd.CornerRadius, 0f, MathF.Min(box.Width, box.Height) * 0.5f);
        int circleSteps = CircleSteps(MathF.Max(box.Width, box.Height) * 0.5f);
        int cornerSteps = Corners(radius);
        int rim = shape == ImageShape.Circle ? circleSteps : 4 * (cornerSteps + 1);
        var uv = cmd.Uv;
        var c = new Vector2(box.X + box.Width * 0.5f, box.Y + box.Height * 0.5f);

        BeginTriangles(tex.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var previous = RimPoint(0);
        for (int i = 1; i <= rim; i++)
        {
            var next = RimPoint(i % rim);
            Vertex(c);
            Vertex(previous);
            Vertex(next);
            previous = next;
        }
        EndTriangles();

        if (cmd.OutlineWidth > 0f && cmd.OutlineColor.A > 0f)
        {
            var outline = WorldRenderer.ToRaylib(cmd.OutlineColor);
            Solid(outline);
            if (shape == ImageShape.RoundedRect) Outline(box, cmd, Roundness(box, radius));
            else if (MathF.Abs(box.Width - box.Height) < 1f)
                Raylib.DrawRing(c, MathF.Max(0f, box.Width * 0.5f - cmd.OutlineWidth), box.Width * 0.5f, 0f, 360f, circleSteps, outline);
        }

        Vector2 RimPoint(int i)
        {
            if (shape == ImageShape.Circle)
            {
                float a = i * MathF.Tau / circleSteps;
                return c + new Vector2(MathF.Cos(a) * box.Width * 0.5f, MathF.Sin(a) * box.Height * 0.5f);
            }
            // Corners clockwise on screen from the top-left, each a quarter turn of cornerSteps steps.
            int corner = i / (cornerSteps + 1);
            int step = i % (cornerSteps + 1);
            float angle = MathF.PI * (1f + corner * 0.5f) + step * (MathF.PI * 0.5f / cornerSteps);
            var centre = corner switch
            {
                0 => new Vector2(box.X + radius, box.Y + radius),
                1 => new Vector2(box.X + box.Width - radius, box.Y + radius),
                2 => new Vector2(box.X + box.Width - radius, box.Y + box.Height - radius),
                _ => new Vector2(box.X + radius, box.Y + box.Height - radius),
            };
            return centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        }

        void Vertex(Vector2 p)
        {
            float u = uv.X + (p.X - box.X) / box.Width * (uv.Z - uv.X);
            float v = uv.Y + (p.Y - box.Y) / box.Height * (uv.W - uv.Y);
            Rlgl.TexCoord2f(u, 1f - v);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    private Texture2D? Resolve(Sprite? sprite)
    {
        switch (sprite?.Source)
        {
            case Texture t:
                return _world.TextureFor(t);
            case RenderTarget rt:
                return _world.TextureFor(rt.Pixels);
            case null when sprite is null:
                return null;
            default:
                if (_reportedSprites.Add(sprite!))
                    _log.Warning($"{sprite} has no picture the host can draw ({sprite!.Source?.GetType().Name ?? "none"}); drawn as a plain box.");
                return null;
        }
    }

    /// <summary>
    /// A pie-shaped part of the box, from the fill's start angle round by <paramref name="fill"/>
    /// of a turn, as a fan from the centre to points on the box edge (textured when given).
    /// </summary>
    private static void RadialFan(Rectangle box, in UIDrawCommand cmd, float fill, RColor color, Texture2D? texture)
    {
        if (fill <= 0f) return;
        const int Steps = 48;
        int steps = Math.Max(2, (int)MathF.Ceiling(Steps * fill));
        float start = (cmd.RadialStart - 90f) * MathF.PI / 180f;
        float sweep = 2f * MathF.PI * fill * (cmd.RadialClockwise ? 1f : -1f);
        var c = new Vector2(box.X + box.Width * 0.5f, box.Y + box.Height * 0.5f);
        var half = new Vector2(box.Width * 0.5f, box.Height * 0.5f);
        var uv = cmd.Uv;

        BeginTriangles(texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var previous = EdgePoint(start);
        for (int i = 1; i <= steps; i++)
        {
            var next = EdgePoint(start + sweep * i / steps);
            Vertex(Vector2.Zero);
            Vertex(previous);
            Vertex(next);
            previous = next;
        }
        EndTriangles();

        Vector2 EdgePoint(float angle)
        {
            // Where a ray from the centre at this angle leaves a unit square, in -1..1 units.
            var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            float k = 1f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            return d * k;
        }

        void Vertex(Vector2 unit)
        {
            float u = uv.X + (unit.X * 0.5f + 0.5f) * (uv.Z - uv.X);
            float v = uv.Y + (unit.Y * 0.5f + 0.5f) * (uv.W - uv.Y);
            Rlgl.TexCoord2f(u, 1f - v);
            Rlgl.Vertex2f(c.X + unit.X * half.X, c.Y + unit.Y * half.Y);
        }
    }

    private void DrawText(in UIDrawCommand cmd)
    {
        if (string.IsNullOrEmpty(cmd.Text) || !(cmd.FontSize > 0f) || !float.IsFinite(cmd.TextPosition.X)) return;
        var at = cmd.TextPosition;
        float size = cmd.FontSize;
        float rotation = float.IsFinite(cmd.Rotation) ? cmd.Rotation : 0f;
        if ((cmd.Effects & TextEffects.Shadow) != 0 && cmd.ShadowColor.A > 0f)
            Glyphs(cmd.Text, at + cmd.ShadowOffset, size, rotation, WorldRenderer.ToRaylib(cmd.ShadowColor), cmd.Bold, outline: false);
        if ((cmd.Effects & TextEffects.Outline) != 0 && cmd.EffectColor.A > 0f)
        {
            var outline = WorldRenderer.ToRaylib(cmd.EffectColor);
            if (_fonts.HasOutline(cmd.Bold))
            {
                Glyphs(cmd.Text, at, size, rotation, outline, cmd.Bold, outline: true);
            }
            else
            {
                // No grown glyphs for this weight: eight offset copies, a twelfth of the size out.
                float w = MathF.Max(1f, size / 12f);
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    Glyphs(cmd.Text, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * w, size, rotation, outline, cmd.Bold, outline: false);
                }
            }
        }
        Glyphs(cmd.Text, at, size, rotation, WorldRenderer.ToRaylib(cmd.Color), cmd.Bold, outline: false);
    }

    private void Glyphs(string text, Vector2 at, float size, float rotation, RColor color, bool bold, bool outline)
    {
        if (_shapeOn) _fonts.Lay(_shapes!, text, at, size, rotation, color, bold, outline);
        else if (outline) _fonts.DrawOutline(text, at, size, rotation, color, bold);
        else _fonts.DrawRotated(text, at, size, rotation, color, bold);
    }
}
