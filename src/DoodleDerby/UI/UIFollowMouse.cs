using System.Numerics;
using DoodleDerby.Core;
using DoodleDerby.Platform;

namespace DoodleDerby.UI;

/// <summary>
/// A pointer image (a finger or cursor) that follows the player's finger and gives a short pulse
/// on a tap. It listens to "OnClickScreen" on the event bus exactly while it is enabled.
/// </summary>
public sealed class UIFollowMouse : Component
{
    public const string CanvasObjectName = "ScreenUIManager";
    private const float PulseHalf = 0.05f;

    public Canvas? canvas;
    public RectTransform? rectTransform;

    /// <summary>The last pointer position in canvas units.</summary>
    public Vector2 pos;
    public Camera? _camera;
    public RectTransform? canvasRectTransform;
    public Vector3 startScale = Vector3.One;

    /// <summary>Setting: how much the pointer grows on a tap.</summary>
    public Vector3 offest = new(0.2f, 0.2f, 0f);

    /// <summary>Setting: when off the pointer hides itself and does nothing.</summary>
    public bool isEnable = true;

    private bool _listening;

    protected override void OnEnable()
    {
        if (!isEnable)
        {
            GameObject.SetActive(false);
            return;
        }
        if (FuncManager.TryGetManager<EventCenter>() is not { } events)
        {
            Log.Warning($"UIFollowMouse on '{Name}': no EventCenter; taps on the screen will not pulse it.");
            return;
        }
        events.AddEventListener(EventCode.OnClickScreen, OnClick);
        _listening = true;
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        _listening = false;
        FuncManager.TryGetManager<EventCenter>()?.RemoveListener(EventCode.OnClickScreen, OnClick);
    }

    protected override void Start()
    {
        rectTransform = GetComponent<RectTransform>() ?? AddComponent<RectTransform>();
        var holder = Scene.Find(CanvasObjectName);
        canvas = holder?.GetComponent<Canvas>();
        if (canvas is null)
        {
            Log.Warning($"UIFollowMouse on '{Name}': no canvas on an object named '{CanvasObjectName}'; the pointer stays put.");
        }
        else
        {
            _camera = canvas.GetComponent<Camera>();
            canvasRectTransform = canvas.RectTransform;
        }
        startScale = Transform.LocalScale;
    }

    protected override void Update()
    {
        if (isEnable) FollowMouseMove();
    }

    /// <summary>Moves the pointer onto the finger. A world-space canvas cannot be reached from the screen: the pointer holds its place.</summary>
    public void FollowMouseMove()
    {
        if (canvas is null || canvasRectTransform is null || rectTransform is null) return;
        var screen = Scene.Input.PointerPosition;
        switch (canvas.RenderMode)
        {
            // Both screen modes draw flat over the window here, so the canvas's own mapping is the
            // camera's: the conversion is the same whichever camera the canvas names.
            case RenderMode.ScreenSpaceCamera:
            case RenderMode.ScreenSpaceOverlay:
                if (canvasRectTransform.ScreenToLocal(screen, out var local)) pos = local;
                break;
            default:
                Log.Info("请选择正确的相机模式!");
                break;
        }
        rectTransform.AnchoredPosition = pos;
    }

    /// <summary>The tap pulse: out to <see cref="startScale"/> + <see cref="offest"/> and back in 0.1 s; a new tap restarts it.</summary>
    public void OnClick()
    {
        var tweens = Scene.Tweens();
        if (tweens.IsTweening(Transform))
        {
            Transform.DOKill();
            Transform.LocalScale = startScale;
        }
        Transform.DOScale(startScale + offest, PulseHalf)
            .OnComplete(() => Transform.DOScale(startScale, PulseHalf));
    }
}
