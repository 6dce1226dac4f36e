using System.Numerics;
using System.Runtime.InteropServices;
using DoodleDerby.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace DoodleDerby.Desktop.Drawing;

/// <summary>
/// The interface's rounded boxes, discs and glyphs, one quad each. A shape's edge is found per
/// pixel from its distance to a rounded box, fill and rim in one quad. Software GL pays per
/// triangle and per change of program far more than per pixel of a panel: raylib's rounded shapes
/// are dozens of triangles each (forty-odd for a panel, over a hundred for a big round button with
/// its rim), and its text needed a change of program against every panel. Here a shape is two
/// triangles, its edge smoothed over a pixel where the triangles' edges were hard steps. raylib's
/// own batch carries no per-vertex data a shape could ride in (its normals do not reach the
/// shader), so the quads have vertex buffers of their own, drawn in raylib's current view wherever
/// they are interleaved with its drawing.
/// <para>Shapes and glyphs have a program each, and a run of them is two draws: the shapes, then
/// the glyphs over them (see <see cref="LayerRun"/> for when a shape has to wait for the next run).
/// One program for both made every pixel pay for both, the picture's read and the edge's distance:
/// software GL runs both ways of a branch for every pixel.</para>
/// </summary>
internal sealed unsafe class ShapeBatch : IDisposable
{
    private const string ShapeVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexOutline;
        uniform mat4 mvp;
        out vec2 fragLocal;
        flat out vec4 fragShape;
        flat out vec4 fragColor;
        flat out vec4 fragOutline;
        void main()
        {
            fragLocal = vertexTexCoord;
            fragShape = vertexNormal;
            fragColor = vertexColor;
            fragOutline = vertexOutline;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // fragShape: the outer edge's half width, half height and corner radius, in the units of
    // fragLocal, and the outline's width inside that edge (the fill's colour within it).
    private const string ShapeFragmentSource = """
        #version 330
        in vec2 fragLocal;
        flat in vec4 fragShape;
        flat in vec4 fragColor;
        flat in vec4 fragOutline;
        out vec4 finalColor;
        void main()
        {
            vec2 q = abs(fragLocal) - fragShape.xy + fragShape.z;
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - fragShape.z;
            // Units per pixel here, so the edges are a pixel wide at any size, turn or slant.
            float px = max(length(fwidth(fragLocal)) * 0.70710678, 1e-6);
            vec4 c = mix(fragOutline, fragColor, clamp(0.5 - (d + fragShape.w) / px, 0.0, 1.0));
            finalColor = vec4(c.rgb, c.a * clamp(0.5 - d / px, 0.0, 1.0));
        }
        """;

    // The picture's texel times the colour, as raylib draws text.
    private const string GlyphVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragUv;
        flat out vec4 fragColor;
        void main()
        {
            fragUv = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string GlyphFragmentSource = """
        #version 330
        in vec2 fragUv;
        flat in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragUv) * fragColor;
        }
        """;

    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct ShapeVertex
    {
        public Vector3 Position;
        public Vector2 Local;
        public Vector4 Shape;
        public RColor Color;
        public RColor Outline;
    }

    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct GlyphVertex
    {
        public Vector3 Position;
        public Vector2 Uv;
        public RColor Color;
    }

    private const int VerticesPerQuad = 6;
    // Enough for every shape of a busy screen in one draw; more are drawn in several.
    private const int Capacity = 256 * VerticesPerQuad;

    private readonly ShapeVertex[] _shapeVertices = new ShapeVertex[Capacity];
    private readonly GlyphVertex[] _glyphVertices = new GlyphVertex[Capacity];
    private int _shapeCount;
    private int _glyphCount;
    private readonly LayerRun _run = new();
    // The view the queued quads are drawn in (raylib's modelview and projection), taken with the
    // first of them: the screen areas that decide their order are reckoned in it.
    private Matrix4x4 _view;
    private bool _viewTaken;
    private readonly Vector3[] _corners = new Vector3[4];

    private Program _shapeProgram;
    private Program _glyphProgram;
    // The picture the queued glyphs are cut from: another one means a draw first.
    private uint _texture;

    private struct Program
    {
        public Shader Shader;
        public int Mvp;
        public uint Vao;
        public uint Vbo;
    }

    private ShapeBatch() { }

    /// <summary>The batch, or null (logged) where its shaders or buffers cannot be made: the shapes' triangles are then drawn instead.</summary>
    public static ShapeBatch? Create(Log log)
    {
        var batch = new ShapeBatch();
        if (batch.Load()) return batch;
        log.Warning("The interface's shape shader or its buffers could not be made; panels and buttons are drawn as triangles.");
        batch.Dispose();
        return null;
    }

    private bool Load()
    {
        const int Float = 0x1406, UnsignedByte = 0x1401;
        if (!LoadProgram(ref _shapeProgram, ShapeVertexSource, ShapeFragmentSource, sizeof(ShapeVertex), new[]
            {
                ("vertexPosition", 3, Float, false, (int)Marshal.OffsetOf<ShapeVertex>(nameof(ShapeVertex.Position))),
                ("vertexTexCoord", 2, Float, false, (int)Marshal.OffsetOf<ShapeVertex>(nameof(ShapeVertex.Local))),
                ("vertexNormal", 4, Float, false, (int)Marshal.OffsetOf<ShapeVertex>(nameof(ShapeVertex.Shape))),
                ("vertexColor", 4, UnsignedByte, true, (int)Marshal.OffsetOf<ShapeVertex>(nameof(ShapeVertex.Color))),
                ("vertexOutline", 4, UnsignedByte, true, (int)Marshal.OffsetOf<ShapeVertex>(nameof(ShapeVertex.Outline))),
            }))
            return false;
        if (!LoadProgram(ref _glyphProgram, GlyphVertexSource, GlyphFragmentSource, sizeof(GlyphVertex), new[]
            {
                ("vertexPosition", 3, Float, false, (int)Marshal.OffsetOf<GlyphVertex>(nameof(GlyphVertex.Position))),
                ("vertexTexCoord", 2, Float, false, (int)Marshal.OffsetOf<GlyphVertex>(nameof(GlyphVertex.Uv))),
                ("vertexColor", 4, UnsignedByte, true, (int)Marshal.OffsetOf<GlyphVertex>(nameof(GlyphVertex.Color))),
            }))
            return false;
        int sampler = Raylib.GetShaderLocation(_glyphProgram.Shader, "texture0");
        if (sampler < 0) return false;
        // Glyphs are read from texture unit 0, set once: a program keeps its uniforms.
        int unit = 0;
        Rlgl.EnableShader(_glyphProgram.Shader.Id);
        Rlgl.SetUniform(sampler, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.DisableShader();
        return true;
    }

    private static bool LoadProgram(ref Program program, string vertex, string fragment, int stride, (string Name, int Size, int Type, bool Normalized, int Offset)[] attributes)
    {
        program.Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(program.Shader) || program.Shader.Id == Rlgl.GetShaderIdDefault()) return false;
        program.Mvp = Raylib.GetShaderLocation(program.Shader, "mvp");
        if (program.Mvp < 0) return false;
        var locations = new int[attributes.Length];
        for (int i = 0; i < attributes.Length; i++)
        {
            locations[i] = Raylib.GetShaderLocationAttrib(program.Shader, attributes[i].Name);
            if (locations[i] < 0) return false;
        }

        program.Vao = Rlgl.LoadVertexArray();
        if (program.Vao == 0 || !Rlgl.EnableVertexArray(program.Vao)) return false;
        program.Vbo = Rlgl.LoadVertexBuffer(null, Capacity * stride, true);
        if (program.Vbo == 0)
        {
            Rlgl.DisableVertexArray();
            return false;
        }
        for (int i = 0; i < attributes.Length; i++)
        {
            var a = attributes[i];
            Rlgl.SetVertexAttribute((uint)locations[i], a.Size, a.Type, a.Normalized, stride, a.Offset);
            Rlgl.EnableVertexAttribute((uint)locations[i]);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        return true;
    }

    /// <summary>
    /// Queues the rounded box of <paramref name="half"/> size about <paramref name="center"/>, in
    /// draw units, placed by raylib's current transform (<paramref name="transform"/>, as raylib
    /// holds it): <paramref name="color"/> inside, <paramref name="outline"/> in a band
    /// <paramref name="outlineWidth"/> wide along the inside of its edge. <paramref name="margin"/>
    /// is the room, in draw units, given to its smoothed edge.
    /// </summary>
    public void Add(Vector2 center, Vector2 half, float radius, RColor color, RColor outline, float outlineWidth, float margin, in Matrix4x4 transform)
    {
        var shape = new Vector4(half.X, half.Y, radius, outlineWidth);
        var e = half + new Vector2(margin);
        // raylib keeps its matrices column by column: transposed, they place points the System.Numerics way.
        var place = Matrix4x4.Transpose(transform);
        var a = Corner(-1f, -1f);
        var b = Corner(-1f, 1f);
        var c = Corner(1f, 1f);
        var d = Corner(1f, -1f);
        // Its place on screen matters only where a glyph is queued that it might cover.
        if (_shapeCount + VerticesPerQuad > Capacity || (_run.HasGlyphs && !Fits(a.Position, b.Position, c.Position, d.Position))) Flush();
        Quad(_shapeVertices, ref _shapeCount, a, b, c, d);

        ShapeVertex Corner(float sx, float sy)
        {
            var local = new Vector2(sx * e.X, sy * e.Y);
            return new ShapeVertex
            {
                Position = Vector3.Transform(new Vector3(center + local, 0f), place),
                Local = local,
                Shape = shape,
                Color = color,
                Outline = outline,
            };
        }
    }

    /// <summary>
    /// Queues a glyph: the part <paramref name="uv"/> (u0, v0, u1, v1) of the picture
    /// <paramref name="texture"/> over the box from <paramref name="topLeft"/>, placed like
    /// <see cref="Add"/>. Glyphs draw after the run's shapes, so a label and its panel share a run.
    /// </summary>
    public void AddGlyph(uint texture, Vector2 topLeft, Vector2 size, Vector4 uv, RColor color, in Matrix4x4 transform)
    {
        if (_glyphCount + VerticesPerQuad > Capacity || (_texture != texture && _glyphCount > 0 && _texture != 0)) Flush();
        _texture = texture;
        var place = Matrix4x4.Transpose(transform);
        var a = Corner(0f, 0f, uv.X, uv.Y);
        var b = Corner(0f, 1f, uv.X, uv.W);
        var c = Corner(1f, 1f, uv.Z, uv.W);
        var d = Corner(1f, 0f, uv.Z, uv.Y);
        var (bounds, known) = Bounds(a.Position, b.Position, c.Position, d.Position);
        _run.AddGlyph(bounds, known);
        Quad(_glyphVertices, ref _glyphCount, a, b, c, d);

        GlyphVertex Corner(float sx, float sy, float u, float v) => new()
        {
            Position = Vector3.Transform(new Vector3(topLeft.X + sx * size.X, topLeft.Y + sy * size.Y, 0f), place),
            Uv = new Vector2(u, v),
            Color = color,
        };
    }

    /// <summary>The quad a, b, c, d (in order round it) as two triangles.</summary>
    private static void Quad<T>(T[] vertices, ref int count, in T a, in T b, in T c, in T d) where T : unmanaged
    {
        vertices[count++] = a;
        vertices[count++] = b;
        vertices[count++] = c;
        vertices[count++] = a;
        vertices[count++] = c;
        vertices[count++] = d;
    }

    private bool Fits(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var (bounds, known) = Bounds(a, b, c, d);
        return _run.ShapeFits(bounds, known);
    }

    /// <summary>A quad's area on screen, in the view of the run it joins.</summary>
    private (Vector4 Bounds, bool Known) Bounds(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        if (!_viewTaken)
        {
            // raylib's product for its batch (modelview, then projection), in its layout; transposed, the System.Numerics way.
            _view = Matrix4x4.Transpose(Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview());
            _viewTaken = true;
        }
        _corners[0] = a;
        _corners[1] = b;
        _corners[2] = c;
        _corners[3] = d;
        return LayerRun.ScreenBounds(_corners, _view);
    }

    /// <summary>Draws what is queued in raylib's current view and projection; call before raylib draws anything that must lie over it.</summary>
    public void Flush()
    {
        _viewTaken = false;
        _run.Clear();
        if (_shapeCount == 0 && _glyphCount == 0) return;
        // What raylib has queued lies under these.
        Rlgl.DrawRenderBatchActive();
        // raylib's own product for its batch (modelview, then projection), in its layout.
        var mvp = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
        if (_shapeCount > 0)
        {
            fixed (ShapeVertex* data = _shapeVertices) Draw(_shapeProgram, mvp, data, _shapeCount * sizeof(ShapeVertex), _shapeCount);
            _shapeCount = 0;
        }
        if (_glyphCount > 0)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(_texture != 0 ? _texture : Rlgl.GetTextureIdDefault());
            fixed (GlyphVertex* data = _glyphVertices) Draw(_glyphProgram, mvp, data, _glyphCount * sizeof(GlyphVertex), _glyphCount);
            Rlgl.DisableTexture();
            _glyphCount = 0;
        }
        _texture = 0;
    }

    private static void Draw(in Program program, Matrix4x4 mvp, void* data, int bytes, int count)
    {
        Rlgl.EnableShader(program.Shader.Id);
        Rlgl.SetUniformMatrix(program.Mvp, mvp);
        Rlgl.EnableVertexArray(program.Vao);
        Rlgl.UpdateVertexBuffer(program.Vbo, data, bytes, 0);
        Rlgl.DrawVertexArray(0, count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
    }

    public void Dispose()
    {
        Unload(ref _shapeProgram);
        Unload(ref _glyphProgram);
    }

    private static void Unload(ref Program program)
    {
        if (program.Vbo != 0) Rlgl.UnloadVertexBuffer(program.Vbo);
        if (program.Vao != 0) Rlgl.UnloadVertexArray(program.Vao);
        if (program.Shader.Id != 0 && program.Shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(program.Shader);
        program = default;
    }
}
