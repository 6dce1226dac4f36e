using DoodleDerby.Core;
using DoodleDerby.Platform;
using PlatformController = DoodleDerby.Platform.AnimatorController;

namespace DoodleDerby.Motion;

/// <summary>One event added to a clip at run time: when it fires and the function it names.</summary>
public readonly record struct AniEventMessage(float interTime, string funcName);

/// <summary>
/// Adds named-function events to an animator's clips at run time, once each, and clears them.
/// The record of what was added (<see cref="aniEvent_Dic"/>) keeps one message per clip, the
/// latest, and outlives the clear operations, so an event cleared away is not added again by the
/// same request. The record belongs to the current game.
/// </summary>
public static class AnimatorController
{
    public const string ClipNullMessage = "The clip is null!!!";
    public const string TooLongMessage = "传入的时间比AnimationClip的动画时间长";
    public const string ClearAllMessage = "Clear All Clip Event!";

    /// <summary>The message last added to each clip through this class, in the current game.</summary>
    public static Dictionary<AnimationClip, AniEventMessage> aniEvent_Dic => Store().Messages;

    /// <summary>Adds the event <paramref name="message"/> to the clip <paramref name="clipName"/> of <paramref name="m_Ani"/>, unless it is already there.</summary>
    public static void AddAnimatorEvent(Animator m_Ani, string clipName, AniEventMessage message)
    {
        ArgumentNullException.ThrowIfNull(m_Ani);
        var log = m_Ani.Log;
        var clip = GetAnimationClip(m_Ani, clipName);
        if (clip is null)
        {
            log.Info(ClipNullMessage);
            return;
        }
        if (clip.Length < message.interTime)
        {
            log.Info(clip.Name + "---------Time:  " + clip.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
            log.Info(TooLongMessage);
            return;
        }
        if (!float.IsFinite(message.interTime) || message.interTime < 0f)
        {
            log.Warning($"AddAnimatorEvent: time {message.interTime} for '{message.funcName}' on clip '{clip.Name}' is not a time in the clip; nothing added.");
            return;
        }
        var store = Store();
        if (!Record(store, clip, message)) return;
        store.Event.FunctionName = message.funcName ?? "";
        store.Event.Time = message.interTime;
        clip.AddEvent(store.Event, log);
        m_Ani.Rebind();
    }

    /// <summary>The first clip of the animator's controller named <paramref name="clipName"/>, or none.</summary>
    public static AnimationClip? GetAnimationClip(Animator m_Ani, string clipName)
    {
        if (m_Ani?.Controller is not PlatformController controller || clipName is null) return null;
        foreach (var clip in controller.AnimationClips)
            if (clip is not null && clip.Name == clipName) return clip;
        return null;
    }

    public static void ClearClipEvent(AnimationClip clip) => clip?.ClearEvents();

    /// <summary>Removes every event of every clip of the animator's controller. <paramref name="clip"/> is not read.</summary>
    public static void ClearAllClipEvent(Animator m_Ani, AnimationClip? clip)
    {
        ArgumentNullException.ThrowIfNull(m_Ani);
        if (m_Ani.Controller is { } controller)
            foreach (var c in controller.AnimationClips) c?.ClearEvents();
        m_Ani.Log.Info(ClearAllMessage);
    }

    /// <summary>False when exactly this message is already recorded for the clip; otherwise records it (replacing an older one).</summary>
    private static bool Record(EventStore store, AnimationClip clip, AniEventMessage message)
    {
        if (store.Messages.TryGetValue(clip, out var known) && known.interTime == message.interTime &&
            string.Equals(known.funcName, message.funcName, StringComparison.Ordinal))
            return false;
        store.Messages[clip] = message;
        return true;
    }

    private static EventStore Store()
    {
        var scene = GameContext.Require.Scene;
        var store = scene.GetService<EventStore>();
        if (store is null)
        {
            store = new EventStore();
            scene.SetService(store);
        }
        return store;
    }

    private sealed class EventStore
    {
        // One event object reused for every addition: the clip keeps its own copy.
        public readonly AnimationEvent Event = new();
        public readonly Dictionary<AnimationClip, AniEventMessage> Messages = new();
    }
}
