/*
 * Covers the per-game registries: FuncManager's lookup by type, SingletonManager's single
 * instance, the settings and listeners reached through static members, and EventCenter's listener
 * lists. NewContextScene begins a new GameContext and so makes it the current one, which is what
 * the static lookups read; MakeCurrent switches back to an earlier game. BuildRegistry puts
 * managers under an inactive root and activates it once they all exist, so the registry sees the
 * full set when it wakes.
 */
using DoodleDerby.Core;
using DoodleDerby.Economy;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Core;

public class RegistryTests
{
    private sealed class AlphaManager : BaseFuncManager { }
    /// <summary>
    /// Woke counts Awake calls, which lets a test tell a manager that was merely found from one
    /// that was started.
    /// </summary>
    private sealed class BetaManager : BaseFuncManager { public int Woke; protected override void Awake() => Woke++; }
    private sealed class Boss : SingletonManager<Boss> { public int Created; protected override void OnCreate() => Created++; }

    private static Scene NewContextScene()
    {
        // Callback exceptions are rethrown so that a failure inside a component hook reaches the
        // test.
        var scene = new Scene(1, LogCheck.NewLog()) { RethrowCallbackExceptions = true };
        GameContext.Begin(scene, new MemoryPreferenceStore(scene.Log));
        return scene;
    }

    /// <summary>Registry on a root object, managers below it; built inactive so all exist before any wakes.</summary>
    private static (Scene scene, SceneObject root) BuildRegistry(Action<SceneObject> addManagers)
    {
        var scene = NewContextScene();
        var root = scene.CreateObject("FuncManager");
        root.SetActive(false);
        root.AddComponent<FuncManager>();
        addManagers(root);
        // Waking starts here, so addManagers must have finished building, including any child it
        // wants left inactive.
        root.SetActive(true);
        return (scene, root);
    }

    [Fact]
    public void ManagersAreFoundByExactTypeIncludingInactiveOnes()
    {
        var (_, root) = BuildRegistry(r =>
        {
            r.CreateChild("Alpha").AddComponent<AlphaManager>();
            var hidden = r.CreateChild("Hidden");
            hidden.AddComponent<BetaManager>();
            // Switched off while the root is still inactive, so activating the root later does not
            // wake this child.
            hidden.SetActive(false);
        });

        Assert.Same(root.Find("Alpha")!.GetComponent<AlphaManager>(), FuncManager.GetManager<AlphaManager>());
        var beta = FuncManager.GetManager<BetaManager>();
        Assert.Equal(0, beta.Woke); // found although its object never woke
        // Both managers derive from BaseFuncManager, yet asking for the base type finds neither: a
        // lookup needs the concrete type.
        Assert.Throws<KeyNotFoundException>(() => FuncManager.GetManager<BaseFuncManager>());
        Assert.Equal(new[] { "AlphaManager", "BetaManager" }, FuncManager.Instance!.managerDict.Keys);
    }

    [Fact]
    public void LookupBeforeTheRegistryExistsIsAClearError()
    {
        NewContextScene();
        // With no registry GetManager throws InvalidOperationException, unlike the
        // KeyNotFoundException for a type missing from an existing registry; TryGetManager returns
        // null instead.
        Assert.Throws<InvalidOperationException>(() => FuncManager.GetManager<AlphaManager>());
        Assert.Null(FuncManager.TryGetManager<AlphaManager>());
    }

    [Fact]
    public void ASecondManagerOfOneTypeIsNotRegisteredAndTheRestStillAre()
    {
        var (scene, root) = BuildRegistry(r =>
        {
            r.CreateChild("First").AddComponent<AlphaManager>();
            r.CreateChild("Second").AddComponent<AlphaManager>();
            r.CreateChild("Beta").AddComponent<BetaManager>();
        });
        Assert.Same(root.Find("First")!.GetComponent<AlphaManager>(), FuncManager.GetManager<AlphaManager>());
        // Beta comes after the refused duplicate, so finding it shows that registration carried on
        // past the refusal.
        Assert.NotNull(FuncManager.GetManager<BetaManager>());
        scene.ExpectLog("a second AlphaManager");
    }

    [Fact]
    public void ASecondSingletonIsDiscardedAndTheFirstStaysRegistered()
    {
        var scene = NewContextScene();
        var first = scene.CreateObject("A").AddComponent<Boss>();
        var second = scene.CreateObject("B").AddComponent<Boss>();
        Assert.Same(first, Boss.Instance);
        Assert.True(Boss.IsInitialized);
        // OnCreate ran once on the first instance and not at all on the second, so set-up code
        // placed there is not repeated by a duplicate.
        Assert.Equal((1, 0), (first.Created, second.Created));
        // The duplicate component stays on its object but is disabled.
        Assert.False(second.Enabled);
        scene.ExpectLog("second Boss");
    }

    [Fact]
    public void EachGameHasItsOwnRegistries()
    {
        var sceneA = NewContextScene();
        var bossA = sceneA.CreateObject("A").AddComponent<Boss>();
        var sceneB = NewContextScene(); // a rebuilt scene starts clean
        Assert.Null(Boss.Instance);
        var bossB = sceneB.CreateObject("B").AddComponent<Boss>();
        Assert.Same(bossB, Boss.Instance);
        // Making A's context current redirects the static Instance to A's boss; B's boss had not
        // replaced it, only hidden it.
        sceneA.RequireService<GameContext>().MakeCurrent();
        Assert.Same(bossA, Boss.Instance);
    }

    private static class Left { public sealed class TwinManager : BaseFuncManager { } }
    private static class Right { public sealed class TwinManager : BaseFuncManager { } }

    [Fact]
    public void ManagersAreKeyedByTheirTypeNotByTheirClassName()
    {
        // Two classes of one name in different places were one key when lookups went by name:
        // the second was refused and asking for it handed back the first, cast to the wrong type.
        var (scene, root) = BuildRegistry(r =>
        {
            r.CreateChild("L").AddComponent<Left.TwinManager>();
            r.CreateChild("R").AddComponent<Right.TwinManager>();
        });
        Assert.Same(root.Find("L")!.GetComponent<Left.TwinManager>(), FuncManager.GetManager<Left.TwinManager>());
        Assert.Same(root.Find("R")!.GetComponent<Right.TwinManager>(), FuncManager.GetManager<Right.TwinManager>());
        // A refused second TwinManager would have logged an error, so zero errors shows that both
        // were accepted.
        Assert.Equal(0, scene.Log.ErrorCount);
    }

    [Fact]
    public void SettingsAndListenersThatUsedToBeStaticStayWithTheirOwnGame()
    {
        var heard = new List<(string Game, bool On)>();
        // Builds a game and subscribes while its context is current, so the handler belongs to
        // that game although OnSwitch is reached through a static member.
        Scene NewGame(string name)
        {
            var (scene, _) = BuildRegistry(r => r.CreateChild("Vibrator").AddComponent<VibratorManager>());
            VibratorManager.OnSwitch += on => heard.Add((name, on));
            return scene;
        }
        var sceneA = NewGame("A");
        // Game A is current here, so the 3 goes into A's setting; B, begun next, must still read
        // the default.
        Bezier.pointCount = 3f;
        NewGame("B");

        Assert.Equal(Bezier.DefaultPointCount, Bezier.pointCount);
        // The path has one point per count, so 15 points confirm that B samples with the default
        // and not with A's 3.
        Assert.Equal(15, Bezier.Bezier2Path(default, default, System.Numerics.Vector3.One).Count);
        VibratorManager.Switch();
        // Only B's listener hears B's switch, and the first switch reports false.
        Assert.Equal(new[] { ("B", false) }, heard);

        sceneA.RequireService<GameContext>().MakeCurrent();
        Assert.Equal(3, Bezier.Bezier2Path(default, default, System.Numerics.Vector3.One).Count);
        VibratorManager.Switch();
        // A's first switch reports false as well: had the on/off state been shared with B, this
        // second switch would have reported true.
        Assert.Equal(new[] { ("B", false), ("A", false) }, heard);
    }

    public static TheoryData<string, string[], int> EventCases => new()
    {
        // script of operations on one name "E" with callbacks a/b, then the expected run count of a
        { "never added", new[] { "trigger" }, 0 },
        { "add once", new[] { "+a", "trigger" }, 1 },
        { "added twice runs twice", new[] { "+a", "+a", "trigger" }, 2 },
        { "remove takes one of two", new[] { "+a", "+a", "-a", "trigger" }, 1 },
        { "add then remove", new[] { "+a", "-a", "trigger" }, 0 },
        { "remove of an absent callback changes nothing", new[] { "+a", "-b", "trigger" }, 1 },
        { "remove on an unknown name", new[] { "-a", "+a", "trigger", "trigger" }, 2 },
    };

    /// <summary>
    /// Replays each script in order against a fresh EventCenter, then compares how often a ran. For
    /// "+a", "+a", "-a", "trigger" two entries are added and one is removed, so the trigger runs a
    /// once.
    /// </summary>
    [Theory]
    [MemberData(nameof(EventCases))]
    public void EventCenterFollowsItsAddTriggerRemoveRules(string _, string[] script, int expectedRuns)
    {
        var center = NewContextScene().CreateObject("Events").AddComponent<EventCenter>();
        int runs = 0, other = 0;
        Action a = () => runs++;
        Action b = () => other++;
        foreach (var op in script)
        {
            switch (op)
            {
                case "+a": center.AddEventListener("E", a); break;
                case "-a": center.RemoveListener("E", a); break;
                case "-b": center.RemoveListener("E", b); break;
                // Any word not listed above fires the event, so a new kind of operation needs its
                // own case.
                default: center.EventTrigger("E"); break;
            }
        }
        Assert.Equal(expectedRuns, runs);
        // No script adds b, so it must never run, even after "-b" asked for its removal.
        Assert.Equal(0, other);
    }

    [Fact]
    public void RemoveTakesTheLastAddedEqualCallbackAndKeysStay()
    {
        var center = NewContextScene().CreateObject("Events").AddComponent<EventCenter>();
        var order = new List<string>();
        Action a = () => order.Add("a");
        Action b = () => order.Add("b");
        center.AddEventListener(EventCode.OnClickScreen, a);
        center.AddEventListener(EventCode.OnClickScreen, b);
        center.AddEventListener(EventCode.OnClickScreen, a);
        // The list is a, b, a. Removing the last a leaves a, b, while removing the first would
        // leave b, a, which the order check tells apart.
        center.RemoveListener(EventCode.OnClickScreen, a);
        center.EventTrigger(EventCode.OnClickScreen);
        Assert.Equal(new[] { "a", "b" }, order);

        center.RemoveListener(EventCode.OnClickScreen, a);
        center.RemoveListener(EventCode.OnClickScreen, b);
        Assert.True(center.eventDic.ContainsKey(EventCode.OnClickScreen));
        center.EventTrigger(EventCode.OnClickScreen); // empty list: nothing, no error
    }

    [Fact]
    public void ListenersChangedDuringATriggerOnlyAffectLaterTriggers()
    {
        var center = NewContextScene().CreateObject("Events").AddComponent<EventCenter>();
        int late = 0;
        Action lateListener = () => late++;
        // Declared before it is assigned because the lambda below refers to itself when it
        // unsubscribes.
        Action self = null!;
        int selfRuns = 0;
        self = () =>
        {
            selfRuns++;
            center.RemoveListener("E", self);
            center.AddEventListener("E", lateListener);
        };
        center.AddEventListener("E", self);
        center.EventTrigger("E");
        // The listener added during the first trigger does not run in that same trigger, although
        // it was added before the trigger ended.
        Assert.Equal((1, 0), (selfRuns, late));
        center.EventTrigger("E");
        // On the second trigger self is gone and the late listener is there once, so each has run
        // exactly one time.
        Assert.Equal((1, 1), (selfRuns, late));
    }
}
