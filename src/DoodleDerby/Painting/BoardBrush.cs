using System.Numerics;
using DoodleDerby.Platform;

namespace DoodleDerby.Painting;

/// <summary>
/// The player's side of the paint board: the colour both paint tools use, a cursor that shows
/// the brush where it would land, and the rule that a press on the interface is not paint.
/// </summary>
/// <remarks>
/// The tools read the pointer in their own update; the gate runs at the start of the frame,
/// right after the interface has worked out what the pointer is over, and switches the tools off
/// for as long as the pointer is over a graphic or a press that began on one is held. A stroke
/// that slides onto a button therefore ends there, and one begun on a button never starts.
/// </remarks>
public sealed class BoardBrush : Component
{
    /// <summary>The colours offered to the player; the first is the starting one.</summary>
    public static readonly Color[] Colours =
    {
        Color.FromBytes(34, 34, 40),
        Color.FromBytes(226, 52, 52),
        Color.FromBytes(40, 110, 230),
        Color.FromBytes(40, 170, 80),
        Color.FromBytes(250, 180, 20),
    };

    private Board_Match? _board;
    private PaintBoardSurface? _surface;
    private Material? _cursorMaterial;
    private bool _gated;

    /// <summary>The marker drawn under the pointer; set by the board's content.</summary>
    public SceneObject? cursor;

    public Color CurrentColor { get; private set; } = Colours[0];

    /// <summary>True while the interface holds the pointer and the tools are switched off.</summary>
    public bool IsGated => _gated;

    protected override void Awake()
    {
        _board = GetComponent<Board_Match>();
        _surface = GetComponent<PaintBoardSurface>();
        _cursorMaterial = cursor?.GetComponent<MeshRenderer>()?.Material;
        BrushGateSystem.For(Scene).Add(this);
    }

    protected override void OnDestroy() => Scene.GetSystem<BrushGateSystem>()?.Remove(this);

    protected override void Start() => SetColor(CurrentColor);

    /// <summary>Paints with <paramref name="color"/> from now on, with whichever tool is live.</summary>
    public void SetColor(Color color)
    {
        if (!float.IsFinite(color.R) || !float.IsFinite(color.G) || !float.IsFinite(color.B) || !float.IsFinite(color.A))
        {
            Log.Warning("BoardBrush: a colour with a non-number channel was ignored.");
            return;
        }
        CurrentColor = color;
        if (_board?.paint_Decal is { } decal) decal.Brush.Color = color;
        if (_board?.paint_Sphere is { } sphere) sphere.Brush.Color = color;
        if (_cursorMaterial is not null) _cursorMaterial.Color = new Color(color.R, color.G, color.B, 0.85f);
    }

    internal void Gate(UISystem ui)
    {
        bool gated = ui.IsPointerOverUI;
        if (gated == _gated) return;
        _gated = gated;
        // Switching the component (not its object) leaves the tool choice alone and ends any stroke.
        if (_board?.paint_Decal is { } decal) decal.Enabled = !gated;
        if (_board?.paint_Sphere is { } sphere) sphere.Enabled = !gated;
    }

    protected override void LateUpdate()
    {
        if (cursor is null || _surface is null) return;
        var camera = Scene.MainCamera();
        var input = Scene.Input;
        bool show = !_gated && camera is not null && input.PointerInside
            && _surface.TryGetUv(camera, input.PointerPosition, out var uv);
        if (!show)
        {
            if (cursor.ActiveSelf) cursor.SetActive(false);
            return;
        }
        _surface.TryGetUv(camera!, input.PointerPosition, out uv);
        if (!cursor.ActiveSelf) cursor.SetActive(true);
        // A hair in front of the board, towards the camera, so the marker is never hidden in the paint.
        var onBoard = _surface.UvToWorld(uv);
        var towardCamera = Vector3.Normalize(camera!.Transform.Position - onBoard);
        cursor.Transform.Position = onBoard + towardCamera * 0.02f;
        cursor.Transform.LocalScale = new Vector3(CursorDiameter());
    }

    /// <summary>The live brush's diameter in the board's local units.</summary>
    private float CursorDiameter()
    {
        var tool = _board?.ActiveTool;
        var paint = _board?.PaintTexture;
        if (tool is null || paint is null || _surface is null || paint.Width <= 0) return 0f;
        return 2f * tool.Brush.Radius / paint.Width * _surface.Size.X;
    }
}

/// <summary>Runs the boards' pointer gates once a frame, right after the interface's own input pass.</summary>
internal sealed class BrushGateSystem : SceneSystem
{
    private readonly List<BoardBrush> _brushes = new();
    private readonly Scene _scene;

    private BrushGateSystem(Scene scene) => _scene = scene;

    /// <summary>Just after the interface (-1000), before anything else reads the pointer.</summary>
    public override int Order => -990;

    public static BrushGateSystem For(Scene scene)
    {
        var system = scene.GetSystem<BrushGateSystem>();
        if (system is not null) return system;
        system = new BrushGateSystem(scene);
        scene.UI();
        scene.AddSystem(system);
        return system;
    }

    public void Add(BoardBrush brush)
    {
        if (!_brushes.Contains(brush)) _brushes.Add(brush);
    }

    public void Remove(BoardBrush brush) => _brushes.Remove(brush);

    public override void EarlyUpdate(Scene scene)
    {
        var ui = _scene.UI();
        for (int i = 0; i < _brushes.Count; i++)
            if (_brushes[i].IsActiveAndEnabled) _brushes[i].Gate(ui);
    }
}
