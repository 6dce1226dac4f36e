/*
 * Starts movement, rotation, scale, anchor and colour tweens on scene objects. Each call resolves
 * one driver component through Driver, hands it the target and duration, clears the completion
 * action and returns the driver. This class holds no state: the tween lives in the driver. Tweens
 * of different kinds therefore have separate drivers on one object, while a second tween of the
 * same kind reuses the first one's driver and fields.
 */
using System.Numerics;
using DoodleDerby.Platform;

namespace DoodleDerby.Motion;

/// <summary>
/// Entry points of the constant-rate tweens. Each finds the driver of its kind on the object (or
/// adds one, which then stays and serves every later tween of that kind), starts it, empties its
/// completion action so an action chained on an earlier tween never runs for this one, and returns
/// it: chain <see cref="KivTweenDriverBase.OnComplete"/> on the result for an action. Single-axis
/// and fade variants read the other components from the object at the call.
/// </summary>
public static class KivTweenExtension
{
    public static KivTweenDriverBase KivTweenDoScale(this Transform originTrans, Vector3 target, float duration)
    {
        var d = Driver<KivTweenScaleDriver>(originTrans.SceneObject);
        d.DoScale(target, duration);
        // Clearing happens before the return, so an action the caller chains on the result comes
        // after it and is kept. The result is the same object an earlier scale tween here
        // returned, so a reference kept from that call now stands for this tween.
        return d.ClearCompleteAction();
    }

    public static KivTweenDriverBase KivTweenDoColor(this Image originTrans, Color target, float duration)
    {
        var d = Driver<KivTweenColorDriver>(originTrans.GameObject);
        d.DoColor(target, duration);
        return d.ClearCompleteAction();
    }

    /// <summary>Alpha to <paramref name="target"/>; red, green and blue stay as they are now.</summary>
    public static KivTweenDriverBase KivTweenDoFade(this Image originTrans, float target, float duration)
    {
        // Shares the driver with KivTweenDoColor, so a fade started during a colour tween takes
        // that driver over.
        var d = Driver<KivTweenColorDriver>(originTrans.GameObject);
        d.DoFade(target, duration);
        return d.ClearCompleteAction();
    }

    public static KivTweenDriverBase KivTweenDoMove(this Transform originTrans, Vector3 target, float duration)
    {
        var d = Driver<KivTweenPositionDriver>(originTrans.SceneObject);
        d.DoMove(target, duration);
        return d.ClearCompleteAction();
    }

    /// <summary>
    /// World and local moves share one position driver, and the latest call decides which space it
    /// works in. The target here is relative to the parent.
    /// </summary>
    public static KivTweenDriverBase KivTweenDoLocalMove(this Transform originTrans, Vector3 target, float duration)
    {
        var d = Driver<KivTweenPositionDriver>(originTrans.SceneObject);
        d.DoLocalMove(target, duration);
        return d.ClearCompleteAction();
    }

    public static KivTweenDriverBase KivTweenDoAnchorMove(this RectTransform originTrans, Vector2 target, float duration)
    {
        // A different driver type from the one behind KivTweenDoMove, so starting an anchor move
        // does not take over a position tween on the same object.
        var d = Driver<KivTweenAnchorPosDriver>(originTrans.GameObject);
        d.DoAnchorPos(target, duration);
        return d.ClearCompleteAction();
    }

    public static KivTweenDriverBase KivTweenDoAnchorMoveX(this RectTransform originTrans, float target, float duration)
    {
        var d = Driver<KivTweenAnchorPosDriver>(originTrans.GameObject);
        d.DoAnchorPosX(target, duration);
        return d.ClearCompleteAction();
    }

    /// <summary>
    /// Uses the same driver as the X variant, so the two axes cannot be tweened independently by
    /// calling both; pass both values to KivTweenDoAnchorMove instead.
    /// </summary>
    public static KivTweenDriverBase KivTweenDoAnchorMoveY(this RectTransform originTrans, float target, float duration)
    {
        var d = Driver<KivTweenAnchorPosDriver>(originTrans.GameObject);
        d.DoAnchorPosY(target, duration);
        return d.ClearCompleteAction();
    }

    public static KivTweenDriverBase KivTweenDoEuler(this Transform originTrans, Vector3 target, float duration)
    {
        var d = Driver<KivTweenRotationDriver>(originTrans.SceneObject);
        d.DoEuler(target, duration);
        return d.ClearCompleteAction();
    }

    /// <summary>
    /// The driver turns this into a full three-angle tween. Starting a Y turn while an X turn is
    /// halfway from 0 to 90 reads X as 45 and holds it there.
    /// </summary>
    public static KivTweenDriverBase KivTweenDoEulerX(this Transform originTrans, float target, float duration)
    {
        var d = Driver<KivTweenRotationDriver>(originTrans.SceneObject);
        d.DoEulerX(target, duration);
        return d.ClearCompleteAction();
    }

    public static KivTweenDriverBase KivTweenDoEulerY(this Transform originTrans, float target, float duration)
    {
        var d = Driver<KivTweenRotationDriver>(originTrans.SceneObject);
        d.DoEulerY(target, duration);
        return d.ClearCompleteAction();
    }

    public static KivTweenDriverBase KivTweenDoEulerZ(this Transform originTrans, float target, float duration)
    {
        var d = Driver<KivTweenRotationDriver>(originTrans.SceneObject);
        d.DoEulerZ(target, duration);
        return d.ClearCompleteAction();
    }

    /// <summary>
    /// Shares the rotation driver with the world variants, so a local turn replaces a world turn in
    /// progress.
    /// </summary>
    public static KivTweenDriverBase KivTweenDoLocalEuler(this Transform originTrans, Vector3 target, float duration)
    {
        var d = Driver<KivTweenRotationDriver>(originTrans.SceneObject);
        d.DoLocalEuler(target, duration);
        return d.ClearCompleteAction();
    }

    public static KivTweenDriverBase KivTweenDoLocalEulerX(this Transform originTrans, float target, float duration)
    {
        var d = Driver<KivTweenRotationDriver>(originTrans.SceneObject);
        d.DoLocalEulerX(target, duration);
        return d.ClearCompleteAction();
    }

    public static KivTweenDriverBase KivTweenDoLocalEulerY(this Transform originTrans, float target, float duration)
    {
        var d = Driver<KivTweenRotationDriver>(originTrans.SceneObject);
        d.DoLocalEulerY(target, duration);
        return d.ClearCompleteAction();
    }

    public static KivTweenDriverBase KivTweenDoLocalEulerZ(this Transform originTrans, float target, float duration)
    {
        var d = Driver<KivTweenRotationDriver>(originTrans.SceneObject);
        d.DoLocalEulerZ(target, duration);
        return d.ClearCompleteAction();
    }

    /// <summary>
    /// Looking up before adding keeps one driver of each kind per object; adding every time would
    /// leave several drivers writing the same property. T appears in no argument, so callers must
    /// name it.
    /// </summary>
    private static T Driver<T>(SceneObject obj) where T : KivTweenDriverBase, new() =>
        obj.GetComponent<T>() ?? obj.AddComponent<T>();
}
