using System.Numerics;
using System.Runtime.InteropServices;
using DoodleDerby.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace DoodleDerby.Desktop.Drawing;

/// <summary>
/// The interface's rounded boxes, discs and glyphs, one quad each, in draw order. A shape's edge
/// is found per pixel from its distance to a rounded box, fill and rim in one quad. Software GL
/// pays per triangle and per change of program far more than per pixel of a panel: raylib's
/// rounded shapes are dozens of triangles each (forty-odd for a panel, over a hundred for a big
/// round button with its rim), and its text needed a change of program against every panel.
/// Here a shape is two triangles, its edge smoothed over a pixel where the triangles' edges were
/// hard steps, and a label shares its panel's draw. raylib's own batch carries no per-vertex data
/// a shape could ride in (its normals do not reach the shader), so the quads have a vertex buffer
/// of their own, drawn in raylib's current view wherever they are interleaved with its drawing.
/// </summary>
internal sealed unsafe class ShapeBatch : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexOutline;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        out vec2 fragUv;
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
            fragUv = vertexTexCoord2;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // fragShape: the outer edge's half width, half height and corner radius, in the units of
    // fragLocal, and the outline's width inside that edge (the fill's colour within it). A
    // negative radius marks a glyph: the picture's texel times the colour, as raylib draws text.
    private const string FragmentSource = """
        #version 330
        in vec2 fragUv;
        in vec2 fragLocal;
        flat in vec4 fragShape;
        flat in vec4 fragColor;
        flat in vec4 fragOutline;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            // Glyphs only: a shape's pixels skip the picture (its quad's pixels all take one way).
            if (fragShape.z < 0.0)
            {
                finalColor = texture(texture0, fragUv) * fragColor;
                return;
            }
            vec2 q = abs(fragLocal) - fragShape.xy + fragShape.z;
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - fragShape.z;
            // Units per pixel here, so the edges are a pixel wide at any size, turn or slant.
            float px = max(length(fwidth(fragLocal)) * 0.70710678, 1e-6);
            vec4 c = mix(fragOutline, fragColor, clamp(0.5 - (d + fragShape.w) / px, 0.0, 1.0));
            finalColor = vec4(c.rgb, c.a * clamp(0.5 - d / px, 0.0, 1.0));
        }
        """;

    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct Vertex
    {
        public Vector3 Position;
        public Vector2 Local;
        public Vector4 Shape;
        public RColor Color;
        public RColor Outline;
        public Vector2 Uv;
    }

    private const int VerticesPerQuad = 6;
    // Enough for every shape of a busy screen in one draw; more are drawn in several.
    private const int Capacity = 256 * VerticesPerQuad;

    private readonly Vertex[] _vertices = new Vertex[Capacity];
    private int _count;
    private Shader _shader;
    private int _mvp = -1;
    // The picture the queued glyphs are cut from (shapes read none): another one means a draw first.
    private uint _texture;
    private uint _vao;
    private uint _vbo;

    private ShapeBatch() { }

    /// <summary>The batch, or null (logged) where its shader or buffers cannot be made: the shapes' triangles are then drawn instead.</summary>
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
        _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault()) return false;
        _mvp = Raylib.GetShaderLocation(_shader, "mvp");
        int position = Raylib.GetShaderLocationAttrib(_shader, "vertexPosition");
        int local = Raylib.GetShaderLocationAttrib(_shader, "vertexTexCoord");
        int shape = Raylib.GetShaderLocationAttrib(_shader, "vertexNormal");
        int color = Raylib.GetShaderLocationAttrib(_shader, "vertexColor");
        int outline = Raylib.GetShaderLocationAttrib(_shader, "vertexOutline");
        int uv = Raylib.GetShaderLocationAttrib(_shader, "vertexTexCoord2");
        int sampler = Raylib.GetShaderLocation(_shader, "texture0");
        if (_mvp < 0 || sampler < 0 || position < 0 || local < 0 || shape < 0 || color < 0 || outline < 0 || uv < 0) return false;
        // Glyphs are read from texture unit 0, set once: a program keeps its uniforms.
        int unit = 0;
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniform(sampler, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.DisableShader();

        _vao = Rlgl.LoadVertexArray();
        if (_vao == 0 || !Rlgl.EnableVertexArray(_vao)) return false;
        _vbo = Rlgl.LoadVertexBuffer(null, Capacity * sizeof(Vertex), true);
        if (_vbo == 0)
        {
            Rlgl.DisableVertexArray();
            return false;
        }
        const int Float = 0x1406, UnsignedByte = 0x1401;
        int stride = sizeof(Vertex);
        Attribute((uint)position, 3, Float, false, stride, (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Position)));
        Attribute((uint)local, 2, Float, false, stride, (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Local)));
        Attribute((uint)shape, 4, Float, false, stride, (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Shape)));
        Attribute((uint)color, 4, UnsignedByte, true, stride, (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Color)));
        Attribute((uint)outline, 4, UnsignedByte, true, stride, (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Outline)));
        Attribute((uint)uv, 2, Float, false, stride, (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Uv)));
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        return true;

        static void Attribute(uint index, int size, int type, bool normalized, int stride, int offset)
        {
            Rlgl.SetVertexAttribute(index, size, type, normalized, stride, offset);
            Rlgl.EnableVertexAttribute(index);
        }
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
        if (_count + VerticesPerQuad > Capacity) Flush();
        var shape = new Vector4(half.X, half.Y, radius, outlineWidth);
        var e = half + new Vector2(margin);
        // raylib keeps its matrices column by column: transposed, they place points the System.Numerics way.
        var place = Matrix4x4.Transpose(transform);
        Quad(Corner(-1f, -1f), Corner(-1f, 1f), Corner(1f, 1f), Corner(1f, -1f));

        Vertex Corner(float sx, float sy)
        {
            var local = new Vector2(sx * e.X, sy * e.Y);
            return new Vertex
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
    /// <see cref="Add"/>. Text in the same stream as the shapes keeps a label and its panel in one draw.
    /// </summary>
    public void AddGlyph(uint texture, Vector2 topLeft, Vector2 size, Vector4 uv, RColor color, in Matrix4x4 transform)
    {
        if (_count + VerticesPerQuad > Capacity || (_texture != texture && _count > 0 && _texture != 0)) Flush();
        _texture = texture;
        var place = Matrix4x4.Transpose(transform);
        var glyph = new Vector4(0f, 0f, -1f, 0f);
        Quad(Corner(0f, 0f, uv.X, uv.Y), Corner(0f, 1f, uv.X, uv.W), Corner(1f, 1f, uv.Z, uv.W), Corner(1f, 0f, uv.Z, uv.Y));

        Vertex Corner(float sx, float sy, float u, float v) => new()
        {
            Position = Vector3.Transform(new Vector3(topLeft.X + sx * size.X, topLeft.Y + sy * size.Y, 0f), place),
            Shape = glyph,
            Color = color,
            Outline = color,
            Uv = new Vector2(u, v),
        };
    }

    /// <summary>The quad a, b, c, d (in order round it) as two triangles.</summary>
    private void Quad(in Vertex a, in Vertex b, in Vertex c, in Vertex d)
    {
        _vertices[_count++] = a;
        _vertices[_count++] = b;
        _vertices[_count++] = c;
        _vertices[_count++] = a;
        _vertices[_count++] = c;
        _vertices[_count++] = d;
    }

    /// <summary>Draws what is queued in raylib's current view and projection; call before raylib draws anything that must lie over it.</summary>
    public void Flush()
    {
        if (_count == 0) return;
        // What raylib has queued lies under these.
        Rlgl.DrawRenderBatchActive();
        // raylib's own product for its batch (modelview, then projection), in its layout.
        var mvp = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_mvp, mvp);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_texture != 0 ? _texture : Rlgl.GetTextureIdDefault());
        Rlgl.EnableVertexArray(_vao);
        fixed (Vertex* data = _vertices) Rlgl.UpdateVertexBuffer(_vbo, data, _count * sizeof(Vertex), 0);
        Rlgl.DrawVertexArray(0, _count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        _count = 0;
        _texture = 0;
    }

    public void Dispose()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        if (_shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_shader);
        _vbo = 0;
        _vao = 0;
        _shader = default;
    }
}
