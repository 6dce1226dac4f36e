/*
 * Drives the paint board through simulated pointer input and checks the texture, game state and
 * controls that result. Each test builds its own GameHarness, steps it so the scene is running,
 * then drags, clicks or moves the pointer at positions that BoardPoint derives from board uvs.
 * Results are read back as texels, where GameHarness.IsBlank tells bare board from paint. The
 * tests cover unbroken strokes, interface elements that block painting, colour choice, the brush
 * cursor, the choice of paint tool and copies of the finished picture.
 */
using System.Numerics;
using DoodleDerby.Content;
using DoodleDerby.Core;
using DoodleDerby.Level;
using DoodleDerby.Painting;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Painting;

public class BoardPaintingTests
{
    /// <summary>
    /// Scales a uv to texel units without clamping. A uv of 1 gives the full width or height, one
    /// past the last texel, so callers that read pixels stay below 1.
    /// </summary>
    private static Vector2 At(Texture t, Vector2 uv) => new(uv.X * t.Width, uv.Y * t.Height);

    /// <summary>Every texel on the straight line between two uvs is painted.</summary>
    private static void AssertLinePainted(Texture paint, Vector2 fromUv, Vector2 toUv)
    {
        var a = At(paint, fromUv);
        var b = At(paint, toUv);
        // Rounding the length up keeps neighbouring samples at most one texel apart. On a 100 x
        // 100 texture, (0.1, 0.2) to (0.9, 0.85) is 103.08 texels long and gets 104 steps. The two
        // ends must differ, or the fraction below becomes 0/0.
        int samples = (int)MathF.Ceiling(Vector2.Distance(a, b));
        for (int i = 0; i <= samples; i++)
        {
            var p = Vector2.Lerp(a, b, i / (float)samples);
            var c = paint.GetPixel((int)p.X, (int)p.Y);
            Assert.False(GameHarness.IsBlank(c), $"gap at texel ({(int)p.X}, {(int)p.Y}), {i} of {samples} along the stroke");
        }
    }

    [Theory]
    [InlineData(1)]   // the whole board crossed between two frames
    [InlineData(3)]
    [InlineData(40)]  // a slow, careful stroke
    public void ADragPaintsAnUnbrokenLineAtAnySpeedAndTheFirstTouchStartsPlay(int frames)
    {
        var h = new GameHarness();
        h.Step(2);
        Assert.Equal(GameState.Ready, h.Player.gameState);
        Assert.True(h.Panels.SettingButton.GameObject.ActiveSelf);
        Assert.False(h.Panels.RestartButton.GameObject.ActiveSelf);
        var from = new Vector2(0.1f, 0.2f);
        var to = new Vector2(0.9f, 0.85f);
        // Read before the drag, so the later comparison shows that the stroke itself changed the
        // texture.
        int version = h.Paint.Version;

        h.Drag(h.BoardPoint(from), h.BoardPoint(to), frames);

        Assert.NotEqual(version, h.Paint.Version);
        AssertLinePainted(h.Paint, from, to);
        Assert.True(GameHarness.IsBlank(h.Paint.GetPixel(5, h.Paint.Height - 5))); // far from the stroke
        Assert.Equal(GameState.Playing, h.Player.gameState);
        Assert.True(h.FightButton.GameObject.ActiveSelf);
        // Play has begun: the restart button is there to be pressed, the settings button gone.
        Assert.True(h.Panels.RestartButton.GameObject.ActiveSelf);
        Assert.False(h.Panels.SettingButton.GameObject.ActiveSelf);
    }

    /// <summary>A button laid over the middle of the paint board, as a tutorial hint or a pop-up would be.</summary>
    private static (Button Button, int[] Clicks) ButtonOverBoard(GameHarness h)
    {
        var centre = h.BoardPoint(new Vector2(0.5f));
        var root = h.Panels.Manager.GameObject;
        // BoardPoint gives screen pixels with y growing downward, while this position counts
        // upward from the top-left anchor, hence the minus sign. Taking off half the size (100 and
        // 40) centres the button: a centre of (900, 330) gives (800, -290).
        var button = UiFactory.Button(root, "OverBoard", "Hint", new Vector2(0f, 1f), new Vector2(centre.X - 100f, -(centre.Y - 40f)),
            new Vector2(200f, 80f), Palette.ButtonBlue);
        // A one-element array lets the listener and the calling test share one counter; a returned
        // int would stay at its value from this moment.
        var clicks = new int[1];
        button.OnClick.AddListener(() => clicks[0]++);
        h.Step();
        var hit = h.Scene.UI().Raycast(centre);
        // Stops here if something else receives the pointer, because the callers' results mean
        // nothing unless the button really covers the board's middle.
        Assert.True(hit is not null && hit.GameObject == button.GameObject, $"the button is not on top at {centre}: {hit?.GameObject.Name}");
        return (button, clicks);
    }

    /// <summary>
    /// The two numbers are the uv where the pointer is released. The press itself starts at (0.5,
    /// 0.5) in both rows, so the first row is a tap without movement.
    /// </summary>
    public static TheoryData<string, float, float> PressesThatStartOnTheInterface => new()
    {
        { "tap on the button", 0.5f, 0.5f },
        { "press on the button, drag off onto the board", 0.5f, 0.85f },
    };

    [Theory]
    [MemberData(nameof(PressesThatStartOnTheInterface))]
    public void APressOnAButtonOverTheBoardNeitherPaintsNorStartsPlay(string what, float toU, float toV)
    {
        var h = new GameHarness();
        h.Step(2);
        var (button, clicks) = ButtonOverBoard(h);
        var centre = h.BoardPoint(new Vector2(0.5f));
        h.Drag(centre, h.BoardPoint(new Vector2(toU, toV)), 6);

        Assert.True(h.Paint.GetPixels().All(GameHarness.IsBlank), what);
        Assert.Equal(GameState.Ready, h.Player.gameState);
        // A click counts only when press and release are both on the button: the tap gives 1, the
        // drag that ends at v = 0.85 gives 0.
        Assert.Equal(toU == 0.5f && toV == 0.5f ? 1 : 0, clicks[0]);

        // The same board still paints once the press lands on it.
        button.GameObject.SetActive(false);
        h.Drag(h.BoardPoint(new Vector2(0.2f, 0.5f)), h.BoardPoint(new Vector2(0.8f, 0.5f)), 4);
        Assert.False(h.Paint.GetPixels().All(GameHarness.IsBlank));
        Assert.Equal(GameState.Playing, h.Player.gameState);
    }

    [Fact]
    public void AStrokeThatSlidesOntoTheInterfaceStopsThere()
    {
        var h = new GameHarness();
        h.Step(2);
        ButtonOverBoard(h);
        // From the left edge across the button: paint on the way in, none under the button.
        h.Drag(h.BoardPoint(new Vector2(0.05f, 0.5f)), h.BoardPoint(new Vector2(0.5f, 0.5f)), 20);
        var paint = h.Paint;
        Assert.False(GameHarness.IsBlank(paint.GetPixel((int)(0.1f * paint.Width), paint.Height / 2)));
        // The stroke ends at exactly this texel, so only the button over it can have kept it
        // blank.
        Assert.True(GameHarness.IsBlank(paint.GetPixel(paint.Width / 2, paint.Height / 2)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void AColourButtonChoosesTheColourOfTheNextStroke(int choice)
    {
        var h = new GameHarness();
        h.Step(2);
        h.Click(h.Board.ColourButtons[choice]);
        Assert.Equal(GameState.Ready, h.Player.gameState); // choosing a colour is not a touch on the board
        // Exactly the chosen swatch shows it is chosen.
        var chosen = h.Board.ColourButtons.Select(b => b.GetComponent<Image>()!.OutlineColor == Palette.Gold).ToArray();
        // Comparing the whole sequence catches a second highlighted swatch as well as a missing
        // one. With five buttons and choice 2 it expects false, false, true, false, false.
        Assert.Equal(Enumerable.Range(0, chosen.Length).Select(i => i == choice), chosen);
        h.Drag(h.BoardPoint(new Vector2(0.2f, 0.5f)), h.BoardPoint(new Vector2(0.8f, 0.5f)), 4);

        var painted = h.Paint.GetPixel(h.Paint.Width / 2, h.Paint.Height / 2);
        // The same index picks the button and the colour, so ColourButtons and BoardBrush.Colours
        // must stay in the same order.
        var expected = BoardBrush.Colours[choice];
        // The tolerance of 0.02 is about five steps of an 8-bit channel (1/255 is 0.0039), enough
        // for rounding but not for a different colour.
        Assert.Equal(expected.R, painted.R, 0.02f);
        Assert.Equal(expected.G, painted.G, 0.02f);
        Assert.Equal(expected.B, painted.B, 0.02f);
    }

    [Fact]
    public void TheBrushCursorFollowsThePointerOnTheBoardAndHidesOffIt()
    {
        var h = new GameHarness();
        h.Step(2);
        var cursor = h.Board.Brush.cursor!;
        var uv = new Vector2(0.3f, 0.6f);
        // The pointer only moves here and is not pressed, so the cursor has to follow hovering as
        // well as strokes. Each move needs a Step before its effect can be checked.
        h.PointerMove(h.BoardPoint(uv));
        h.Step();
        Assert.True(cursor.ActiveSelf);
        Assert.True(Vector3.Distance(h.Board.Surface.UvToWorld(uv), cursor.Transform.Position) < 0.05f);
        Assert.True(cursor.Transform.LocalScale.X > 0.05f); // the brush is big enough to see

        h.PointerMove(new Vector2(20f, 400f)); // beside the boards
        h.Step();
        Assert.False(cursor.ActiveSelf);

        // The middle of a colour button is a second place off the board, this time with the
        // interface under the pointer.
        var colours = h.Board.ColourButtons[1].GetComponent<RectTransform>()!.ScreenRect;
        h.PointerMove(new Vector2(colours.X + colours.Width / 2, colours.Y + colours.Height / 2));
        h.Step();
        Assert.False(cursor.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ExactlyOnePaintToolIsLiveAfterTheFirstFrame(bool useSphere)
    {
        var h = new GameHarness();
        // Set before any frame has run, so the single Step below is all the board gets to switch
        // one tool on and the other off.
        h.Board.Match.isUseSphere = useSphere;
        h.Step();
        Assert.Equal(!useSphere, h.Board.Match.paint_Decal!.GameObject.ActiveSelf);
        Assert.Equal(useSphere, h.Board.Match.paint_Sphere!.GameObject.ActiveSelf);
        Assert.Same(useSphere ? h.Board.Match.paint_Sphere : h.Board.Match.paint_Decal, h.Board.Match.ActiveTool);
        h.StartPlayByPainting(); // and the live one paints
        Assert.False(h.Paint.GetPixels().All(GameHarness.IsBlank));
    }

    [Fact]
    public void CompletedTexIsANewCopyOfThePaintingEachRead()
    {
        var h = new GameHarness();
        h.Step(2);
        // The painting must hold a stroke before it is copied; copies of a blank board would fail
        // the last assertion.
        h.StartPlayByPainting();
        var first = h.Board.Match.CompletedTex!;
        var second = h.Board.Match.CompletedTex!;
        Assert.NotSame(first, second);
        Assert.NotSame(h.Paint, first);
        Assert.Equal(h.Paint.GetPixels(), first.GetPixels());
        h.Board.Match.PaintTexture!.Clear();
        Assert.False(first.GetPixels().All(GameHarness.IsBlank)); // later changes leave the copy alone
    }
}
