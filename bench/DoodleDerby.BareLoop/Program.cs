using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// A plain raylib loop: one window, a fight frame's worth of meshes (draw calls and triangles),
// one 3D pass a frame, no cap. It prints the same lines the game's frame report does, so the
// two can be compared in one run (bench/start-and-memory.sh).
//   usage: DoodleDerby.BareLoop [--width W] [--height H] [--frames N] [--meshes M] [--triangles T]
int width = 1280, height = 720, frames = 600, meshes = 39, triangles = 13300;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    int value = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    switch (args[i])
    {
        case "--width": width = value; break;
        case "--height": height = value; break;
        case "--frames": frames = value; break;
        case "--meshes": meshes = value; break;
        case "--triangles": triangles = value; break;
        default: Console.Error.WriteLine($"Unknown option {args[i]}."); return 2;
    }
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(width, height, "bare loop");

// A sphere of r rings and s slices has about 2 r s triangles.
int perMesh = Math.Max(12, triangles / Math.Max(1, meshes));
int rings = Math.Max(3, (int)MathF.Sqrt(perMesh / 2f));
int slices = Math.Max(3, perMesh / (2 * rings));
var shapes = new Mesh[meshes];
var places = new Matrix4x4[meshes];
for (int i = 0; i < meshes; i++)
{
    shapes[i] = Raylib.GenMeshSphere(0.6f, rings, slices);
    var at = new Vector3((i % 13 - 6) * 1.4f, (i / 13) * 1.4f, 0f);
    places[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(at));
}
var material = Raylib.LoadMaterialDefault();
var camera = new Camera3D(new Vector3(0, 3, 14), new Vector3(0, 1.5f, 0), Vector3.UnitY, 45f, CameraProjection.Perspective);

var times = new double[frames];
long last = 0;
for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
{
    long now = Stopwatch.GetTimestamp();
    if (last != 0) times[f] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
    last = now;
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(150, 200, 235, 255));
    Raylib.BeginMode3D(camera);
    for (int i = 0; i < meshes; i++)
    {
        unsafe { material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color((byte)(60 + i * 5), (byte)120, (byte)200, (byte)255); }
        Raylib.DrawMesh(shapes[i], material, places[i]);
    }
    Raylib.EndMode3D();
    Raylib.EndDrawing();
    if (f == 0)
        Console.WriteLine($"first-frame-ms: {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0}");
}

const int warmup = 30;
var measured = times.Skip(warmup + 1).Where(t => t > 0).OrderBy(t => t).ToArray();
if (measured.Length > 0)
{
    Console.WriteLine(FormattableString.Invariant($"frame-ms-median: {measured[measured.Length / 2]:0.00}"));
    Console.WriteLine(FormattableString.Invariant($"frame-ms-p95: {measured[(int)Math.Ceiling(0.95 * measured.Length) - 1]:0.00}"));
}
Console.WriteLine($"draws: {meshes}");
Console.WriteLine($"triangles: {meshes * rings * slices * 2}");
using (var self = Process.GetCurrentProcess())
    Console.WriteLine(FormattableString.Invariant($"peak-rss-mb: {self.PeakWorkingSet64 / (1024.0 * 1024.0):0}"));
Raylib.CloseWindow();
return 0;
