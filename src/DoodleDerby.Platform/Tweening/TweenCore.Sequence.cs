namespace DoodleDerby.Platform;

/// <summary>One entry of a sequence's timeline: a nested tween or a callback.</summary>
internal struct SequenceItem
{
    public double Start;
    public TweenCore? Tween;
    public Action? Callback;
}

// A sequence's own bookkeeping: its items in start order and where its playhead last left them. The delay,
// loops and callbacks of the sequence itself are the shared timeline in TweenCore.cs.
internal sealed partial class TweenCore
{
    internal readonly List<SequenceItem> Items = new();
    internal double LastInsertStart;
    private int _seqLoop;
    private double _seqEff;

    private void ResetSequence()
    {
        Items.Clear();
        LastInsertStart = 0;
        _seqLoop = 0;
        _seqEff = -1;
    }

    private bool IsReversedLoop(int loop) => LoopType == LoopType.Yoyo && (loop & 1) == 1;

    private void GotoSequence(int loop, double positionInLoop, bool end, bool fire, bool forward, int version)
    {
        if (!forward)
        {
            if (loop == _seqLoop)
            {
                MoveSequence(IsReversedLoop(loop) ? Duration - positionInLoop : positionInLoop, fire: false, version);
                CompletedLoops = loop;
                Complete = false;
                return;
            }
            // Back across a loop boundary: rewind everything and replay silently up to the target.
            MoveSequence(-1, fire: false, version);
            _seqLoop = 0;
            CompletedLoops = 0;
            Complete = false;
            fire = false;
        }

        while (_seqLoop < loop)
        {
            if (!MoveSequence(IsReversedLoop(_seqLoop) ? 0 : Duration, fire, version)) return;
            CompletedLoops = _seqLoop + 1;
            _seqLoop++;
            if (fire && OnStepComplete is not null && !Invoke(OnStepComplete, "OnStepComplete", version)) return;
            // A restarting loop puts every nested tween back to its start before replaying; a yoyo turns round in place.
            if (LoopType != LoopType.Yoyo && !MoveSequence(-1, fire: false, version)) return;
        }

        double target = IsReversedLoop(loop) ? Duration - positionInLoop : positionInLoop;
        if (!MoveSequence(target, fire, version)) return;
        if (fire && OnUpdate is not null && !Invoke(OnUpdate, "OnUpdate", version)) return;

        if (!end)
        {
            Complete = false;
            return;
        }
        if (Complete) return;
        CompletedLoops = Loops;
        if (fire && OnStepComplete is not null && !Invoke(OnStepComplete, "OnStepComplete", version)) return;
        Complete = true;
        if (fire && OnComplete is not null) Invoke(OnComplete, "OnComplete", version);
    }

    /// <summary>
    /// Moves the sequence's own playhead (inside one loop; -1 means before everything) and brings every
    /// nested tween whose span it touches along. Forward passes go in start order, so of two tweens on one
    /// property the later one wins; backward passes go in reverse order for the same reason.
    /// </summary>
    private bool MoveSequence(double target, bool fire, int version)
    {
        double from = _seqEff;
        if (target == from) return true;
        var items = Items;
        if (target > from)
        {
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                double s = item.Start;
                if (s > target + Epsilon) break;
                if (item.Callback is not null)
                {
                    if (from < s - Epsilon)
                    {
                        _seqEff = s;
                        if (fire && !Invoke(item.Callback, "sequence callback", version)) return false;
                    }
                    continue;
                }
                var child = item.Tween!;
                double span = child.FullDuration;
                if (from < s + span - Epsilon)
                {
                    child.Goto(Math.Clamp(target - s, 0, span), fire);
                    if (Version != version || !Alive || _pendingComplete || _pendingRestart || _pendingKill) return false;
                }
            }
        }
        else
        {
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var item = items[i];
                double s = item.Start;
                if (s >= from - Epsilon) continue;
                if (item.Callback is not null)
                {
                    if (target <= s + Epsilon)
                    {
                        _seqEff = s;
                        if (fire && !Invoke(item.Callback, "sequence callback", version)) return false;
                    }
                    continue;
                }
                var child = item.Tween!;
                double span = child.FullDuration;
                if (target < s + span)
                {
                    child.Goto(Math.Clamp(target - s, 0, span), fire: false);
                    if (Version != version || !Alive) return false;
                }
            }
        }
        _seqEff = target;
        return true;
    }
}
