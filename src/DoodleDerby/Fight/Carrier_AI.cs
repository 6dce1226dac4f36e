using System.Collections;
using DoodleDerby.Core;
using DoodleDerby.Platform;

namespace DoodleDerby.Fight;

/// <summary>
/// How an AI carrier drives: top speed, how fast it gets there, and the random wait before each
/// charge. The fight stages every AI carrier with one of these; <see cref="Campaign"/> is the
/// level road's, and another flow over the same stage (a harder opponent) passes its own.
/// </summary>
public sealed record AiTuning(float TopSpeed, float SpeedChangeRate, float MinWait, float MaxWait)
{
    /// <summary>The AI of every level: speed 4, rate 3, a wait of 0.55 to 1.35 s.</summary>
    public static readonly AiTuning Campaign = new(TopSpeed: 4f, SpeedChangeRate: 3f, MinWait: 0.55f, MaxWait: 1.35f);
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

    protected override float FallPush => DeathPush;

    protected override string TagText => NameTagText;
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

    /// <summary>Top speed, rate and wait range from one tuning.</summary>
    public void Tune(AiTuning tuning)
    {
        MoveSpeed = tuning.TopSpeed;
        TimeCoe = tuning.SpeedChangeRate;
        minWaitTime = tuning.MinWait;
        maxWaitTime = tuning.MaxWait;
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
        int parts = Scene.Random.Range(MinPartsLost, MaxPartsLost + 1) + ExtraPartsLost(hitterDamage);
        Step(DriveEvent.Hit, new Knock(parts, KnockBackScale(hitterDamage)));
    }

    // Only a carrier still in the fight waits to charge again: once the fight is decided (this
    // one halted or fallen) a late contact throws it back and that is all.
    protected override void AfterKnockBack()
    {
        if (driveState == DriveState.Standing) Wait();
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
