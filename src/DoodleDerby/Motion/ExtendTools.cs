using System.Collections;
using DoodleDerby.Core;
using DoodleDerby.Platform;

namespace DoodleDerby.Motion;

/// <summary>
/// Delayed calls, pointer-trigger wiring and render-target read-back. The statics work on the
/// scene of the current game.
/// </summary>
public static class ExtendTools
{
    /// <summary>
    /// Runs <paramref name="action"/> at the end of each of <paramref name="loopTimes"/> loops of
    /// <paramref name="delayedTimer"/> seconds of game time (with 1 loop: once, that long from now).
    /// The tween has no target, so it outlives the object that asked for it, and it stands still
    /// while the time scale is 0.
    /// </summary>
    public static Tween TweenForDelay(float delayedTimer, int loopTimes, Action action)
    {
        var scene = GameContext.Require.Scene;
        if (action is null)
        {
            scene.Log.Warning("TweenForDelay: no action given; nothing scheduled.");
            return default;
        }
        // The tweened value belongs to this one delay: nothing reads it, but a shared field would
        // be written by every game's delays at once.
        var value = new DelayValue();
        return scene.Tweens()
            .To(value.Get, value.Set, 1f, delayedTimer)
            .SetEase(Ease.Linear)
            .SetLoops(loopTimes, LoopType.Restart)
            .OnStepComplete(action);
    }

    /// <summary>
    /// A sequence holding only a callback that logs "yeah", started after <paramref name="delayedTimer"/>
    /// seconds and played <paramref name="loopTimes"/> times. The count is only read.
    /// </summary>
    public static Sequence TweenForDelay(float delayedTimer, ref int loopTimes)
    {
        var scene = GameContext.Require.Scene;
        var log = scene.Log;
        return scene.Tweens().Sequence()
            .AppendCallback(() => log.Info("yeah"))
            .SetDelay(delayedTimer)
            .SetLoops(loopTimes);
    }

    /// <summary>A routine (start it on a component) that waits <paramref name="delaySeconds"/>, then runs <paramref name="action"/> once.</summary>
    public static IEnumerator DelayToInvoke(Action action, float delaySeconds)
    {
        yield return new WaitForSeconds(SafeDelay(delaySeconds, "DelayToInvoke"));
        if (action is null)
        {
            GameContext.Current?.Log.Warning("DelayToInvoke: no action given; the wait ended with nothing to run.");
            yield break;
        }
        action();
    }

    /// <summary>Appends a new entry of <paramref name="kind"/> holding <paramref name="callback"/>; earlier entries stay.</summary>
    public static void AddCallBack(PointerTrigger trigger, PointerEventKind kind, Action<PointerEventData> callback)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        if (callback is null)
        {
            trigger.Log.Warning($"AddCallBack: no callback given for {kind} on '{trigger.GameObject.Name}'; nothing added.");
            return;
        }
        trigger.AddListener(kind, callback);
    }

    /// <summary>Empties the trigger's entry list.</summary>
    public static void ClearTriggers(PointerTrigger trigger)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        trigger.Clear();
    }

    /// <summary>
    /// Copies the whole of <paramref name="renderTexture"/> into a new, applied ARGB32 texture. The
    /// target is made active for the read and the one active before is put back afterwards, so
    /// later draws and reads go where they went before.
    /// </summary>
    public static Texture RenderTexToTex2D(RenderTarget renderTexture)
    {
        ArgumentNullException.ThrowIfNull(renderTexture);
        var state = GameContext.Require.Scene.RenderState();
        // Nothing to draw: the target already holds what the camera drew into it.
        return state.RenderToTexture(renderTexture, static _ => { }, TextureFormat.ARGB32);
    }

    /// <summary>A wait in seconds made safe: NaN, infinite or negative becomes 0, with a log line.</summary>
    internal static float SafeDelay(float seconds, string where)
    {
        if (float.IsFinite(seconds) && seconds >= 0f) return seconds;
        GameContext.Current?.Log.Warning($"{where}: delay {seconds} is not a usable number of seconds; waiting 0 instead.");
        return 0f;
    }

    private sealed class DelayValue
    {
        private float _value;
        public float Get() => _value;
        public void Set(float value) => _value = value;
    }
}
