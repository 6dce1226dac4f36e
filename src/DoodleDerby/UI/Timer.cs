using DoodleDerby.Platform;

namespace DoodleDerby.UI;

/// <summary>
/// Fires an interval event every <see cref="interval"/> seconds of frame time, after an optional
/// <see cref="delay"/>, <see cref="repeatCount"/> times or without end (0 or less). At most one
/// event fires a frame, and the next one is due an interval after the frame that fired, so a late
/// frame delays the rest rather than firing twice.
/// <para>In hand-shake mode (<see cref="isWaitToInvoke"/>) a due event waits, with the clock
/// stopped, until the owner asks for it with <see cref="IsToInvoke"/>; a request made before an
/// event is due is dropped.</para>
/// </summary>
public class Timer : Component
{
    public float delay;
    public float interval = 1f;
    public int repeatCount = -1;
    public float currentTime;
    public int currentCount;
    public List<Action>? onIntervalEvent = new();
    public List<Action>? onCompleteEvent = new();
    public float lastTime;

    /// <summary>Run at each event before <see cref="onIntervalEvent"/>.</summary>
    protected Action<Timer>? onIntervalCall;

    /// <summary>Run on completion before <see cref="onCompleteEvent"/>.</summary>
    protected Action<Timer>? onCompleteCall;

    /// <summary>The timer counts only while this is on (and the component is active).</summary>
    public bool isEnabled;
    public bool isWaitToInvoke;
    public bool isCanToInvoke;
    public bool isToInvoke;

    public void Set(bool isAutoStart, float interval, Action onIntervalAction)
    {
        isEnabled = isAutoStart;
        onIntervalEvent = new List<Action> { onIntervalAction };
        this.interval = interval;
    }

    public void Set(float interval, bool isWaitToInvoke, Action onIntervalAction)
    {
        isEnabled = false;
        onIntervalEvent = new List<Action> { onIntervalAction };
        this.interval = interval;
        this.isWaitToInvoke = isWaitToInvoke;
    }

    public void Set(float interval, int repeatCount, Action onIntervalAction, Action onCompleteAction)
    {
        isEnabled = true;
        onIntervalEvent = new List<Action> { onIntervalAction };
        onCompleteEvent = new List<Action> { onCompleteAction };
        this.interval = interval;
        this.repeatCount = repeatCount;
    }

    /// <summary>Hand-shake mode: asks for the pending event.</summary>
    public void IsToInvoke() => isToInvoke = true;

    public void ToStart() => isEnabled = true;

    /// <summary>Stops counting; the time and events counted so far stay.</summary>
    public void Stop() => isEnabled = false;

    public void ToReset()
    {
        currentTime = 0f;
        currentCount = 0;
        lastTime = 0f;
        isCanToInvoke = false;
        isToInvoke = false;
    }

    public void Restart()
    {
        ToReset();
        isEnabled = true;
    }

    protected override void Update() => Count(Clock.DeltaTime);

    private void Count(float dt)
    {
        if (!isEnabled) return;
        if (isWaitToInvoke)
        {
            if (isCanToInvoke)
            {
                if (isToInvoke)
                {
                    isCanToInvoke = false;
                    isToInvoke = false;
                    FireInterval();
                }
                return;
            }
            if (isToInvoke)
            {
                isToInvoke = false;
                return;
            }
        }

        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;
        currentTime += dt;
        if (currentTime < delay) return;
        if (currentTime - lastTime < interval) return;

        lastTime = currentTime;
        currentCount++;
        if (repeatCount > 0)
        {
            FireInterval();
            if (currentCount == repeatCount)
            {
                isEnabled = false;
                onCompleteCall?.Invoke(this);
                RunAll(onCompleteEvent);
            }
            return;
        }

        if (currentCount == int.MaxValue) ToReset();
        if (isWaitToInvoke) isCanToInvoke = true;
        else FireInterval();
    }

    private void FireInterval()
    {
        onIntervalCall?.Invoke(this);
        RunAll(onIntervalEvent);
    }

    private static void RunAll(List<Action>? callbacks)
    {
        if (callbacks is null) return;
        // By index: a listener may add another, which then runs in the same event.
        for (int i = 0; i < callbacks.Count; i++) callbacks[i]?.Invoke();
    }
}
