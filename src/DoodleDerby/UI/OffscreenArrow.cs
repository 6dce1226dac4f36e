using DoodleDerby.Fight;
using DoodleDerby.Platform;

namespace DoodleDerby.UI;

/// <summary>
/// Shows the edge arrow only while the AI carrier is alive but off the screen, pointing from the
/// player's carrier toward it: a fight that runs off the edge of the view stays readable.
/// </summary>
public sealed class OffscreenArrow : Component
{
    public UIArrow? arrow;

    /// <summary>Wired when the scene is built: the fight whose carriers the arrow points between.</summary>
    public FightSceneManager? fight;

    protected override void LateUpdate()
    {
        if (arrow is null) return;
        var ai = fight?.AI;
        var player = fight?.Player;
        var camera = Scene.MainCamera();
        bool show = ai is { carrierState: CarrierState.Living } && ai.GameObject.ActiveInHierarchy
                    && player is not null && camera is not null && OffScreen(camera, ai.Transform.Position);
        if (show && arrow.target != ai!.GameObject)
        {
            arrow.player = player!.GameObject;
            arrow.Init(ai.Transform);
        }
        if (arrow.GameObject.ActiveSelf != show) arrow.GameObject.SetActive(show);
    }

    private bool OffScreen(Camera camera, System.Numerics.Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return p.Z <= 0f || p.X < 0f || p.Y < 0f || p.X > Scene.Screen.Width || p.Y > Scene.Screen.Height;
    }
}
