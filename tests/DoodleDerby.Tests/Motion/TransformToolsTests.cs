/*
 * Checks how TransformTools turns world positions into positions on a UI root, moves a scene
 * object onto that root, and measures angles. Setup builds a game with a tagged camera and a
 * world-space canvas of a chosen size, then registers the canvas as TransformTools.UIRoot. Tests
 * pick a viewport point, let the camera turn it into a world position, and expect the tool to lead
 * back to the matching point on the root. UIRoot is kept per game, so it must be set after the
 * game it belongs to has been made current.
 */
using System.Numerics;
using DoodleDerby.Core;
using DoodleDerby.Motion;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Motion;

public class TransformToolsTests
{
    private static (Scene scene, Camera camera, RectTransform root) Setup(int w, int h, float rootW, float rootH)
    {
        var scene = MotionGame.New(w, h);
        var camObj = scene.CreateObject("Main Camera");
        camObj.Tag = Camera.MainCameraTag;
        camObj.Transform.Position = new Vector3(0f, 8f, -14f);
        // The camera is raised and tilted, so a conversion that ignored its position or rotation
        // would miss the expected points.
        camObj.Transform.LookAt(new Vector3(0f, 0f, 2f));
        var camera = camObj.AddComponent<Camera>();
        var canvasObj = scene.CreateObject("UIManager");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace; // a fixed size whatever the screen
        var root = canvas.RectTransform;
        root.SizeDelta = new Vector2(rootW, rootH);
        TransformTools.UIRoot = root;
        return (scene, camera, root);
    }

    /// <summary>
    /// The expected value is (viewport - 0.5) × root size: for 0.75 and 0.25 on 1000 by 500 that is
    /// 250 and -125. The screen size varies between rows but has no part in the result.
    /// </summary>
    [Theory]
    // screen, root, viewport point of the world position, expected position on the root
    [InlineData(1280, 720, 1080f, 1920f, 0.5f, 0.5f, 0f, 0f)]
    [InlineData(720, 1280, 750f, 1334f, 0.5f, 0.5f, 0f, 0f)]
    [InlineData(333, 999, 10f, 20f, 0.5f, 0.5f, 0f, 0f)]
    [InlineData(1280, 720, 1000f, 500f, 0.75f, 0.25f, 250f, -125f)] // y counts up from the bottom
    [InlineData(720, 1280, 1000f, 500f, 0.1f, 0.9f, -400f, 200f)]
    public void WorldPosToUguiIsThePositionFromTheRootsCentre(int w, int h, float rw, float rh, float vx, float vy, float ex, float ey)
    {
        var (_, camera, _) = Setup(w, h, rw, rh);
        // The depth of 9 is arbitrary as far as the result goes: points along one view ray share a
        // viewport point.
        var world = camera.ViewportToWorldPoint(new Vector3(vx, vy, 9f));
        var p = TransformTools.WorldPosToUgui(world);
        Assert.True(Vector2.Distance(new Vector2(ex, ey), p) < 0.05f, $"{p}");
    }

    [Fact]
    public void WithoutARootTheScreenCanvasStandsInAndWithoutACameraTheCentreIsReturned()
    {
        var scene = MotionGame.New(800, 600);
        Assert.Equal(Vector2.Zero, TransformTools.WorldPosToUgui(new Vector3(3f, 1f, 0f)));
        scene.ExpectLog("no main camera");

        var cam = scene.CreateObject("Cam").AddComponent<Camera>();
        var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        var size = canvas.RectTransform.Size;
        var world = cam.ViewportToWorldPoint(new Vector3(1f, 1f, 5f));
        var p = TransformTools.WorldPosToUgui(world);
        // Viewport (1, 1) is the top right corner, half the root's size away from its centre.
        Assert.True(Vector2.Distance(size * 0.5f, p) < 0.05f, $"{p} for a root of {size}");
    }

    [Fact]
    public void ConvertToRectTransformWithZerosUsesTheDefaultScaleAndRotation()
    {
        var (scene, camera, root) = Setup(1280, 720, 1000f, 500f);
        var world = camera.ViewportToWorldPoint(new Vector3(0.75f, 0.25f, 9f));
        var icon = scene.CreateObject("Icon");
        icon.Transform.Position = world;
        var child = icon.CreateChild("Glow");
        child.Layer = NameCode.LayerGround;

        // Zero scale and zero rotation ask for the defaults. The expected anchor follows from
        // where the icon stood in the world, not from the first vector passed here.
        TransformTools.ConvertToRectTransform(icon, new Vector3(9f, 9f, 9f), Vector3.Zero, Vector3.Zero);

        Assert.Same(root.GameObject, icon.Parent);
        Assert.Equal(NameCode.LayerUI, icon.Layer);
        Assert.Equal(NameCode.LayerGround, child.Layer); // this object only
        Assert.Equal(new Vector3(100f, 100f, 100f), icon.Transform.LocalScale);
        var expected = MathUtil.FromEuler(new Vector3(33f, 142f, -19f));
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, icon.Transform.Rotation)) > 0.99999f);
        var rect = icon.GetComponent<RectTransform>();
        Assert.NotNull(rect);
        Assert.True(Vector2.Distance(new Vector2(250f, -125f), rect!.AnchoredPosition) < 0.05f, $"{rect.AnchoredPosition}");
        // The log shows the arguments as they were passed, not the defaults put in their place.
        Assert.Contains(scene.Log.Lines, l => l.Text == "scale:(0.00, 0.00, 0.00)");
        Assert.Contains(scene.Log.Lines, l => l.Text == "rotation:(0.00, 0.00, 0.00)");
    }

    [Fact]
    public void ConvertToRectTransformKeepsAGivenScaleAndRotation()
    {
        var (scene, _, _) = Setup(1280, 720, 1000f, 500f);
        var icon = scene.CreateObject("Icon");
        TransformTools.ConvertToRectTransform(icon, Vector3.Zero, new Vector3(2f, 3f, 4f), new Vector3(0f, 0f, 45f));
        Assert.Equal(new Vector3(2f, 3f, 4f), icon.Transform.LocalScale);
        var expected = MathUtil.FromEuler(new Vector3(0f, 0f, 45f));
        Assert.True(MathF.Abs(Quaternion.Dot(expected, icon.Transform.Rotation)) > 0.99999f);
    }

    /// <summary>
    /// Up is 0, left is positive and right is negative. Below the horizontal the angle keeps
    /// growing through 135 and 180, so lower right is 225 and not -135.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0d)]
    [InlineData(1f, 0f, -90d)]
    [InlineData(-1f, 0f, 90d)]
    [InlineData(0f, -1f, 180d)]
    [InlineData(1f, 1f, -45d)]
    [InlineData(-1f, -1f, 135d)]
    [InlineData(1f, -1f, 225d)]
    public void CalculaAngleMeasuresFromUp(float x, float y, double expected)
    {
        Assert.Equal(expected, TransformTools.CalculaAngle(x, y), 10);
    }

    [Fact]
    public void TheUIRootBelongsToOneGame()
    {
        var (_, _, rootA) = Setup(1280, 720, 100f, 100f);
        // Taken before the second game is made, because it is needed to switch back.
        var ctxA = rootA.Scene.RequireService<GameContext>();
        MotionGame.New();
        // The new game starts without a root; the first game's root is kept with its own context
        // and returns when that is made current.
        Assert.Null(TransformTools.UIRoot);
        ctxA.MakeCurrent();
        Assert.Same(rootA, TransformTools.UIRoot);
    }
}
