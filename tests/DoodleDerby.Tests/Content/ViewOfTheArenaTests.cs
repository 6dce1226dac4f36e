using System.Numerics;
using DoodleDerby.Content;
using DoodleDerby.Content.Arena;
using DoodleDerby.Fight;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Content;

/// <summary>
/// What the painting and opening view sees of the arena, by projecting the land, the peaks and
/// the clouds through the real camera: a band of sky over the horizon at every window shape the
/// game is played in, and an opening in which the player's name tag does not hide the AI.
/// </summary>
public class ViewOfTheArenaTests
{
    public static TheoryData<int, int> Windows => new()
    {
        { 1280, 720 }, { 1920, 1080 }, { 2560, 1080 }, { 1024, 768 }, { 800, 1000 },
    };

    /// <summary>The view of the boards, live and still.</summary>
    private static GameHarness AtTheBoards(int width, int height)
    {
        var h = new GameHarness(width: width, height: height);
        var brain = h.Scene.CameraBrain();
        h.TickUntil(() => h.Scene.Clock.FrameCount >= 2 && brain.ActiveVirtualCamera == h.ShowCamera && !brain.IsBlending, 5f, "the view of the boards");
        return h;
    }

    /// <summary>
    /// The highest screen row (pixels from the top) the land or a peak reaches anywhere across the
    /// view: the heightfield is walked out to its edge along the bearing of every few columns.
    /// </summary>
    private static float Skyline(Camera camera)
    {
        float top = float.MaxValue;
        var eye = camera.Transform.Position;
        for (float x = 0f; x <= camera.PixelWidth; x += camera.PixelWidth / 32f)
        {
            var along = camera.ScreenPointToRay(new Vector2(x, camera.PixelHeight * 0.5f)).Direction;
            var flat = Vector2.Normalize(new Vector2(along.X, along.Z));
            for (float d = 5f; d <= Landscape.Reach; d += MathF.Max(1f, d * 0.02f))
            {
                float px = eye.X + flat.X * d, pz = eye.Z + flat.Y * d;
                float y = MathF.Max(Landscape.Height(px, pz), Landscape.WaterLevel);
                var s = camera.WorldToScreenPoint(new Vector3(px, y, pz));
                if (s.Z > 0f && s.X >= 0f && s.X <= camera.PixelWidth) top = MathF.Min(top, s.Y);
            }
        }
        foreach (var peak in PeaksInView(camera)) top = MathF.Min(top, peak.Y);
        return top;
    }

    private static List<Vector3> PeaksInView(Camera camera) =>
        Mountains.Peaks.Select(p => camera.WorldToScreenPoint(p.Top))
            .Where(s => s.Z > 0f && s.X >= 0f && s.X <= camera.PixelWidth).ToList();

    /// <summary>Where the level banner's lower edge is: the top bar covers the sky above it.</summary>
    private static float TopBarBottom(GameHarness h)
    {
        var banner = h.Scene.Find("UIRoot")!.FindDeep("LevelBanner")!.GetComponent<RectTransform>()!.ScreenRect;
        return banner.Y + banner.Height;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void ThePaintingViewSeesPeaksAndCloudsUnderABandOfSkyAtEveryWindowShape(int width, int height)
    {
        var h = AtTheBoards(width, height);
        var camera = h.MainCamera;
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        var level = Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z));
        float horizon = camera.WorldToScreenPoint(eye + level * Landscape.Reach).Y;
        float bar = TopBarBottom(h);
        float skyline = Skyline(camera);

        // Open sky under the top bar, over everything the land or the peaks raise.
        Assert.True(skyline - bar > height * 0.03f,
            $"{width} x {height}: the land reaches row {skyline:0}, the top bar ends at {bar:0}: no sky shows between");
        // The peaks stand up against that sky, over the horizon, rather than hiding under it.
        var peaks = PeaksInView(camera);
        Assert.True(peaks.Count >= 3, $"{width} x {height}: {peaks.Count} peaks in view");
        Assert.True(peaks.Min(p => p.Y) < horizon - height * 0.02f,
            $"{width} x {height}: the highest peak (row {peaks.Min(p => p.Y):0}) hardly rises over the horizon (row {horizon:0})");

        // And clouds hang in that sky from the first look, still drifting in to their places.
        var clouds = h.Scene.Find(HelpersContent.CloudsName)!.GetComponentsInChildren<MeshRenderer>()
            .Select(r => camera.WorldToScreenPoint(r.WorldBounds.Center))
            .Where(s => s.Z > 0f && s.X >= 0f && s.X <= width && s.Y >= 0f && s.Y < skyline).ToList();
        Assert.True(clouds.Count >= 2, $"{width} x {height}: {clouds.Count} cloud(s) in the painting view's sky");
    }

    /// <summary>The screen rectangle of eight or four world corners.</summary>
    private static (float Left, float Top, float Right, float Bottom) OnScreen(Camera camera, IEnumerable<Vector3> corners)
    {
        var s = corners.Select(camera.WorldToScreenPoint).ToList();
        Assert.All(s, c => Assert.True(c.Z > 0f)); // in front of the camera
        return (s.Min(c => c.X), s.Min(c => c.Y), s.Max(c => c.X), s.Max(c => c.Y));
    }

    private static IEnumerable<Vector3> Corners(Bounds b)
    {
        for (int i = 0; i < 8; i++)
            yield return b.Center + b.Extents * new Vector3((i & 1) == 0 ? -1f : 1f, (i & 2) == 0 ? -1f : 1f, (i & 4) == 0 ? -1f : 1f);
    }

    private static IEnumerable<Vector3> TagCorners(Carrier carrier)
    {
        var canvas = carrier.NameTag!.GameObject.GetComponentInParent<Canvas>()!;
        var rect = canvas.GameObject.GetComponent<RectTransform>()!.Rect;
        foreach (var (x, y) in new[] { (rect.X, rect.Y), (rect.X + rect.Width, rect.Y), (rect.X, rect.Y + rect.Height), (rect.X + rect.Width, rect.Y + rect.Height) })
            yield return canvas.Transform.TransformPoint(new Vector3(x, y, 0f));
    }

    private static Bounds BodyOf(Carrier carrier)
    {
        var renderers = carrier.GameObject.GetComponentsInChildren<MeshRenderer>();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in renderers)
        {
            min = Vector3.Min(min, r.WorldBounds.Min);
            max = Vector3.Max(max, r.WorldBounds.Max);
        }
        return Bounds.FromMinMax(min, max);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void TheOpeningShowsBothCarriersApartUnderTheSky(int width, int height)
    {
        var h = AtTheBoards(width, height);
        h.StartFight("Car_01");
        // Grown in, the drive buttons not yet wired: the opening at its fullest.
        h.StepSeconds(1.2f);
        var camera = h.MainCamera;
        Assert.Same(h.ShowCamera, h.Scene.CameraBrain().ActiveVirtualCamera);
        var player = h.Fight.Player!;
        var ai = h.Fight.AI!;

        float bar = TopBarBottom(h);
        foreach (var carrier in new Carrier[] { player, ai })
        {
            // Its wheels on the deck and the middle of its body, both under the top bar.
            foreach (var point in new[] { carrier.Transform.Position, BodyOf(carrier).Center })
            {
                var s = camera.WorldToScreenPoint(point);
                Assert.True(s.Z > 0f && s.X > 0f && s.X < width && s.Y > bar && s.Y < height,
                    $"{width} x {height}: {carrier.GameObject.Name} is out of the opening's view at ({s.X:0}, {s.Y:0})");
            }
        }
        var rival = OnScreen(camera, Corners(BodyOf(ai)));

        // The player's tag hangs over the near carrier; seen along the track it covered the far one.
        var tag = OnScreen(camera, TagCorners(player));
        float overlapX = MathF.Max(0f, MathF.Min(tag.Right, rival.Right) - MathF.Max(tag.Left, rival.Left));
        float overlapY = MathF.Max(0f, MathF.Min(tag.Bottom, rival.Bottom) - MathF.Max(tag.Top, rival.Top));
        float hidden = overlapX * overlapY / ((rival.Right - rival.Left) * (rival.Bottom - rival.Top));
        Assert.True(hidden < 0.25f, $"{width} x {height}: the player's name tag hides {hidden:P0} of the AI's carrier");

        // The opening's narrower lens still sees over the peaks.
        Assert.All(PeaksInView(camera), p => Assert.True(p.Y > height * 0.02f, $"{width} x {height}: a peak reaches row {p.Y:0}, the top of the view"));
    }
}
