/*
 * Checks that fights end once, clean up fully and can be repeated with the same pooled objects. A
 * test starts a fight by carrier name, steps past the hand-over where driving begins, forces a
 * result by pushing a carrier off the track, and then restarts and inspects what remains. Carriers
 * are reused between fights, so several tests keep a reference to an object and follow it into the
 * next one. Timing matters throughout: the grow, the hand-over and the closing each take game
 * time, which passes only when the harness is stepped.
 */
using System.Numerics;
using DoodleDerby.Content.Carriers;
using DoodleDerby.Core;
using DoodleDerby.Fight;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Fight;

/// <summary>
/// Resets, reuse of pooled carriers and the end of a fight. A reset is the restart button: it
/// restarts the level, or settles a win on screen and starts the next, and either way clears the arena.
/// </summary>
public class FightLifecycleTests
{
    /// <summary>
    /// Counts carriers in play under the fight manager. The filter is needed because a reused
    /// object can carry both a player and an AI controller, with only one enabled.
    /// </summary>
    private static List<Carrier> LiveCarriers(GameHarness h) =>
        h.Fight.GameObject.GetComponentsInChildren<Carrier>().FindAll(c => c.IsActiveAndEnabled);

    /// <summary>
    /// The text only labels the case in the test runner. The flag decides who is pushed off: the AI
    /// when the player is to win, otherwise the player.
    /// </summary>
    public static TheoryData<string, bool> DecidedFights => new()
    {
        { "player won", true },
        { "player lost", false },
    };

    [Theory]
    [MemberData(nameof(DecidedFights))]
    public void ResetSendsBothCarriersBackWithTheLoserIncluded(string _, bool playerWins)
    {
        var h = new GameHarness();
        h.StartFight("Car_01");
        h.StepSeconds(2.5f);
        GameHarness.PushOffTrack(playerWins ? h.Fight.AI! : h.Fight.Player!);
        h.StepSeconds(3f);
        // Three seconds after the fall both carriers are still live, the loser included, so the
        // restart really has two to send back.
        Assert.Equal(2, LiveCarriers(h).Count);
        h.Restart();
        Assert.Empty(LiveCarriers(h));
        Assert.Null(h.Fight.Player);
        Assert.Null(h.Fight.AI);
    }

    /// <summary>
    /// Damages a carrier as far as a fight can, with parts lost, body dynamic and state dead, then
    /// restarts and requires the very same object to return with its parts, physics and speed as
    /// they were.
    /// </summary>
    [Fact]
    public void APooledCarrierComesBackWhole()
    {
        var h = new GameHarness(seed: 5);
        h.StartFight("Pumpkin");
        var first = h.Fight.Player!;
        var obj = first.GameObject;
        var drop = first.Drop!;
        int parts = drop.PartCount;
        // Records where each droppable part belongs before anything breaks. ToList matters: a lazy
        // query would read the positions after the fight and compare the parts with themselves.
        var homes = drop.dropObjs.SelectMany(g => g.objs).Select(p => (p, p.Parent, p.Transform.LocalPosition, p.Transform.LocalScale)).ToList();
        h.TickUntilDriving();
        h.Hold(h.Panels.AdvanceButton);
        // Waits for a contact to knock off at least one part; without that the later repair checks
        // would prove nothing.
        Assert.True(h.StepUntil(() => drop.PartCount < parts, 6f));
        GameHarness.PushOffTrack(first);
        h.StepSeconds(0.5f); // dead, falling, parts flying
        Assert.True(first.GetComponent<Rigidbody>()!.IsDynamic);
        var pool = LPoolManager.dic["Pumpkin"];
        // Noted before the second fight, so an unchanged count shows that the pool handed back an
        // old copy and made no new one.
        int made = pool.TotalMade;

        h.Restart();
        h.StartFight("Pumpkin");
        var again = h.Fight.Player!;
        Assert.Same(obj, again.GameObject);
        Assert.Same(first, again);
        Assert.Equal(made, pool.TotalMade);
        // Starting a fight must reuse the controller already on the object. A second one would
        // mean two components driving one carrier.
        Assert.Single(obj.GetComponents<Carrier_Player>());
        Assert.Equal(CarrierState.Living, again.carrierState);
        Assert.Equal(0f, again.CurrentMoveSpeed);
        Assert.False(again.IsMove);
        var body = obj.GetComponent<Rigidbody>()!;
        Assert.True(body.IsKinematic);
        Assert.False(body.UseGravity);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(parts, drop.PartCount);
        foreach (var (part, parent, pos, scale) in homes)
        {
            Assert.True(part.ActiveSelf);
            Assert.Same(parent, part.Parent);
            Assert.Equal(pos, part.Transform.LocalPosition);
            Assert.Equal(scale, part.Transform.LocalScale);
            // A part with no Rigidbody or DelayHide passes as well as one whose component is
            // switched off; only an enabled one would keep it falling or hide it.
            Assert.False(part.GetComponent<Rigidbody>()?.Enabled ?? false);
            Assert.False(part.GetComponent<DelayHide>()?.Enabled ?? false);
        }
        Assert.Empty(h.Stage.BrokenParts.Children);

        // It fights as new: grows to the template's scale and loses parts again on a contact.
        h.TickUntilDriving();
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
        h.Hold(h.Panels.AdvanceButton);
        Assert.True(h.StepUntil(() => drop.PartCount < parts, 6f));
        Assert.NotEmpty(h.Stage.BrokenParts.Children);
    }

    /// <summary>
    /// Restarts while the carrier is still below full size. If the next fight took that size as its
    /// target, the carrier would stay small, so both the recorded start scale and the final scale
    /// must be one.
    /// </summary>
    [Fact]
    public void AResetDuringTheGrowDoesNotShrinkTheNextFightsCarrier()
    {
        var h = new GameHarness();
        h.StartFight("Duck");
        h.StepSeconds(0.3f);
        var obj = h.Fight.Player!.GameObject;
        Assert.True(obj.Transform.LocalScale.X < 1f);
        h.Restart();
        h.StartFight("Duck");
        // The check means something only if the half-grown object itself comes back.
        Assert.Same(obj, h.Fight.Player!.GameObject);
        Assert.Equal(Vector3.One, h.Fight.PlayerStartScale);
        h.StepSeconds(FightSceneManager.GrowTime + 0.05f);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
    }

    /// <summary>
    /// An object that served as the AI's carrier must change sides completely: AI controller off,
    /// player's name tag and tag set, and driving under the player's control.
    /// </summary>
    [Fact]
    public void ACopyThatFoughtForTheAiDrivesForThePlayerWithOneLiveController()
    {
        var h = new GameHarness(seed: 2);
        SceneObject? aiObj = null;
        // Find a fight whose AI is a Car_01, then play Car_01 ourselves.
        for (int i = 0; i < 20 && aiObj is null; i++)
        {
            h.StartFight("Pumpkin");
            // The AI's design varies from fight to fight, so up to 20 are tried. The reference
            // stays useful after the restart because the object goes back to its pool.
            if (h.Fight.AI!.GameObject.Name == "Car_01") aiObj = h.Fight.AI.GameObject;
            h.Restart();
        }
        Assert.NotNull(aiObj);
        // The pool keeps two copies of each AI design and hands them out in turn (an AI of the
        // same design takes the other): within a few fights the player drives the copy the AI had.
        h.StartFight("Car_01");
        for (int i = 0; i < 6 && h.Fight.Player!.GameObject != aiObj; i++)
        {
            h.Restart();
            h.StartFight("Car_01");
        }
        var player = h.Fight.Player!;
        Assert.Same(aiObj, player.GameObject);
        // The AI controller stays on the object after the change of sides, so it has to be
        // disabled or it would go on steering.
        Assert.False(aiObj!.GetComponent<Carrier_AI>()!.Enabled);
        Assert.Equal(Carrier_Player.YouText, player.NameTag!.Content);
        Assert.Equal(NameCode.Player, aiObj.Tag);
        h.TickUntilDriving();
        h.Hold(h.Panels.AdvanceButton);
        h.StepSeconds(0.5f);
        Assert.True(player.CurrentMoveSpeed > 0f);
    }

    [Fact]
    public void NameTagsFaceTheViewInTheOpeningAndInTheFight()
    {
        var h = new GameHarness();
        h.StartFight("Car_01");
        void AssertFacing(string when)
        {
            // Read afresh on each call, because the view differs between the opening and the
            // fight.
            var view = h.MainCamera.Transform.Forward;
            foreach (var carrier in new Carrier[] { h.Fight.Player!, h.Fight.AI! })
            {
                var tag = carrier.NameTag!.GetComponentInParent<Canvas>()!.Transform;
                // The tag and the view must point the same way. A dot product above 0.99 allows
                // about 8 degrees between them, and a tag seen from behind would give a negative
                // value.
                Assert.True(System.Numerics.Vector3.Dot(tag.Forward, view) > 0.99f, $"{carrier.Name}'s tag is turned from the view {when}.");
            }
        }
        // The opening looks along the track, the fight from its side: the tags must read in both.
        h.StepSeconds(0.5f);
        AssertFacing("in the opening");
        h.TickUntilDriving();
        h.StepSeconds(1f);
        AssertFacing("in the fight");
    }

    /// <summary>
    /// The two tags go at different times: the loser's within two frames of the fall, the winner's
    /// only later but before the result panel. Both must be back in the next fight.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NameTagsGoWithTheFallAndTheResultAndComeBackForTheNextFight(bool playerWins)
    {
        var h = new GameHarness();
        h.StartFight("Car_01");
        h.TickUntilDriving();
        var player = h.Fight.Player!;
        var ai = h.Fight.AI!;
        Assert.True(player.NameTagShown && ai.NameTagShown);

        // The casts give both branches the common base type, so one set of checks serves either
        // outcome.
        var loser = playerWins ? (Carrier)ai : player;
        var winner = playerWins ? (Carrier)player : ai;
        GameHarness.PushOffTrack(loser);
        h.Step(2);
        Assert.False(loser.NameTagShown);
        Assert.True(winner.NameTagShown);

        // The winner's tag goes once the closing shot starts, and is still gone under the result card.
        h.TickUntil(() => !winner.NameTagShown, 2f, "the winner's tag to go");
        var panel = playerWins ? (Component)h.Panels.WinPanel : h.Panels.FailPanel;
        h.TickUntil(() => panel.GameObject.ActiveInHierarchy, 5f, "the result panel");
        Assert.False(winner.NameTagShown);

        h.Restart();
        var next = h.StartFight("Car_01");
        h.TickUntilDriving();
        Assert.True(next.NameTagShown && h.Fight.AI!.NameTagShown);
    }

    /// <summary>
    /// Once a fight is decided, later reports are ignored. This is tried with two falls in one
    /// frame and with two opposite reports made by hand.
    /// </summary>
    [Fact]
    public void TheFirstDeathDecidesTheFight()
    {
        var h = new GameHarness();
        h.StartFight("Car_01");
        h.StepSeconds(2.5f);
        GameHarness.PushOffTrack(h.Fight.AI!);
        GameHarness.PushOffTrack(h.Fight.Player!);
        h.Step(1);
        // A player already cleared away counts as dead here.
        Assert.Equal(CarrierState.Dead, h.Fight.Player?.carrierState ?? CarrierState.Dead);
        h.StepSeconds(4f);
        // Both fell in one frame: exactly one result, never both.
        Assert.True(h.Panels.WinPanel.GameObject.ActiveSelf ^ h.Panels.FailPanel.GameObject.ActiveSelf);
        Assert.True(h.Log.Contains("after the fight was decided"));

        // Reported by hand the other way round: still one result.
        h.Restart();
        h.StartFight("Car_01");
        h.StepSeconds(2.5f);
        // The loss is reported first and must stand; the win that follows changes nothing.
        h.Fight.GameFailed();
        h.Fight.GameWin();
        h.StepSeconds(3f);
        Assert.True(h.Panels.FailPanel.GameObject.ActiveSelf);
        Assert.False(h.Panels.WinPanel.GameObject.ActiveSelf);
    }

    /// <summary>
    /// In a running fight the AI charges again after a bump. Once the fight is decided, a touch
    /// must not set that off, whichever side won.
    /// </summary>
    [Theory]
    [MemberData(nameof(DecidedFights))]
    public void AContactAfterTheFightIsDecidedNeverRestartsTheAisCharge(string _, bool playerWins)
    {
        var h = new GameHarness();
        h.StartFight("Car_01");
        h.TickUntilDriving();
        var player = h.Fight.Player!;
        var ai = h.Fight.AI!;
        GameHarness.PushOffTrack(playerWins ? ai : player);
        Assert.True(h.StepUntil(() => h.Fight.IsDecided, 2f), "the fall decided nothing");
        h.Step(5);
        // A late touch of the two carriers: the AI is thrown back, and that is all.
        var touch = player.GameObject.GetComponents<Collider>().First(c => c.IsTrigger);
        // The contact is delivered by calling the handler with the player's trigger collider, so
        // the carriers need not really meet.
        ai.OnTriggerEnter(touch);
        float fastest = 0f;
        for (float t = 0f; t < 4f; t += GameHarness.Frame)
        {
            h.Step();
            // Starts from 0 and keeps the maximum, so being thrown back at a negative speed leaves
            // it at 0 and any forward speed in the 4 s raises it.
            fastest = MathF.Max(fastest, ai.CurrentMoveSpeed);
        }
        Assert.True(fastest <= 0f, $"the AI charged again at {fastest} after the fight was decided");
        // An AI that fell stays Fallen, while one that won is Halted; neither state may turn back
        // into a charge.
        Assert.Equal(playerWins ? DriveState.Fallen : DriveState.Halted, ai.Drive);
    }

    public static TheoryData<string, float, bool> ResetMoments => new()
    {
        { "early in the grow", 0.3f, false },
        { "after the grow", 1.0f, false },
        { "just before the hand-over", 2.0f, false },
        { "mid-fight", 3.5f, false },
        { "during the closing", 1.0f, true },
    };

    /// <summary>
    /// Restarts at different moments, checks the arena at once, then lets 4 s pass in which a
    /// leftover timer, camera move or result would show itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(ResetMoments))]
    public void ResetEndsARunningFightSoNothingFiresOnTheClearedArena(string _, float at, bool afterDeath)
    {
        var h = new GameHarness(seed: 3);
        h.StartFight("Car_01");
        if (afterDeath)
        {
            h.StepSeconds(2.5f);
            GameHarness.PushOffTrack(h.Fight.AI!);
        }
        else
        {
            // The time is used twice: as the longest wait for the hand-over here, and as a further
            // run below. With 0.3 the restart comes after about 0.6 s; with 3.5 the wait ends
            // early at the hand-over and advance is then held for 3.5 s.
            h.StepUntil(() => h.Fight.IsCameraFollow, at);
            if (h.Fight.IsCameraFollow) h.Hold(h.Panels.AdvanceButton);
        }
        h.StepSeconds(at);

        h.Restart();
        Assert.False(h.Fight.IsCameraFollow);
        // No listeners may remain on the drive buttons, or a press during painting would reach a
        // carrier that has gone back to its pool.
        Assert.Equal(0, h.Panels.StartPanel.AdvanceTrigger!.CountOf(PointerEventKind.PointerDown));
        Assert.Equal(0, h.Panels.StartPanel.RetreatTrigger!.CountOf(PointerEventKind.PointerUp));
        Assert.True(h.Stage.ShowCamera.Priority > h.Stage.FightCamera.Priority);
        // The lens and the camera target are noted right after the restart. They must be identical
        // 4 s later, which shows that nothing still animates or follows.
        float view = h.Stage.FightCamera.Lens.FieldOfView;
        var target = h.Stage.CameraTarget.Transform.Position;

        h.StepSeconds(4f);
        Assert.Empty(LiveCarriers(h));
        Assert.False(h.Panels.WinPanel.GameObject.ActiveSelf);
        Assert.False(h.Panels.FailPanel.GameObject.ActiveSelf);
        Assert.False(h.Fight.IsCameraFollow);
        Assert.Equal(0, h.Panels.StartPanel.AdvanceTrigger.CountOf(PointerEventKind.PointerDown));
        Assert.Equal(view, h.Stage.FightCamera.Lens.FieldOfView);
        Assert.Equal(target, h.Stage.CameraTarget.Transform.Position);
        Assert.Equal(0, h.Log.ErrorCount);
    }

    /// <summary>
    /// Plays 50 fights through to a result, cycling through the carriers, and limits how many
    /// copies each pool may make and how far the scene may grow.
    /// </summary>
    [Fact]
    public void FiftyFightsKeepThePoolsBounded()
    {
        var h = new GameHarness(seed: 9, tables: UpgradeTables.With(UpgradeTables.Single(4f, 3f), UpgradeTables.Single(2f)));
        // Every carrier a painting can yield.
        var names = h.Textures.textureToModels.Select(e => e.Carrier.Name).Distinct().ToList();
        int results = 0;
        int objectsOnceAllMet = 0;
        for (int fight = 0; fight < 50; fight++)
        {
            h.StartFight(names[fight % names.Count]);
            h.TickUntilDriving();
            // A player who presses advance again whenever the carrier stands.
            var player = h.Fight.Player!;
            // Used as the stop condition but also acts as the player: whenever the carrier stands
            // after the hand-over, it presses advance again. It reports the end once either result
            // panel is active.
            bool Ended()
            {
                if (h.Fight.IsCameraFollow && !player.IsMove) h.Hold(h.Panels.AdvanceButton);
                return h.Panels.WinPanel.GameObject.ActiveSelf || h.Panels.FailPanel.GameObject.ActiveSelf;
            }
            // A fight still undecided after 20 s is not counted and is cleared by the restart like
            // the others; at least 40 of the 50 must finish.
            if (h.StepUntil(Ended, 20f)) results++;
            h.Restart();
            Assert.Empty(LiveCarriers(h));
            Assert.Empty(h.Stage.BrokenParts.Children);
            // At this index each name has been played once, so the count includes a copy of every
            // carrier the player can drive.
            if (fight == names.Count - 1) objectsOnceAllMet = h.Scene.ObjectCount;
        }
        Assert.True(results >= 40, $"only {results} of 50 fights came to an end");
        // Two copies are enough when both sides drive the same design; a third would mean that one
        // was not returned.
        foreach (var name in names) Assert.InRange(LPoolManager.dic[name].TotalMade, 1, 2);
        // An exact match: this pool must never have to grow beyond its set size.
        Assert.Equal(FightContent.RainbowPoolSize, LPoolManager.dic[NameCode.PoolPart_RainBow].TotalMade);
        Assert.InRange(LPoolManager.dic[NameCode.PoolCollisionPart].TotalMade, 1, 4);
        // Once every carrier has been met, at most a second copy of each AI carrier is made.
        Assert.InRange(h.Scene.ObjectCount, 0, objectsOnceAllMet + 2 * 60);
    }
}
