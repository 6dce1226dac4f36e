using System.Collections;
using DoodleDerby.Core;
using DoodleDerby.Platform;

namespace DoodleDerby.Fight;

/// <summary>
/// How an AI carrier drives: top speed, how fast it gets there, and the random wait before each
/// charge; beside those, what a harder opponent adds: hits that throw the player further
/// (<see cref="Push"/>), fewer parts lost per hit, now and then a feint (a charge pulled up short
/// before the real one) or a second charge straight after a knock-back. The fight stages every AI
/// carrier with one of these; <see cref="Campaign"/> is the level road's and adds none of that;
/// another flow over the same stage (the championship's rivals) passes its own.
/// </summary>
public sealed record AiTuning(float TopSpeed, float SpeedChangeRate, float MinWait, float MaxWait,
    float Push = 1f, int MinPartsLost = Carrier_AI.MinPartsLost, int MaxPartsLost = Carrier_AI.MaxPartsLost,
    float FeintChance = 0f, float DoubleChargeChance = 0f)
{
    /// <summary>The AI of every level: speed 4, rate 3, a wait of 0.55 to 1.35 s.</summary>
    public static readonly AiTuning Campaign = new(TopSpeed: 4f, SpeedChangeRate: 3f, MinWait: 0.55f, MaxWait: 1.35f);

    /// <summary>Whether every number is one the carrier can drive by; the first one that is not, when not.</summary>
    public bool IsUsable(out string reason)
    {
        reason = "";
        if (!(float.IsFinite(TopSpeed) && TopSpeed > 0f)) reason = $"top speed {TopSpeed}";
        else if (!(float.IsFinite(SpeedChangeRate) && SpeedChangeRate > 0f)) reason = $"speed-change rate {SpeedChangeRate}";
        else if (!(float.IsFinite(MinWait) && float.IsFinite(MaxWait) && MinWait >= 0f && MaxWait >= MinWait)) reason = $"wait {MinWait}..{MaxWait}";
        else if (!(float.IsFinite(Push) && Push > 0f)) reason = $"push {Push}";
        else if (MinPartsLost < 0 || MaxPartsLost < MinPartsLost) reason = $"parts lost {MinPartsLost}..{MaxPartsLost}";
        else if (!(FeintChance is >= 0f and <= 1f)) reason = $"feint chance {FeintChance}";
        else if (!(DoubleChargeChance is >= 0f and <= 1f)) reason = $"double-charge chance {DoubleChargeChance}";
        return reason.Length == 0;
    }
}

/// <summary>
/// Drives the opponent: wait a random time, charge at top speed, and on meeting the player's
/// carrier lose parts, get knocked back, stop, and wait again. It dies the way the player's
/// carrier does and then reports the won fight.
/// <para>Damage rule: the player's bought damage (the <see cref="CollisionDrop.Damage"/> of the
/// carrier that hit) weighs in on the AI's side of every contact. Each damage point above 1 (the
/// first upgrade row) adds half of the AI's top speed to its recoil speed
/// (<see cref="KnockBackScale"/>), so its knock-back travel grows with the square of that factor,
/// and each half point above 1 knocks off one more part (<see cref="ExtraPartsLost"/>). With the
/// first row (damage 1) the AI gets the plain knock-back and 3 or 4 parts.</para>
/// </summary>
public sealed class Carrier_AI : Carrier
{
    public const string NameTagText = "Korvath";
    public const float DeathPush = 4.5f;
    public const int MinPartsLost = 3;
    public const int MaxPartsLost = 4;
    public const float KnockBackPerDamage = 0.5f;
    public const float PartsPerDamage = 2f;

    public float minWaitTime = AiTuning.Campaign.MinWait;
    public float maxWaitTime = AiTuning.Campaign.MaxWait;

    /// <summary>How long a feint drives before it pulls up, and how long it stands before the real charge.</summary>
    public const float FeintRun = 0.3f;
    public const float FeintPause = 0.25f;

    private AiTuning _tuning = AiTuning.Campaign;
    private string _tagText = NameTagText;

    /// <summary>The tuning it drives by now.</summary>
    public AiTuning Tuning => _tuning;

    /// <summary>How much further than a plain hit its hits throw the player's carrier back.</summary>
    public float Push => _tuning.Push;

    protected override float FallPush => DeathPush;

    protected override string TagText => _tagText;
    protected override string OpponentTag => NameCode.Player;

    /// <summary>Top speed.</summary>
    public float MoveSpeed
    {
        get => maxMoveSpeed;
        set => maxMoveSpeed = Positive(value, AiTuning.Campaign.TopSpeed, "top speed");
    }

    /// <summary>Speed-change rate.</summary>
    public float TimeCoe
    {
        set => timeCoe = Positive(value, 1f, "speed-change rate");
    }

    /// <summary>Recoil-speed factor for a hit from a carrier of <paramref name="damage"/>.</summary>
    public static float KnockBackScale(float damage) =>
        1f + MathF.Max(0f, Finite(damage) - 1f) * KnockBackPerDamage;

    /// <summary>Parts the AI loses on top of its 3 or 4 for a hit from a carrier of <paramref name="damage"/>.</summary>
    public static int ExtraPartsLost(float damage) =>
        (int)MathF.Floor(MathF.Max(0f, Finite(damage) - 1f) * PartsPerDamage + 1e-4f);

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    /// <summary>Top speed, rate, wait range and the rest from one tuning; one the carrier cannot drive by falls back to the campaign's, with a log line.</summary>
    public void Tune(AiTuning tuning)
    {
        if (!tuning.IsUsable(out var why))
        {
            Log.Warning($"Carrier_AI on '{GameObject.Name}': tuning unusable ({why}); driving as the campaign's opponent.");
            tuning = AiTuning.Campaign;
        }
        _tuning = tuning;
        MoveSpeed = tuning.TopSpeed;
        TimeCoe = tuning.SpeedChangeRate;
        minWaitTime = tuning.MinWait;
        maxWaitTime = tuning.MaxWait;
    }

    /// <summary>The name on its tag ("Korvath" unless the flow names it otherwise); a pooled copy is named anew for each fight.</summary>
    public void SetNameTag(string? text)
    {
        _tagText = string.IsNullOrWhiteSpace(text) ? NameTagText : text;
        if (m_Tag is not null) m_Tag.Content = _tagText;
    }

    /// <summary>True from the hand-over of the fight until the carrier is reset.</summary>
    public bool HasStarted { get; private set; }

    public void StartMove()
    {
        HasStarted = true;
        Wait();
    }

    private void Wait()
    {
        driveState = DriveState.Waiting;
        StartRoutine(AIMove());
    }

    public override void ResetCarrier()
    {
        HasStarted = false;
        base.ResetCarrier();
    }

    private IEnumerator AIMove()
    {
        yield return new WaitForSeconds(RandomWaitTime());
        // A feint: sets off, pulls up short, stands a moment, and only then charges for real.
        // The chance is drawn only when there is one, so the campaign's draws stay as they were.
        if (_tuning.FeintChance > 0f && driveState == DriveState.Waiting && Scene.Random.Chance(_tuning.FeintChance))
        {
            Step(DriveEvent.Advance);
            yield return new WaitForSeconds(FeintRun);
            float brake = GetTime(false);
            Step(DriveEvent.Release);
            yield return new WaitForSeconds(brake + FeintPause);
            driveState = DriveState.Waiting;
        }
        Step(DriveEvent.WaitOver);
    }

    private float RandomWaitTime()
    {
        float lo = minWaitTime, hi = maxWaitTime;
        if (!float.IsFinite(lo) || !float.IsFinite(hi) || lo < 0f || hi < lo)
        {
            var fallback = AiTuning.Campaign;
            Log.Warning($"Carrier_AI on '{GameObject.Name}': wait range {lo}..{hi} is unusable; waiting {fallback.MinWait}..{fallback.MaxWait} s.");
            lo = fallback.MinWait;
            hi = fallback.MaxWait;
        }
        return Scene.Random.Range(lo, hi);
    }

    /// <summary>Charge: as the player's advance, without the haptic pulse.</summary>
    public void MoveForword() => Step(DriveEvent.Advance);

    protected override void OnOpponentContact(SceneObject opponent) =>
        CollisionMove(opponent.GetComponent<CollisionDrop>()?.Damage ?? 0f);

    /// <summary>The knock-back of a hit from an undamaging carrier.</summary>
    public void CollisionMove() => CollisionMove(0f);

    /// <summary>The knock-back of a hit from a carrier of <paramref name="hitterDamage"/>; a pending wait is cancelled.</summary>
    public void CollisionMove(float hitterDamage)
    {
        StopAllRoutines();
        int parts = Scene.Random.Range(_tuning.MinPartsLost, _tuning.MaxPartsLost + 1) + ExtraPartsLost(hitterDamage);
        Step(DriveEvent.Hit, new Knock(parts, KnockBackScale(hitterDamage)));
    }

    // Only a carrier still in the fight waits to charge again: once the fight is decided (this
    // one halted or fallen) a late contact throws it back and that is all.
    protected override void AfterKnockBack()
    {
        if (driveState != DriveState.Standing) return;
        // A double charge: straight back at the player, no wait.
        if (_tuning.DoubleChargeChance > 0f && Scene.Random.Chance(_tuning.DoubleChargeChance)) Step(DriveEvent.Advance);
        else Wait();
    }

    protected override void OnGroundHit() => AIDead();

    public void AIDead()
    {
        StopAllRoutines();
        Step(DriveEvent.Fall);
        FightScene?.GameWin();
    }

    public void AIWin()
    {
        StopAllRoutines();
        Step(DriveEvent.Halt);
    }
}
