using System.Numerics;
using DoodleDerby.Platform;
using Raylib_cs;
using PColor = DoodleDerby.Platform.Color;
using PMesh = DoodleDerby.Platform.Mesh;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace DoodleDerby.Desktop.Drawing;

/// <summary>
/// Draws the 3D part of a frame for each camera: background, opaque meshes, contact shadows,
/// transparent meshes, particles and trails. Game meshes and textures are uploaded once and
/// re-sent only when their version changes; the lists walked every frame are kept and reused.
/// </summary>
internal sealed unsafe partial class WorldRenderer : IDisposable
{
    private const int EvictAfterFrames = 600;

    // The scene's layer roles as of the last gather: the game says which layers are ground and interface.
    private LayerRoles _layers = new();

    private readonly Log _log;
    private readonly LitShader _shader;
    private readonly LitShader _sceneryShader;
    private readonly SoftShapes _soft;
    private readonly Texture2D _white;
    private RMaterial _material;
    private readonly Shader _unlitShader;

    private readonly Dictionary<PMesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, int> _textureUse = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTarget, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<PMesh> _reportedMeshes = new(ReferenceEqualityComparer.Instance);
    // Room made up front: the first clear-out, minutes into play, must not be what allocates in a steady frame.
    private readonly List<PMesh> _evict = new(64);
    private readonly List<Texture> _evictTextures = new(64);
    private byte[] _swizzle = Array.Empty<byte>();

    // Gathered once per frame by one walk over the scene.
    private readonly Stack<SceneObject> _walk = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<ParticleEffect> _particles = new();
    private readonly List<TrailRenderer> _trails = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<(float Distance, MeshRenderer Renderer)> _transparent = new();
    private readonly List<Bounds> _grounds = new();
    private Light? _light;
    private int _frame;

    public WorldRenderer(Log log)
    {
        _log = log;
        _shader = LitShader.PerPixel(log);
        _sceneryShader = LitShader.PerVertex(log);
        _soft = new SoftShapes();
        var image = Raylib.GenImageColor(1, 1, RColor.White);
        _white = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        _material = Raylib.LoadMaterialDefault();
        _unlitShader = _material.Shader;
        _material.Shader = _shader.Shader;
        _clear = ScreenClear.Find();
    }

    private readonly ScreenClear? _clear;

    private GpuMesh? _warmTriangle;
    private int _warmed;

    /// <summary>
    /// Readies one more of the world's mesh programs for its first draw; false when none was left.
    /// Software GL (llvmpipe) compiles a program for the state it is drawn in at its first draw,
    /// 3-8 ms each even from its disk cache: the host calls this while it waits for the game to be
    /// built, so the first frame does not pay for it. Each step draws one triangle outside the view
    /// (clipped away: nothing reaches the screen) with one of the three programs and the texture,
    /// blending and depth state of an opaque mesh, which is what the first frame's meshes compile.
    /// The sky, the soft shapes and the interface are not warmed: their programs cost the first
    /// frame about a millisecond each, and warming them matched only part of it.
    /// </summary>
    public bool WarmUpNext()
    {
        switch (_warmed++)
        {
            case 0: WarmMesh(_shader.Shader); return true;
            case 1: WarmMesh(_sceneryShader.Shader); return true;
            case 2: WarmMesh(_unlitShader); return true;
            default:
                _warmTriangle?.Dispose();
                _warmTriangle = null;
                return false;
        }
    }

    private void WarmMesh(Shader program)
    {
        if (_warmTriangle is null)
        {
            _warmTriangle = new GpuMesh();
            // Wholly outside the clip volume (x and y beyond 1 with an identity view).
            ReadOnlySpan<Vector3> corners = [new(2f, 2f, 0f), new(3f, 2f, 0f), new(2f, 3f, 0f)];
            ReadOnlySpan<Vector3> normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
            ReadOnlySpan<Vector2> uvs = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY];
            _warmTriangle.Upload(corners, normals, uvs, default, [0, 1, 2], 0);
        }
        if (_warmTriangle.IsEmpty) return;
        Begin3D(Matrix4x4.Identity, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        _material.Shader = program;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        Raylib.DrawMesh(_warmTriangle.Mesh, _material, Matrix4x4.Identity);
        End3D();
    }

    /// <summary>Meshes drawn in the last frame (all cameras), for the host's summary and tests.</summary>
    public int MeshDraws { get; private set; }
    public int TriangleDraws { get; private set; }

    /// <summary>The camera the screen was drawn with last frame (null: the fallback view).</summary>
    public Camera? ScreenCamera { get; private set; }

    /// <summary>World to clip of the last screen view, for world-space interface.</summary>
    public Matrix4x4 ScreenViewProjection => _screenView * _screenProjection;
    private Matrix4x4 _screenView = Matrix4x4.Identity;
    private Matrix4x4 _screenProjection = Matrix4x4.Identity;

    /// <summary>Re-enters the last screen view (for world-space interface drawn after the scene).</summary>
    public void BeginScreenView() => Begin3D(_screenView, _screenProjection);

    public void EndScreenView() => End3D();
    public Vector3 ScreenViewPosition { get; private set; }
    public Quaternion ScreenViewRotation { get; private set; } = Quaternion.Identity;

    public void Draw(Scene scene, Vector3 shake)
    {
        _frame++;
        MeshDraws = 0;
        TriangleDraws = 0;
        Gather(scene);

        scene.Cameras().GetDrawOrder(_cameras);
        // Off-screen cameras first, so a screen camera drawing their picture sees this frame's.
        foreach (var camera in _cameras)
            if (camera.TargetTexture is { } target) DrawToTarget(camera, target);

        int w = Raylib.GetRenderWidth();
        int h = Raylib.GetRenderHeight();
        ScreenCamera = null;
        bool drewScreen = false;
        foreach (var camera in _cameras)
        {
            if (camera.TargetTexture is not null) continue;
            var view = camera.ViewMatrix;
            if (shake != Vector3.Zero) view *= Matrix4x4.CreateTranslation(-shake);
            DrawView(camera, view, camera.ProjectionMatrix, camera.Transform.Position, camera.Transform.Rotation, w, h, clear: !drewScreen || camera.ClearBackground);
            if (ScreenCamera is null || camera == scene.MainCamera())
            {
                ScreenCamera = camera;
                _screenView = view;
                _screenProjection = camera.ProjectionMatrix;
                ScreenViewPosition = camera.Transform.Position;
                ScreenViewRotation = camera.Transform.Rotation;
            }
            drewScreen = true;
        }
        if (!drewScreen)
        {
            var (position, rotation) = FallbackView();
            var view = ViewMath.View(position, rotation) * Matrix4x4.CreateTranslation(-shake);
            var projection = ViewMath.Perspective(60f, (float)w / Math.Max(h, 1), 0.1f, 500f);
            DrawView(null, view, projection, position, rotation, w, h, clear: true);
            _screenView = view;
            _screenProjection = projection;
            ScreenViewPosition = position;
            ScreenViewRotation = rotation;
        }

        if (_frame % 120 == 0) Evict();
    }

    /// <summary>Where the view stands when no camera draws (the game's main camera switched off): handed over by the host.</summary>
    public DoodleDerby.Platform.Transform? FallbackViewpoint { get; set; }

    /// <summary>Where to look from when the scene has no camera: the <see cref="FallbackViewpoint"/>, else above and behind the origin.</summary>
    private (Vector3, Quaternion) FallbackView()
    {
        if (FallbackViewpoint is { } viewpoint) return (viewpoint.Position, viewpoint.Rotation);
        var from = new Vector3(0f, 8f, -14f);
        return (from, MathUtil.LookRotation(-from, Vector3.UnitY));
    }

    // ---- gathering ------------------------------------------------------------------------------

    private void Gather(Scene scene)
    {
        _layers = scene.Layers;
        _renderers.Clear();
        _particles.Clear();
        _trails.Clear();
        _grounds.Clear();
        _light = null;
        _walk.Clear();
        var roots = scene.RootObjects;
        for (int i = roots.Count - 1; i >= 0; i--) _walk.Push(roots[i]);
        while (_walk.Count > 0)
        {
            var obj = _walk.Pop();
            if (!obj.ActiveInHierarchy) continue;
            var components = obj.Components;
            for (int c = 0; c < components.Count; c++)
            {
                var component = components[c];
                if (!component.IsActiveAndEnabled) continue;
                switch (component)
                {
                    case MeshRenderer r when r.Visible && r.Mesh is not null:
                        _renderers.Add(r);
                        if (CatchesShadows(r)) _grounds.Add(r.WorldBounds);
                        break;
                    case ParticleEffect p when p.ParticleCount > 0:
                        _particles.Add(p);
                        break;
                    case TrailRenderer t when t.PointCount > 0:
                        _trails.Add(t);
                        break;
                    case Light l when _light is null:
                        _light = l;
                        break;
                }
            }
            var children = obj.Children;
            for (int i = children.Count - 1; i >= 0; i--) _walk.Push(children[i]);
        }
    }

    // ---- views ------------------------------------------------------------------------------------

    private void DrawToTarget(Camera camera, RenderTarget target)
    {
        if (!_targets.TryGetValue(target, out var rt) || rt.Texture.Width != target.Width || rt.Texture.Height != target.Height)
        {
            if (rt.Id != 0) Raylib.UnloadRenderTexture(rt);
            rt = Raylib.LoadRenderTexture(target.Width, target.Height);
            _targets[target] = rt;
        }
        Raylib.BeginTextureMode(rt);
        DrawView(camera, camera.ViewMatrix, camera.ProjectionMatrix, camera.Transform.Position, camera.Transform.Rotation, target.Width, target.Height, clear: true);
        Raylib.EndTextureMode();

        // Read back bottom row first, which is the order the pixel copy keeps.
        var image = Raylib.LoadImageFromTexture(rt.Texture);
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        int bytes = target.Width * target.Height * 4;
        var dest = target.Pixels.RawData;
        if (image.Data != null && dest.Length >= bytes)
        {
            new ReadOnlySpan<byte>(image.Data, bytes).CopyTo(dest);
            target.Pixels.Apply();
        }
        Raylib.UnloadImage(image);
    }

    private void DrawView(Camera? camera, Matrix4x4 view, Matrix4x4 projection, Vector3 viewPosition, Quaternion viewRotation, int width, int height, bool clear)
    {
        bool sky = clear && ClearBackground(camera);

        Begin3D(view, projection);
        var light = _light;
        var lightColor = light is null ? new Vector3(0.9f) : ToVector3(light.Color) * light.Intensity;
        var ambient = light is null ? new Vector3(0.38f, 0.40f, 0.46f) : ToVector3(light.AmbientColor);
        var direction = light?.Direction ?? new Vector3(0.35f, -1f, 0.45f);
        _shader.SetFrame(direction, lightColor, ambient * 1.15f, ambient * 0.7f, viewPosition, 0.18f);
        _sceneryShader.SetFrame(direction, lightColor, ambient * 1.15f, ambient * 0.7f, viewPosition, 0.18f);
        SetHaze(camera);

        _transparent.Clear();
        var forward = Vector3.Transform(Vector3.UnitZ, viewRotation);
        foreach (var r in _renderers)
        {
            if (camera is not null && !camera.DrawsLayer(r.GameObject.Layer)) continue;
            if (IsTransparent(r))
            {
                _transparent.Add((Vector3.Dot(r.Transform.Position - viewPosition, forward), r));
                continue;
            }
            DrawRenderer(r);
        }

        if (sky) DrawSky(view, projection);
        DrawShadows(camera);

        if (_transparent.Count > 0)
        {
            _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            foreach (var (_, r) in _transparent) DrawRenderer(r);
        }

        DrawParticles(camera, viewRotation);
        DrawTrails(camera, viewPosition);
        End3D();
    }

    private RColor _skyTop;
    private RColor _skyHorizon;
    private PColor _horizon = new(0.8f, 0.88f, 0.96f);

    /// <summary>Clears the view; true when a sky is to be drawn behind the opaque scene.</summary>
    private bool ClearBackground(Camera? camera)
    {
        var top = camera?.ClearColor ?? new PColor(0.47f, 0.70f, 0.92f);
        if (camera is not null && !camera.ClearBackground)
        {
            Rlgl.ClearScreenBuffers();
            return false;
        }
        // The camera's colour overhead, paling towards the horizon, where the haze of the far land meets it.
        _horizon = PColor.Lerp(top, PColor.White, 0.55f);
        _skyTop = ToRaylib(top);
        _skyHorizon = ToRaylib(_horizon);
        if (_clear is { } clear) clear.All(_skyHorizon);
        else Raylib.ClearBackground(_skyHorizon);
        return true;
    }

    /// <summary>Far things fade into the horizon colour well before the far plane cuts them off.</summary>
    private void SetHaze(Camera? camera)
    {
        float far = camera?.FarClipPlane ?? 500f;
        _shader.SetHaze(ToVector3(_horizon), far * 0.18f, far * 0.92f);
        _sceneryShader.SetHaze(ToVector3(_horizon), far * 0.18f, far * 0.92f);
    }

    private readonly RColor[] _skyCorners = new RColor[SkyBands.CornerCount];

    /// <summary>
    /// The sky, drawn after the opaque scene at the very back of the depth range: filling the whole
    /// screen first and then covering most of it with the land is what software GL pays most for,
    /// so only the pixels still empty are filled, and only above the horizon (below it the sky is
    /// the colour the screen was cleared to; even a depth-tested pixel that ends up hidden costs
    /// software GL its rasterising). Its colour follows the height above the horizon of each point
    /// of the screen, not its row, so the horizon stays where the land's haze ends whatever the
    /// camera's tilt.
    /// </summary>
    private void DrawSky(Matrix4x4 view, Matrix4x4 projection)
    {
        const float Back = 0.999999f;
        var corners = _skyCorners;
        if (SkyBands.Fill(view, projection, _skyHorizon, _skyTop, corners) == 0) return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Straight in clip space: no view, no projection.
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        for (int row = 0; row < SkyBands.Rows; row++)
        {
            for (int col = 0; col < SkyBands.Columns; col++)
            {
                if (SkyBands.AllCleared(corners, row, col, _skyHorizon)) continue;
                SkyVertex(row, col);
                SkyVertex(row, col + 1);
                SkyVertex(row + 1, col + 1);
                SkyVertex(row + 1, col);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The batch draws with the matrices current when it is flushed: flush before restoring them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));

        void SkyVertex(int line, int k)
        {
            var c = corners[line * (SkyBands.Columns + 1) + k];
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Vertex3f(SkyBands.Edge(k, SkyBands.Columns), SkyBands.Edge(line, SkyBands.Rows), Back);
        }
    }

    private static void Begin3D(Matrix4x4 view, Matrix4x4 projection)
    {
        // BeginMode3D pushes the 2D projection and turns depth on; its matrices are then replaced
        // by ours, transposed (raylib reads System.Numerics matrices column by column).
        var dummy = new Camera3D(new Vector3(0, 0, -1), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective);
        Raylib.BeginMode3D(dummy);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    private static void End3D()
    {
        Raylib.EndMode3D();
        Rlgl.SetCullFace(1); // back, raylib's own setting, for the 2D drawing that follows
        Rlgl.EnableBackfaceCulling();
    }

    // ---- meshes -------------------------------------------------------------------------------

    private static bool IsTransparent(MeshRenderer r)
    {
        var materials = r.Materials;
        for (int i = 0; i < materials.Count; i++)
            if (materials[i].Transparent || materials[i].Color.A < 0.999f) return true;
        return false;
    }

    private void DrawRenderer(MeshRenderer r)
    {
        var mesh = r.Mesh!;
        var entry = Upload(mesh);
        if (entry is null) return;
        var model = r.Transform.LocalToWorld;
        // Our front faces are clockwise on screen; a mirrored transform turns them back.
        bool mirrored = model.GetDeterminant() < 0f;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(mirrored ? 1 : 0);
        var transposed = Matrix4x4.Transpose(model);
        for (int s = 0; s < entry.Parts.Length; s++)
        {
            var part = entry.Parts[s];
            if (part.IsEmpty) continue;
            var material = r.MaterialFor(s);
            BindMaterial(material);
            Raylib.DrawMesh(part.Mesh, _material, transposed);
            Recording?.Add(new RecordedDraw(part.Mesh, transposed, _material.Shader,
                _material.Maps[(int)MaterialMapIndex.Albedo].Color, _material.Maps[(int)MaterialMapIndex.Albedo].Texture));
            MeshDraws++;
            TriangleDraws += part.TriangleCount;
        }
    }

    /// <summary>One mesh draw as raylib saw it: what a plain raylib loop would need to draw the same frame.</summary>
    internal readonly record struct RecordedDraw(Raylib_cs.Mesh Mesh, Matrix4x4 Transposed, Shader Shader, RColor Color, Texture2D Texture);

    /// <summary>While set, every mesh draw is also added here (the frame benchmark replays them).</summary>
    internal List<RecordedDraw>? Recording { get; set; }

    private void BindMaterial(DoodleDerby.Platform.Material? material)
    {
        // Unlit and sprite materials show their colour as it is; anything else gets the light.
        string? shader = material?.ShaderName;
        bool unlit = shader is not null && (shader.StartsWith("Unlit", StringComparison.OrdinalIgnoreCase) || shader.StartsWith("Sprites", StringComparison.OrdinalIgnoreCase));
        bool perVertex = string.Equals(shader, DoodleDerby.Platform.Material.LitPerVertexShader, StringComparison.OrdinalIgnoreCase);
        _material.Shader = unlit ? _unlitShader : perVertex ? _sceneryShader.Shader : _shader.Shader;
        var color = material?.Color ?? PColor.White;
        var texture = material?.MainTexture;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(color);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture is null ? _white : TextureFor(texture);
    }

    private MeshEntry? Upload(PMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var entry))
        {
            entry = new MeshEntry();
            _meshes[mesh] = entry;
        }
        entry.LastUsed = _frame;
        if (entry.Version == mesh.Version && entry.Parts.Length > 0) return entry;

        entry.Release();
        entry.Version = mesh.Version;
        var subMeshes = mesh.SubMeshes;
        int parts = Math.Max(subMeshes.Count, 1);
        entry.Parts = new GpuMesh[parts];
        int dropped = 0;
        for (int s = 0; s < parts; s++)
        {
            var part = new GpuMesh();
            var indices = subMeshes.Count == 0 ? mesh.Indices : mesh.GetIndices(s);
            dropped += part.Upload(mesh.Positions, mesh.Normals, mesh.Uvs, mesh.HasColors ? mesh.Colors : default, indices, mesh.Version);
            entry.Parts[s] = part;
        }
        if (dropped > 0 && _reportedMeshes.Add(mesh))
            _log.Warning($"{mesh}: {dropped} triangle(s) with indices outside the vertex range were not drawn.");
        return entry;
    }

    /// <summary>The GPU copy of <paramref name="texture"/>, re-sent when its version moved on.</summary>
    public Texture2D TextureFor(Texture texture)
    {
        if (!_textures.TryGetValue(texture, out var gpu))
        {
            gpu = new GpuTexture();
            _textures[texture] = gpu;
        }
        _textureUse[texture] = _frame;
        if (gpu.IsLoaded && gpu.UploadedVersion == texture.Version) return gpu.Texture;

        ReadOnlySpan<byte> pixels = texture.RawData;
        int channels = texture.BytesPerPixel;
        if (texture.Format == TextureFormat.ARGB32)
        {
            // GL has no ARGB byte order: move alpha to the end in a scratch copy.
            if (_swizzle.Length < pixels.Length) _swizzle = new byte[pixels.Length];
            for (int i = 0; i + 3 < pixels.Length; i += 4)
            {
                _swizzle[i] = pixels[i + 1];
                _swizzle[i + 1] = pixels[i + 2];
                _swizzle[i + 2] = pixels[i + 3];
                _swizzle[i + 3] = pixels[i];
            }
            pixels = _swizzle.AsSpan(0, texture.RawData.Length);
        }
        // Rows go up as stored (bottom row first): GL's first row is v = 0, as in our uvs.
        return gpu.Sync(texture.Width, texture.Height, channels, pixels, texture.Version, texture.FilterMode == FilterMode.Bilinear)
            ? gpu.Texture
            : _white;
    }

    // ---- housekeeping --------------------------------------------------------------------------

    /// <summary>Frees GPU copies nothing has drawn for a while (destroyed objects, old pictures).</summary>
    private void Evict()
    {
        _evict.Clear();
        foreach (var (mesh, entry) in _meshes)
            if (_frame - entry.LastUsed > EvictAfterFrames) _evict.Add(mesh);
        foreach (var mesh in _evict)
        {
            _meshes[mesh].Release();
            _meshes.Remove(mesh);
        }
        _evictTextures.Clear();
        foreach (var (texture, used) in _textureUse)
            if (_frame - used > EvictAfterFrames) _evictTextures.Add(texture);
        foreach (var texture in _evictTextures)
        {
            _textures[texture].Dispose();
            _textures.Remove(texture);
            _textureUse.Remove(texture);
        }
    }

    public static RColor ToRaylib(PColor c) => new(PColor.ToByte(c.R), PColor.ToByte(c.G), PColor.ToByte(c.B), PColor.ToByte(c.A));

    private static Vector3 ToVector3(PColor c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        foreach (var e in _meshes.Values) e.Release();
        _meshes.Clear();
        foreach (var t in _textures.Values) t.Dispose();
        _textures.Clear();
        foreach (var rt in _targets.Values) Raylib.UnloadRenderTexture(rt);
        _targets.Clear();
        _soft.Dispose();
        _warmTriangle?.Dispose();
        Raylib.UnloadTexture(_white);
        _shader.Dispose();
        _sceneryShader.Dispose();
    }

    private sealed class MeshEntry
    {
        public GpuMesh[] Parts = Array.Empty<GpuMesh>();
        public int Version = int.MinValue;
        public int LastUsed;

        public void Release()
        {
            foreach (var p in Parts) p.Dispose();
            Parts = Array.Empty<GpuMesh>();
        }
    }
}
