using DoodleDerby.Core;
using DoodleDerby.Fight;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests;

public enum FightOutcome
{
    Won,
    Lost,
    Undecided,
}

/// <summary>One fight as a scripted player played it: who won, how long from the hand-over to the deciding fall, how many knock-backs the player took.</summary>
public readonly record struct FightResult(FightOutcome Outcome, float Seconds, int Bumps, int Prompts);

/// <summary>
/// A scripted player. It sees what a player sees (the drive buttons, the tap prompt, its carrier
/// standing or moving) and acts only through the pointer on the drive buttons, by hit testing.
/// </summary>
public abstract class FightDriver
{
    public abstract string Name { get; }

    /// <summary>Runs once, on the frame the fight is handed over.</summary>
    public virtual void Begin(GameHarness h) { }

    /// <summary>Runs before every frame of the fight.</summary>
    public abstract void Frame(GameHarness h);

    /// <summary>The four players the balance is judged by; <paramref name="seed"/> feeds the random one.</summary>
    public static FightDriver[] Standard(int seed) =>
        [new IdleDriver(), new HoldDriver(), new PressAgainDriver(), new RandomDriver(seed)];
}

/// <summary>Never touches a drive button.</summary>
public sealed class IdleDriver : FightDriver
{
    public override string Name => "idle";
    public override void Frame(GameHarness h) { }
}

/// <summary>Holds advance from the hand-over to the end, whatever happens.</summary>
public sealed class HoldDriver : FightDriver
{
    public override string Name => "hold";
    public override void Begin(GameHarness h) => h.Hold(h.Panels.AdvanceButton);
    public override void Frame(GameHarness h) { }
}

/// <summary>
/// Holds advance, and when the button asks for a new press after a knock-back, lets go and
/// presses again <paramref name="reaction"/> seconds later. With <paramref name="waitForRival"/>
/// it also holds the press until the rival stops sliding back (stands, or sets off), so it meets
/// a rival that is not already flying at it.
/// </summary>
public sealed class PressAgainDriver(float reaction = 0.25f, bool waitForRival = false) : FightDriver
{
    private float _pressAt = float.NaN;

    public override string Name => waitForRival ? "timed tap" : "press again";

    public override void Begin(GameHarness h)
    {
        _pressAt = float.NaN;
        h.Hold(h.Panels.AdvanceButton);
    }

    public override void Frame(GameHarness h)
    {
        float now = h.Scene.Clock.Time;
        if (float.IsNaN(_pressAt) && h.Panels.StartPanel.TapPrompt != DriveInput.None)
        {
            h.Release();
            _pressAt = now + reaction;
        }
        else if (!float.IsNaN(_pressAt) && now >= _pressAt)
        {
            if (waitForRival && h.Fight.AI is { CurrentMoveSpeed: < 0f }) return;
            _pressAt = float.NaN;
            h.Hold(h.Panels.AdvanceButton);
        }
    }
}

/// <summary>Every 0.2 to 1 s presses advance or retreat, lets go, or does nothing, at random (its own seeded source).</summary>
public sealed class RandomDriver(int seed) : FightDriver
{
    private readonly Random _random = new(seed);
    private float _next;

    public override string Name => "random";

    public override void Begin(GameHarness h) => _next = h.Scene.Clock.Time;

    public override void Frame(GameHarness h)
    {
        float now = h.Scene.Clock.Time;
        if (now < _next) return;
        _next = now + 0.2f + 0.8f * (float)_random.NextDouble();
        switch (_random.Next(4))
        {
            case 0: h.Hold(h.Panels.AdvanceButton); break;
            case 1: h.Hold(h.Panels.RetreatButton); break;
            case 2: h.Release(); break;
        }
    }
}

/// <summary>Plays fights of the shipped scene with scripted players, for tests and the balance report.</summary>
public static class FightRunner
{
    /// <summary>A fight not decided after this long is counted undecided.</summary>
    public const float DefaultTimeout = 60f;

    /// <summary>
    /// A harness at level 1 with the two upgrades at <paramref name="speedLevel"/> and
    /// <paramref name="damageLevel"/>, as a save that bought them would start.
    /// </summary>
    public static GameHarness NewGame(int seed, int speedLevel = 1, int damageLevel = 1, IReadOnlyDictionary<string, string>? tables = null)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(NameCode.Btn_Speed + NameCode.MoveSpeed, speedLevel);
        prefs.SetInt(NameCode.Btn_Attack + NameCode.Damage, damageLevel);
        // Only the fight is measured: the first-play tutorials stay out of the way.
        prefs.SetInt(DoodleDerby.UI.GuideBuilder.GuideName, 1);
        prefs.SetInt(DoodleDerby.UI.FightHintBuilder.GuideName, 1);
        return new GameHarness(seed: seed, prefs: prefs, tables: tables);
    }

    /// <summary>
    /// Starts the level's fight (or one with <paramref name="carrier"/>) and lets
    /// <paramref name="driver"/> play it from the hand-over until a carrier falls or
    /// <paramref name="timeout"/> seconds pass. The pointer is lifted at the end.
    /// </summary>
    public static FightResult Play(GameHarness h, FightDriver driver, string? carrier = null, float timeout = DefaultTimeout)
    {
        var player = h.StartFight(carrier);
        h.TickUntilDriving();
        var ai = h.Fight.AI!;
        float start = h.Scene.Clock.Time;
        int prompts = 0;
        var shown = DriveInput.None;
        driver.Begin(h);
        while (!h.Fight.IsDecided && h.Scene.Clock.Time - start < timeout)
        {
            driver.Frame(h);
            h.Step();
            var prompt = h.Panels.StartPanel.TapPrompt;
            if (prompt != DriveInput.None && prompt != shown) prompts++;
            shown = prompt;
        }
        float seconds = h.Scene.Clock.Time - start;
        int bumps = player.Record.Bumps;
        h.Release();
        var outcome = !h.Fight.IsDecided ? FightOutcome.Undecided
            : ai.carrierState == CarrierState.Dead ? FightOutcome.Won : FightOutcome.Lost;
        return new FightResult(outcome, seconds, bumps, prompts);
    }
}
