using System.Numerics;
using DoodleDerby.Core;
using DoodleDerby.Painting;
using DoodleDerby.Platform;

namespace DoodleDerby.Content;

/// <summary>What <see cref="BoardContent.Build"/> made, for wiring and tests.</summary>
public sealed record BoardRefs(
    BoardPanel Panel,
    Board_Match Match,
    Board_Show Show,
    BoardBrush Brush,
    PaintBoardSurface Surface,
    SceneObject Replace,
    IReadOnlyList<Button> ColourButtons,
    Button UndoButton);

/// <summary>
/// The boards of the painting phase: the display board with the model picture on the left, the
/// paint board (tag "Board", with its collider, both paint tools and the matcher) on the right,
/// and a column of colour buttons at the right edge of the screen. The boards stand in front of
/// the camera that shows the painting phase, sized so that at 1280 x 720 each fills about 400
/// pixels of height between the top bar and the buttons along the bottom.
/// </summary>
public static class BoardContent
{
    public const string PanelName = "BoardPanel";
    public const string ShowBoardName = "Board_Show";
    public const string PaintBoardName = "Board_Match";
    public const string ReplaceBoardName = "Board_Replace";
    public const string UndoButtonName = "Btn_Undo";

    /// <summary>Side of the picture area of each board, in scene units at the reference distance.</summary>
    public const float FaceSize = 4.4f;
    public const float FrameSize = 4.7f;
    /// <summary>
    /// Texels a side of the paint board: at 1920 x 1080 the board fills about 600 pixels, so a
    /// texel is drawn a little over one pixel wide and a stroke's edge stays sharp.
    /// </summary>
    public const int PaintResolution = 512;

    /// <summary>Brush radii in texels: the same share of the board as 5 and 6 texels of a 256 board.</summary>
    public const float DecalRadius = 10f;
    public const float SphereRadius = 12f;

    // Placement in front of the view at ReferenceDistance for a 45-degree lens; other lenses scale the distance.
    private const float ReferenceDistance = 10f;
    private const float ReferenceFov = 45f;
    private const float SideOffset = 2.9f;
    private const float RaiseOffset = 0.34f;

    /// <summary>
    /// Where the view stands when no camera is given (the game's show camera): low over the
    /// track's near end and off to the side the name tags face, looking along the causeway. Low
    /// and nearly level, it sees the far hills, the peaks and a band of sky over them at every
    /// window shape; from the side, the opening shows the AI's carrier beside the player's name
    /// tag rather than behind it. Any further back, the start gantry crossed the bottom of the view.
    /// </summary>
    public static readonly Vector3 DefaultViewPosition = new(4.5f, 4.2f, -12.5f);
    public static readonly Vector3 DefaultViewLookAt = new(-1.5f, 1.3f, 6f);

    /// <summary>
    /// Builds the board panel under <paramref name="uiRoot"/> (the interface root, so the panel
    /// registry finds it). <paramref name="view"/> is the virtual camera that shows the painting
    /// phase; the boards are placed in front of where it stands now. Without one they stand in
    /// front of <see cref="DefaultViewPosition"/>. Call before the first frame.
    /// </summary>
    public static BoardRefs Build(Scene scene, SceneObject uiRoot, VirtualCamera? view = null)
    {
        var panelRect = UiFactory.Stretch(uiRoot, PanelName);
        var panelObj = panelRect.GameObject;
        // Everything below wakes together once complete: the panel and the boards find their parts when they wake.
        panelObj.SetActive(false);

        Vector3 eye;
        Quaternion rotation;
        float fov = ReferenceFov;
        if (view is not null)
        {
            eye = view.Transform.Position;
            rotation = view.Transform.Rotation;
            if (float.IsFinite(view.Lens.FieldOfView) && view.Lens.FieldOfView is > 5f and < 170f) fov = view.Lens.FieldOfView;
        }
        else
        {
            eye = DefaultViewPosition;
            rotation = MathUtil.LookRotation(Vector3.Normalize(DefaultViewLookAt - DefaultViewPosition), Vector3.UnitY);
        }
        float distance = ReferenceDistance * MathF.Tan(ReferenceFov * 0.5f * MathF.PI / 180f) / MathF.Tan(fov * 0.5f * MathF.PI / 180f);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        float k = distance / ReferenceDistance;
        var centre = eye + forward * distance + up * (RaiseOffset * k);

        var frame = Lit(Palette.PanelOutline);
        var show = BuildBoard(panelObj, ShowBoardName, centre - right * (SideOffset * k), rotation, k, frame,
            new Material("Unlit", "ShowPicture"));
        var boardShow = show.AddComponent<Board_Show>();

        var paint = BuildBoard(panelObj, PaintBoardName, centre + right * (SideOffset * k), rotation, k, frame,
            new Material("Unlit", "PaintSurface"));
        paint.Tag = NameCode.Board;
        var collider = paint.AddComponent<BoxCollider>();
        collider.Size = new Vector3(FrameSize, FrameSize, 0.12f);
        collider.Center = new Vector3(0f, 0f, 0.07f);
        var paintable = paint.AddComponent<PaintableTexture>();
        paintable.Width = PaintResolution;
        paintable.Height = PaintResolution;
        paintable.MaterialIndex = 1;
        paintable.BaseColor = Color.White;
        var surface = paint.AddComponent<PaintBoardSurface>();
        surface.Size = new Vector2(FaceSize);
        surface.Plane = BoardPlane.XY;
        surface.Paintable = paintable;

        var decal = paint.CreateChild("Paint_Decal").AddComponent<DecalPainter>();
        decal.Brush.Radius = DecalRadius;
        decal.Surface = surface;
        var sphere = paint.CreateChild("Paint_Sphere").AddComponent<SpherePainter>();
        sphere.Brush.Radius = SphereRadius;
        sphere.Surface = surface;
        paint.CreateChild("Match").AddComponent<TextureMatch>();

        var cursor = paint.CreateChild("BrushCursor");
        var cursorMat = new Material("Unlit", "BrushCursor") { Transparent = true };
        cursor.AddComponent<MeshRenderer>().Set(Primitives.Sphere(0.5f, 12, 8), cursorMat);
        cursor.SetActive(false);

        // Stands in for the paint board to show the finished painting; hidden until asked for.
        var replace = BuildBoard(panelObj, ReplaceBoardName, paint.Transform.Position - forward * 0.05f, rotation, k, frame,
            new Material("Unlit", "ReplacePicture"));
        replace.SetActive(false);

        var match = paint.AddComponent<Board_Match>();
        match.isUseSphere = false;
        match.board_Replace = replace;
        var brush = paint.AddComponent<BoardBrush>();
        brush.cursor = cursor;

        var buttons = BuildColourButtons(panelObj, brush);
        // Over the refresh button in the bottom-left corner, narrow enough to stay off the model picture.
        var undo = UiFactory.Button(panelObj, UndoButtonName, "Undo", Vector2.Zero, new Vector2(20f, 122f), new Vector2(150f, 76f),
            Palette.ButtonBlue, 30f);
        undo.Interactable = false;
        var panel = panelObj.AddComponent<BoardPanel>();
        panel.undoButton = undo;
        panelObj.SetActive(true);
        return new BoardRefs(panel, match, boardShow, brush, surface, replace, buttons, undo);
    }

    /// <summary>A framed board: frame as material 0, picture face as material 1, face towards the view.</summary>
    private static SceneObject BuildBoard(SceneObject parent, string name, Vector3 position, Quaternion rotation, float scale,
        Material frame, Material face)
    {
        var board = parent.CreateChild(name);
        board.Layer = NameCode.LayerDefault;
        board.Transform.Position = position;
        board.Transform.Rotation = rotation;
        board.Transform.LocalScale = new Vector3(scale);
        var mesh = MeshBuilder.Combine(new[]
        {
            new CombineInstance(Primitives.Box(FrameSize, FrameSize, 0.1f), Matrix4x4.CreateTranslation(0f, 0f, 0.06f), 0),
            new CombineInstance(Primitives.Quad(FaceSize, FaceSize), Matrix4x4.Identity, 1),
        }, name);
        var renderer = board.AddComponent<MeshRenderer>().Set(mesh, frame, face);
        // The boards hang just over the track: a blob under each read as a stain on the deck.
        renderer.CastShadows = false;
        return board;
    }

    private static List<Button> BuildColourButtons(SceneObject panel, BoardBrush brush)
    {
        // Below the settings and restart buttons of the top-right corner.
        var column = UiFactory.Panel(panel, "Colours", new Vector2(1f, 0.5f), new Vector2(-16f, -36f),
            new Vector2(96f, 24f + 80f * BoardBrush.Colours.Length));
        var buttons = new List<Button>();
        for (int i = 0; i < BoardBrush.Colours.Length; i++)
        {
            var colour = BoardBrush.Colours[i];
            var rect = UiFactory.Rect(column.GameObject, $"Colour{i}", new Vector2(0.5f, 1f), new Vector2(0f, -16f - 80f * i),
                new Vector2(64f, 64f));
            var swatch = rect.AddComponent<Image>();
            swatch.Shape = ImageShape.Circle;
            swatch.Color = colour;
            swatch.OutlineColor = Palette.PanelOutline;
            swatch.OutlineWidth = 4f;
            var button = rect.AddComponent<Button>();
            button.TargetGraphic = swatch;
            buttons.Add(button);
        }
        for (int i = 0; i < buttons.Count; i++)
        {
            var chosen = buttons[i];
            var colour = BoardBrush.Colours[i];
            chosen.OnClick.AddListener(() =>
            {
                brush.SetColor(colour);
                ShowChosen(buttons, chosen);
            });
        }
        ShowChosen(buttons, buttons[0]);
        return buttons;
    }

    /// <summary>
    /// The chosen swatch wears a thick gold ring and grows a little; growing alone was too faint a
    /// sign and, large enough to see, ran into its neighbours.
    /// </summary>
    private static void ShowChosen(List<Button> buttons, Button chosen)
    {
        foreach (var b in buttons)
        {
            bool on = b == chosen;
            b.Transform.LocalScale = new Vector3(on ? 1.1f : 1f);
            if (b.GetComponent<Image>() is not { } swatch) continue;
            swatch.OutlineColor = on ? Palette.Gold : Palette.PanelOutline;
            swatch.OutlineWidth = on ? 7f : 4f;
        }
    }

    private static Material Lit(Color color) => new("Lit") { Color = color };
}
