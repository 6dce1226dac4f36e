using System.Numerics;
using BenchmarkDotNet.Attributes;
using DoodleDerby.Core;
using DoodleDerby.Desktop;
using DoodleDerby.Desktop.Drawing;
using DoodleDerby.Fight;
using DoodleDerby.Platform;
using Raylib_cs;

namespace DoodleDerby.Benchmarks;

/// <summary>
/// What one frame of the fight costs the desktop host (game step, the world with its shadows,
/// particles and trails, the interface) against a plain raylib loop drawing the very same meshes
/// with the same shader and colours, and nothing else. Both open a real window (1280 x 720 and 1920 x 1080) with no
/// vsync and no frame cap, play the first level up to the middle of the fight, and then hold that
/// moment: the host keeps stepping the game with a zero delta, so every update runs but the fight
/// cannot end and change what is measured. Needs a display at least 1920 x 1080 (run under xvfb-run -s "-screen 0 1920x1080x24").
/// Three processes per case: on software GL one process's frame can differ from the next one's by
/// 5-10% (where its buffers land, how its rasterising threads are placed), more than the ratios
/// this is read for.
/// </summary>
[MemoryDiagnoser]
[NeedsDisplay]
[SimpleJob(launchCount: 3)]
public class HostFrameBenchmark
{
    private DesktopHost? _host;
    private Log? _log;
    private string? _dataDir;
    private List<WorldRenderer.RecordedDraw>? _draws;
    private Raylib_cs.Material _material;
    private Camera3D _camera;
    private Raylib_cs.Color _clear;

    /// <summary>Window size: the default window, and a full-HD one where filling pixels dominates.</summary>
    [Params("1280x720", "1920x1080")]
    public string Size { get; set; } = "1280x720";

    [GlobalSetup(Target = nameof(HostFrame))]
    public void SetUpHost() => _host = OpenFight();

    [GlobalSetup(Target = nameof(HostFrameWithoutInterface))]
    public void SetUpHostWithoutInterface()
    {
        _host = OpenFight();
        _host.ShowInterface = false;
    }

    [GlobalSetup(Target = nameof(BareRaylibFrame))]
    public void SetUpBare()
    {
        _host = OpenFight();
        var world = _host.World;
        _draws = new List<WorldRenderer.RecordedDraw>();
        world.Recording = _draws;
        _host.Frame(feedInput: false);
        world.Recording = null;

        _material = Raylib.LoadMaterialDefault();
        var camera = _host.Game.Scene.MainCamera() ?? throw new InvalidOperationException("The fight has no main camera.");
        var forward = Vector3.Transform(Vector3.UnitZ, world.ScreenViewRotation);
        var up = Vector3.Transform(Vector3.UnitY, world.ScreenViewRotation);
        _camera = new Camera3D(world.ScreenViewPosition, world.ScreenViewPosition + forward, up, camera.EffectiveFieldOfView, CameraProjection.Perspective);
        _clear = WorldRenderer.ToRaylib(camera.ClearColor);
    }

    /// <summary>One frame of the game's host, as its loop runs it.</summary>
    [Benchmark]
    public void HostFrame() => _host!.Frame(feedInput: false);

    /// <summary>The host's frame with the interface switched off (F1): the world with its sky, shadows, particles and trails.</summary>
    [Benchmark]
    public void HostFrameWithoutInterface() => _host!.Frame(feedInput: false);

    /// <summary>The same meshes drawn by a plain raylib loop: clear, one 3D pass, present.</summary>
    [Benchmark(Baseline = true)]
    public void BareRaylibFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(_clear);
        Raylib.BeginMode3D(_camera);
        var draws = _draws!;
        for (int i = 0; i < draws.Count; i++)
        {
            var d = draws[i];
            _material.Shader = d.Shader;
            unsafe
            {
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = d.Color;
                _material.Maps[(int)MaterialMapIndex.Albedo].Texture = d.Texture;
            }
            Raylib.DrawMesh(d.Mesh, _material, d.Transposed);
        }
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        _host?.Dispose();
        _host = null;
        if (_dataDir is not null)
        {
            try { Directory.Delete(_dataDir, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>Opens the game in a window and plays level 1 into the fight: a stroke, FIGHT!, a moment of driving.</summary>
    private DesktopHost OpenFight()
    {
        _dataDir = Directory.CreateTempSubdirectory("doodle-bench-").FullName;
        _log = new Log { EchoToConsole = false };
        var size = Size.Split('x');
        var options = HostOptions.Parse(new[] { "--uncapped", "--width", size[0], "--height", size[1], "--seed", "42" });
        var host = new DesktopHost(options, _dataDir, _log);
        var scene = host.Start();
        host.FixedDelta = 1f / 60f;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++) host.Frame(feedInput: false);
        }
        Frames(10);

        // A closed loop on the paint board is enough for some carrier to win the match.
        var input = scene.Input;
        var first = BoardPoint(scene, 0.3f, 0.3f);
        input.PointerMove(first);
        input.PointerDown(first);
        Frames(1);
        for (int i = 0; i <= 40; i++)
        {
            float a = i / 40f * MathF.Tau;
            input.PointerMove(BoardPoint(scene, 0.5f + 0.3f * MathF.Cos(a), 0.5f + 0.3f * MathF.Sin(a)));
            Frames(1);
        }
        input.PointerUp(first);
        Frames(2);

        var fight = scene.FindComponents<Button>(includeInactive: true).First(b => b.Name == NameCode.Btn_Fight);
        var r = fight.GetComponent<RectTransform>()!.ScreenRect;
        var centre = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        input.PointerMove(centre);
        Frames(1);
        input.PointerDown(centre);
        Frames(1);
        input.PointerUp(centre);
        Frames(1);

        // The carrier grows, the camera moves to the track, the AI sets off: then drive for a moment.
        var ai = scene.FindComponents<Carrier_AI>(includeInactive: true);
        for (int i = 0; i < 600 && !ai.Any(c => c.IsActiveAndEnabled && c.HasStarted); i++) Frames(1);
        // Long enough for the drive buttons to finish growing in and the carriers to meet.
        input.KeyDown(Key.Right);
        Frames(70);
        input.KeyUp(Key.Right);
        Frames(20);
        if (!ai.Any(c => c.IsActiveAndEnabled && c.HasStarted))
            throw new InvalidOperationException("The benchmark did not reach the fight: " + string.Join(" | ", _log.Lines.Select(l => l.Text).TakeLast(5)));

        // From here on the moment holds still: updates run, time does not pass.
        host.FixedDelta = 0f;
        Frames(30);
        return host;
    }

    private static Vector2 BoardPoint(Scene scene, float u, float v)
    {
        var surface = scene.FindComponent<PaintBoardSurface>() ?? throw new InvalidOperationException("No paint board.");
        var camera = scene.MainCamera() ?? throw new InvalidOperationException("No main camera.");
        var p = camera.WorldToScreenPoint(surface.UvToWorld(new Vector2(u, v)));
        return new Vector2(p.X, p.Y);
    }
}
