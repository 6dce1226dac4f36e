using System.Numerics;
using DoodleDerby.Content;
using DoodleDerby.Platform;

namespace DoodleDerby.UI;

/// <summary>
/// A short note at the bottom of the screen when a save fails (a full disk, a folder that may not
/// be written): the player learns that progress or a doodle is not being kept while there is still
/// time to make room, instead of finding out at the next start. It takes no presses and goes by itself.
/// </summary>
public sealed class SaveTroubleNote : Component
{
    public const string NoteName = "SaveTroubleNote";

    /// <summary>Seconds on screen, long enough to read two short lines.</summary>
    public const float ShowSeconds = 5f;

    /// <summary>Over every other canvas, the pause menu's included: a failed save matters there too.</summary>
    public const int CanvasSortingOrder = 110;

    public SceneObject? Note;
    public Text? Label;

    private SaveTrouble? _trouble;
    private int _seen;
    private double _hideAt;

    /// <summary>The line on screen now, or null when the note is hidden.</summary>
    public string? Shown => Note is { ActiveSelf: true } && Label is not null ? Label.Content : null;

    public static SaveTroubleNote Build(Scene scene)
    {
        var canvas = UiFactory.ScreenCanvas(scene, "SaveTroubleCanvas", CanvasSortingOrder).GameObject;
        // Between the corner buttons of the fight (Back, Go!) and low enough to leave the board free.
        var panel = UiFactory.Panel(canvas, NoteName, new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(760f, 60f),
            new Color(0.16f, 0.17f, 0.26f, 0.92f));
        panel.CornerRadius = 30f;
        panel.RaycastTarget = false;
        var label = UiFactory.Label(panel.GameObject, "Text", "", new Vector2(0.5f), Vector2.Zero, new Vector2(740f, 56f), 26f, Color.White);
        panel.GameObject.SetActive(false);
        var note = canvas.AddComponent<SaveTroubleNote>();
        note.Note = panel.GameObject;
        note.Label = label;
        return note;
    }

    protected override void Start() => _trouble = Scene.GetService<SaveTrouble>();

    protected override void Update()
    {
        if (_trouble is null || Note is not { } note || Label is null) return;
        var (count, message) = _trouble.Latest;
        double now = Clock.UnscaledTimeAsDouble;
        if (count != _seen && message is not null)
        {
            _seen = count;
            Label.Content = message;
            note.SetActive(true);
            _hideAt = now + ShowSeconds;
        }
        else if (note.ActiveSelf && now >= _hideAt)
        {
            note.SetActive(false);
        }
    }
}
