/*
 * Draws the round icons of the settings control and assembles its scene objects. Build creates the
 * gear, hangs the toggles on it through Toggle, then adds the SettingBtn component, which later
 * finds those toggles by the object names given here and wires their clicks. Each picture comes
 * from Icon, which paints a disc and lets one or more Draw methods paint over it, in pixel
 * coordinates whose y grows downward. The lazy fields hold the finished sprites, so all panels
 * share them.
 */
using System.Numerics;
using DoodleDerby.Content;
using DoodleDerby.Content.Pictures;
using DoodleDerby.Core;
using DoodleDerby.Platform;

namespace DoodleDerby.UI;

/// <summary>
/// Builds the settings control: a round gear button with the sound and vibration toggles in a
/// row under it, and the pictures they show, drawn once per process and shared by every game.
/// </summary>
public static class SettingBtnBuilder
{
    public const float ButtonSize = 84f;
    public const float ToggleSize = 64f;
    /// <summary>
    /// The Draw methods use literal coordinates centred on 64, and Icon fixed radii, so changing
    /// this alone would move the disc's centre away from the glyphs.
    /// </summary>
    private const int IconPixels = 128;

    /// <summary>
    /// Nothing is drawn until the first read. Lazy also keeps an exception thrown by the drawing
    /// and rethrows it at later reads.
    /// </summary>
    private static readonly Lazy<Sprite> GearLazy = new(() => Icon("SettingGear", Palette.ButtonBlue, DrawGear));
    /// <summary>
    /// The order is a contract: SettingBtn indexes this array with the switch value, 0 or 1. The
    /// cross is drawn after the speaker so that it lies on top.
    /// </summary>
    private static readonly Lazy<Sprite[]> SoundLazy = new(() => new[]
    {
        Icon("SoundOff", Palette.ButtonRed, c => { DrawSpeaker(c); DrawCross(c, new Vector2(92f, 64f)); }),
        Icon("SoundOn", Palette.ButtonGreen, c => { DrawSpeaker(c); DrawWaves(c); }),
    });
    private static readonly Lazy<Sprite[]> VibratorLazy = new(() => new[]
    {
        Icon("VibratorOff", Palette.ButtonRed, c => { DrawPhone(c); DrawCross(c, new Vector2(64f, 64f)); }),
        Icon("VibratorOn", Palette.ButtonGreen, c => { DrawPhone(c); DrawShake(c); }),
    });

    private static readonly Lazy<Sprite> QuitLazy = new(() => Icon("Quit", Palette.ButtonOrange, DrawPower));
    private static readonly Lazy<Sprite> AlbumLazy = new(() => Icon("Album", Palette.Gold, DrawPicture));

    public static Sprite GearSprite => GearLazy.Value;

    public static Sprite QuitSprite => QuitLazy.Value;

    public static Sprite AlbumSprite => AlbumLazy.Value;

    /// <summary>Off, then on.</summary>
    public static IReadOnlyList<Sprite> SoundSprites => SoundLazy.Value;

    /// <summary>Off, then on.</summary>
    public static IReadOnlyList<Sprite> VibratorSprites => VibratorLazy.Value;

    /// <summary>
    /// The control at <paramref name="position"/> from the top-right corner of <paramref name="parent"/>,
    /// folded. Build it before the panel registry so the registry gathers it.
    /// </summary>
    public static SettingBtn Build(SceneObject parent, Vector2 position, AudioClip? clickClip)
    {
        // SettingBtn passes this same name to its folding call as the exception, which keeps the
        // gear visible while the rest is scaled to zero.
        var rect = UiFactory.Rect(parent, NameCode.UISettingBtn, new Vector2(1f, 1f), position, new Vector2(ButtonSize));
        var image = rect.AddComponent<Image>();
        image.Shape = ImageShape.Circle;
        image.Sprite = GearSprite;
        var button = rect.AddComponent<Button>();
        button.TargetGraphic = image;

        // Right-aligned under the gear, vibration at the corner and sound to its left.
        Toggle(rect.GameObject, NameCode.UIVibrator, 0f);
        // Offsets run from the gear's right edge to the toggle's right edge: 0, -74 and -148,
        // which leaves 10 units between toggles 64 wide.
        Toggle(rect.GameObject, NameCode.UISound, -(ToggleSize + 10f));
        // Album and quit have one fixed picture, set here; the two switches get theirs in
        // SettingBtn.Start, once the switch values can be read.
        Toggle(rect.GameObject, SettingBtn.AlbumButtonName, -2f * (ToggleSize + 10f)).GetComponent<Image>()!.Sprite = AlbumLazy.Value;
        // Leaving sits apart from the two switches, left of the gear in the top bar, where it
        // covers nothing of the boards below at any window shape.
        var quit = Toggle(rect.GameObject, NameCode.UIQuit, 0f);
        // Overrides the placement made by Toggle: the right edge now sits 14 units left of the
        // gear's left edge, centred on its height.
        quit.SetAnchors(new Vector2(0f, 0.5f));
        quit.Pivot = new Vector2(1f, 0.5f);
        quit.AnchoredPosition = new Vector2(-14f, 0f);
        quit.GetComponent<Image>()!.Sprite = QuitLazy.Value;

        // Added after the gear's Button and the toggles, because SettingBtn.Awake looks up that
        // Button and folds the images.
        var panel = rect.AddComponent<SettingBtn>();
        // The panel receives the cached array itself, so replacing an element through one panel
        // would change it for the others too.
        panel.soundSprites = SoundLazy.Value;
        panel.vibratorSprites = VibratorLazy.Value;
        panel.onClickClip = clickClip;
        return panel;
    }

    /// <summary>
    /// Anchored to the parent's bottom right corner with the pivot at its own top right, so the
    /// toggle hangs 10 units below and a negative x moves it left.
    /// </summary>
    private static RectTransform Toggle(SceneObject parent, string name, float x)
    {
        var rect = UiFactory.Rect(parent, name, new Vector2(1f, 0f), new Vector2(x, -10f), new Vector2(ToggleSize));
        rect.Pivot = new Vector2(1f, 1f);
        var image = rect.AddComponent<Image>();
        image.Shape = ImageShape.Circle;
        image.Color = Color.White;
        var toggle = rect.AddComponent<Button>();
        toggle.TargetGraphic = image;
        return rect;
    }

    private static Sprite Icon(string name, Color disc, Action<Canvas2D> draw)
    {
        var canvas = new Canvas2D(IconPixels, IconPixels, Color.Clear);
        var centre = new Vector2(IconPixels * 0.5f);
        canvas.FillCircle(centre, 60f, disc);
        canvas.StrokeCircle(centre, 59f, 6f, Palette.PanelOutline);
        draw(canvas);
        return new Sprite(name, IconPixels, IconPixels, canvas.ToTexture(name));
    }

    private static void DrawGear(Canvas2D c)
    {
        var centre = new Vector2(64f);
        Span<Vector2> tooth = stackalloc Vector2[4];
        for (int i = 0; i < 8; i++)
        {
            // Teeth stand 45 degrees apart and taper from 18 to 14 wide. For i = 0 the corners are
            // (84, 55), (106, 57), (106, 71) and (84, 73); the inner ones lie within the hub of
            // radius 30, which hides the joint.
            float a = i * MathF.PI / 4f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-dir.Y, dir.X);
            tooth[0] = centre + dir * 20f - side * 9f;
            tooth[1] = centre + dir * 42f - side * 7f;
            tooth[2] = centre + dir * 42f + side * 7f;
            tooth[3] = centre + dir * 20f + side * 9f;
            c.FillPolygon(tooth, Palette.ButtonText);
        }
        c.FillCircle(centre, 30f, Palette.ButtonText);
        // The hole is paint, not transparency, so its colour has to match the disc colour given in
        // GearLazy.
        c.FillCircle(centre, 12f, Palette.ButtonBlue);
    }

    /// <summary>A framed little picture: the album of doodles.</summary>
    private static void DrawPicture(Canvas2D c)
    {
        c.FillRoundRect(new Vector2(30f, 36f), new Vector2(98f, 92f), 6f, Palette.ButtonText);
        c.FillRoundRect(new Vector2(37f, 43f), new Vector2(91f, 85f), 3f, Palette.ButtonBlue);
        // The first and last points lie on the bottom corners of the inner picture, so the hill
        // fills it from edge to edge without touching the frame.
        ReadOnlySpan<Vector2> hill = stackalloc Vector2[] { new(37f, 85f), new(58f, 60f), new(72f, 74f), new(80f, 66f), new(91f, 78f), new(91f, 85f) };
        c.FillPolygon(hill, Palette.ButtonGreen);
        c.FillCircle(new Vector2(76f, 54f), 6f, Palette.ButtonText);
    }

    /// <summary>The power sign: an open ring with a bar through its gap.</summary>
    private static void DrawPower(Canvas2D c)
    {
        Span<Vector2> arc = stackalloc Vector2[17];
        for (int i = 0; i < arc.Length; i++)
        {
            // From straight up, clockwise, leaving a gap of 60 degrees at the top.
            float a = (30f + 300f * i / (arc.Length - 1)) * MathF.PI / 180f;
            // Sine for x and negative cosine for y put angle 0 at the top. The ends fall near (78,
            // 44) and (50, 44), and i = 8 gives the lowest point, (64, 96).
            arc[i] = new Vector2(64f, 68f) + 28f * new Vector2(MathF.Sin(a), -MathF.Cos(a));
        }
        c.StrokePolyline(arc, 9f, Palette.ButtonText);
        ReadOnlySpan<Vector2> bar = stackalloc Vector2[] { new(64f, 30f), new(64f, 66f) };
        c.StrokePolyline(bar, 9f, Palette.ButtonText);
    }

    private static void DrawSpeaker(Canvas2D c)
    {
        // The shape stops at x = 66, leaving the right side for the waves or the cross.
        ReadOnlySpan<Vector2> body = stackalloc Vector2[]
        {
            new(30f, 52f), new(46f, 52f), new(66f, 34f), new(66f, 94f), new(46f, 76f), new(30f, 76f),
        };
        c.FillPolygon(body, Palette.ButtonText);
    }

    private static void DrawWaves(Canvas2D c)
    {
        Span<Vector2> arc = stackalloc Vector2[9];
        foreach (float radius in new[] { 14f, 26f })
        {
            for (int i = 0; i < arc.Length; i++)
            {
                // Angle 0 points right, so nine points cover -50 to 50 degrees in steps of 12.5.
                // The arcs reach x = 84 and x = 96.
                float a = (-50f + 100f * i / (arc.Length - 1)) * MathF.PI / 180f;
                arc[i] = new Vector2(70f, 64f) + radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
            }
            c.StrokePolyline(arc, 6f, Palette.ButtonText);
        }
    }

    private static void DrawPhone(Canvas2D c)
    {
        c.FillRoundRect(new Vector2(48f, 30f), new Vector2(80f, 98f), 7f, Palette.ButtonText);
        c.FillRoundRect(new Vector2(54f, 38f), new Vector2(74f, 84f), 3f, Palette.PanelOutline);
    }

    private static void DrawShake(Canvas2D c)
    {
        Span<Vector2> zigzag = stackalloc Vector2[5];
        foreach (float x in new[] { 36f, 92f })
        {
            // The x offsets are 0, -5, 5, -5, 0 at y = 44 to 84. The left line spans 31 to 41 and
            // the right one 87 to 97, clear of the phone between 48 and 80.
            for (int i = 0; i < zigzag.Length; i++)
                zigzag[i] = new Vector2(x + (i is 0 or 4 ? 0f : i == 2 ? 5f : -5f), 44f + 10f * i);
            c.StrokePolyline(zigzag, 5f, Palette.ButtonText);
        }
    }

    private static void DrawCross(Canvas2D c, Vector2 centre)
    {
        const float h = 14f;
        ReadOnlySpan<Vector2> a = stackalloc Vector2[] { centre + new Vector2(-h, -h), centre + new Vector2(h, h) };
        ReadOnlySpan<Vector2> b = stackalloc Vector2[] { centre + new Vector2(-h, h), centre + new Vector2(h, -h) };
        // Outlined, so it reads on the disc and on the phone's dark screen alike.
        c.StrokePolyline(a, 13f, Palette.Ink);
        c.StrokePolyline(b, 13f, Palette.Ink);
        // Both dark strokes come before both light ones; otherwise the second dark stroke would
        // cut through the first light one at the crossing. The widths leave a rim of 3.5 pixels on
        // each side.
        c.StrokePolyline(a, 6f, Palette.ButtonText);
        c.StrokePolyline(b, 6f, Palette.ButtonText);
    }
}
