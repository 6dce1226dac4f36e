using System.Numerics;
using DoodleDerby.Content.Carriers;
using DoodleDerby.Core;
using DoodleDerby.Fight;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Fight;

/// <summary>Resets, reuse of pooled carriers and the end of a fight.</summary>
public class FightLifecycleTests
{
    private static List<Carrier> LiveCarriers(FightRig rig) =>
        rig.Manager.GameObject.GetComponentsInChildren<Carrier>().FindAll(c => c.IsActiveAndEnabled);

    public static TheoryData<string, bool> DecidedFights => new()
    {
        { "player won", true },
        { "player lost", false },
    };

    [Theory]
    [MemberData(nameof(DecidedFights))]
    public void ResetSendsBothCarriersBackWithTheLoserIncluded(string _, bool playerWins)
    {
        var rig = FightRig.Create();
        rig.StartFight("Car_01");
        rig.StepSeconds(2.5f);
        FightRig.PushOffTrack(playerWins ? rig.Manager.AI! : rig.Manager.Player!);
        rig.StepSeconds(3f);
        Assert.Equal(2, LiveCarriers(rig).Count);
        rig.Manager.Init();
        Assert.Empty(LiveCarriers(rig));
        Assert.Null(rig.Manager.Player);
        Assert.Null(rig.Manager.AI);
    }

    [Fact]
    public void APooledCarrierComesBackWhole()
    {
        var rig = FightRig.Create(seed: 5);
        rig.StartFight("Pumpkin");
        var first = rig.Manager.Player!;
        var obj = first.GameObject;
        var drop = first.Drop!;
        int parts = drop.PartCount;
        var homes = drop.dropObjs.SelectMany(g => g.objs).Select(p => (p, p.Parent, p.Transform.LocalPosition, p.Transform.LocalScale)).ToList();
        rig.StepUntil(() => rig.Manager.IsCameraFollow, 3f);
        FightRig.Press(rig.StartPanel.AdvanceTrigger);
        Assert.True(rig.StepUntil(() => drop.PartCount < parts, 6f));
        FightRig.PushOffTrack(first);
        rig.StepSeconds(0.5f); // dead, falling, parts flying
        Assert.True(first.GetComponent<Rigidbody>()!.IsDynamic);
        var pool = LPoolManager.dic["Pumpkin"];
        int made = pool.TotalMade;

        rig.Manager.Init();
        rig.StartFight("Pumpkin");
        var again = rig.Manager.Player!;
        Assert.Same(obj, again.GameObject);
        Assert.Same(first, again);
        Assert.Equal(made, pool.TotalMade);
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
            Assert.False(part.GetComponent<Rigidbody>()?.Enabled ?? false);
            Assert.False(part.GetComponent<DelayHide>()?.Enabled ?? false);
        }
        Assert.Empty(rig.Stage.BrokenParts.Children);

        // It fights as new: grows to the template's scale and loses parts again on a contact.
        rig.StepUntil(() => rig.Manager.IsCameraFollow, 3f);
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
        FightRig.Press(rig.StartPanel.AdvanceTrigger);
        Assert.True(rig.StepUntil(() => drop.PartCount < parts, 6f));
        Assert.NotEmpty(rig.Stage.BrokenParts.Children);
    }

    [Fact]
    public void AResetDuringTheGrowDoesNotShrinkTheNextFightsCarrier()
    {
        var rig = FightRig.Create();
        rig.StartFight("Duck");
        rig.StepSeconds(0.3f);
        var obj = rig.Manager.Player!.GameObject;
        Assert.True(obj.Transform.LocalScale.X < 1f);
        rig.Manager.Init();
        rig.StartFight("Duck");
        Assert.Same(obj, rig.Manager.Player!.GameObject);
        Assert.Equal(Vector3.One, rig.Manager.PlayerStartScale);
        rig.StepSeconds(FightSceneManager.GrowTime + 0.05f);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
    }

    [Fact]
    public void ACopyThatFoughtForTheAiDrivesForThePlayerWithOneLiveController()
    {
        var rig = FightRig.Create(seed: 2);
        SceneObject? aiObj = null;
        // Find a fight whose AI is a Car_01, then play Car_01 ourselves.
        for (int i = 0; i < 20 && aiObj is null; i++)
        {
            rig.StartFight("Pumpkin");
            if (rig.Manager.AI!.GameObject.Name == "Car_01") aiObj = rig.Manager.AI.GameObject;
            rig.Manager.Init();
        }
        Assert.NotNull(aiObj);
        // The pool keeps two copies of each AI design and hands them out in turn (an AI of the
        // same design takes the other): within a few fights the player drives the copy the AI had.
        rig.StartFight("Car_01");
        for (int i = 0; i < 6 && rig.Manager.Player!.GameObject != aiObj; i++)
        {
            rig.Manager.Init();
            rig.StartFight("Car_01");
        }
        var player = rig.Manager.Player!;
        Assert.Same(aiObj, player.GameObject);
        Assert.False(aiObj!.GetComponent<Carrier_AI>()!.Enabled);
        Assert.Equal(Carrier_Player.YouText, player.NameTag!.Content);
        Assert.Equal(NameCode.Player, aiObj.Tag);
        rig.StepUntil(() => rig.Manager.IsCameraFollow, 3f);
        FightRig.Press(rig.StartPanel.AdvanceTrigger);
        rig.StepSeconds(0.5f);
        Assert.True(player.CurrentMoveSpeed > 0f);
    }

    [Fact]
    public void TheFirstDeathDecidesTheFight()
    {
        var rig = FightRig.Create();
        rig.StartFight();
        rig.StepSeconds(2.5f);
        FightRig.PushOffTrack(rig.Manager.AI!);
        FightRig.PushOffTrack(rig.Manager.Player!);
        rig.Step(1);
        Assert.Equal(CarrierState.Dead, rig.Manager.Player?.carrierState ?? CarrierState.Dead);
        rig.StepSeconds(4f);
        // Both fell in one frame: exactly one result, never both.
        Assert.True(rig.WinPanel.GameObject.ActiveSelf ^ rig.FailPanel.GameObject.ActiveSelf);
        Assert.Contains(rig.Logs, l => l.Contains("after the fight was decided"));

        // Reported by hand the other way round: still one result.
        rig.WinPanel.GameObject.SetActive(false);
        rig.FailPanel.GameObject.SetActive(false);
        rig.Manager.Init();
        rig.StartFight();
        rig.StepSeconds(2.5f);
        rig.Manager.GameFailed();
        rig.Manager.GameWin();
        rig.StepSeconds(3f);
        Assert.True(rig.FailPanel.GameObject.ActiveSelf);
        Assert.False(rig.WinPanel.GameObject.ActiveSelf);
    }

    public static TheoryData<string, float, bool> ResetMoments => new()
    {
        { "early in the grow", 0.3f, false },
        { "after the grow", 1.0f, false },
        { "just before the hand-over", 2.0f, false },
        { "mid-fight", 3.5f, false },
        { "during the closing", 1.0f, true },
    };

    [Theory]
    [MemberData(nameof(ResetMoments))]
    public void ResetEndsARunningFightSoNothingFiresOnTheClearedArena(string _, float at, bool afterDeath)
    {
        var rig = FightRig.Create(seed: 3);
        rig.StartFight();
        if (afterDeath)
        {
            rig.StepSeconds(2.5f);
            FightRig.PushOffTrack(rig.Manager.AI!);
        }
        else
        {
            rig.StepUntil(() => rig.Manager.IsCameraFollow, at);
            if (rig.Manager.IsCameraFollow) FightRig.Press(rig.StartPanel.AdvanceTrigger);
        }
        rig.StepSeconds(at);

        rig.Manager.Init();
        Assert.False(rig.Manager.IsCameraFollow);
        Assert.Equal(0, rig.StartPanel.AdvanceTrigger!.CountOf(PointerEventKind.PointerDown));
        Assert.Equal(0, rig.StartPanel.RetreatTrigger!.CountOf(PointerEventKind.PointerUp));
        Assert.True(rig.Stage.ShowCamera.Priority > rig.Stage.FightCamera.Priority);
        float view = rig.Stage.FightCamera.Lens.FieldOfView;
        var target = rig.Stage.CameraTarget.Transform.Position;

        rig.StepSeconds(4f);
        Assert.Empty(LiveCarriers(rig));
        Assert.False(rig.WinPanel.GameObject.ActiveSelf);
        Assert.False(rig.FailPanel.GameObject.ActiveSelf);
        Assert.False(rig.Manager.IsCameraFollow);
        Assert.Equal(0, rig.StartPanel.AdvanceTrigger.CountOf(PointerEventKind.PointerDown));
        Assert.Equal(view, rig.Stage.FightCamera.Lens.FieldOfView);
        Assert.Equal(target, rig.Stage.CameraTarget.Transform.Position);
        Assert.DoesNotContain(rig.Logs, l => l.StartsWith("Error"));
    }

    [Fact]
    public void FiftyFightsKeepThePoolsBounded()
    {
        var rig = FightRig.Create(seed: 9, damage: 2f);
        var names = CarrierCatalogue.Names;
        int results = 0;
        int objectsOnceAllMet = 0;
        for (int fight = 0; fight < 50; fight++)
        {
            rig.StartFight(names[fight % names.Count]);
            rig.StepUntil(() => rig.Manager.IsCameraFollow, 3f);
            // A player who presses advance again whenever the carrier stands.
            var player = rig.Manager.Player!;
            bool Ended()
            {
                if (rig.Manager.IsCameraFollow && !player.IsMove) FightRig.Press(rig.StartPanel.AdvanceTrigger);
                return rig.WinPanel.GameObject.ActiveSelf || rig.FailPanel.GameObject.ActiveSelf;
            }
            if (rig.StepUntil(Ended, 20f)) results++;
            rig.WinPanel.GameObject.SetActive(false);
            rig.FailPanel.GameObject.SetActive(false);
            rig.Manager.Init();
            Assert.Empty(LiveCarriers(rig));
            Assert.Empty(rig.Stage.BrokenParts.Children);
            if (fight == names.Count - 1) objectsOnceAllMet = rig.Scene.ObjectCount;
        }
        Assert.True(results >= 40, $"only {results} of 50 fights came to an end");
        foreach (var name in names) Assert.InRange(LPoolManager.dic[name].TotalMade, 1, 2);
        Assert.Equal(FightContent.RainbowPoolSize, LPoolManager.dic[NameCode.PoolPart_RainBow].TotalMade);
        Assert.InRange(LPoolManager.dic[NameCode.PoolCollisionPart].TotalMade, 1, 4);
        // Once every carrier has been met, at most a second copy of each AI carrier is made.
        Assert.InRange(rig.Scene.ObjectCount, 0, objectsOnceAllMet + 2 * 60);
    }
}
