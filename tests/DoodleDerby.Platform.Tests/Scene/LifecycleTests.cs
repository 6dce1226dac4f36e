/*
 * Fixes the order in which a scene calls its components' hooks, and the rules of the object tree
 * those hooks depend on. Most tests attach a Probe, which writes each hook to a journal list, then
 * change activity flags or step the scene and compare the journal with the expected order. On an
 * active object Awake and OnEnable run inside AddComponent, so a probe wired with Init afterwards
 * misses them; tests that need them start from an inactive object or set the journal in the
 * initialiser. The remaining tests cover searching, reparenting, templates and destruction.
 */
using System.Numerics;

namespace DoodleDerby.Platform.Tests;

public class LifecycleTests
{
    /// <summary>Records every hook it receives into a shared journal as "name.Hook".</summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// Null until Init or an object initialiser sets it; hooks that run earlier are left out by
        /// the null check in Note.
        /// </summary>
        public List<string> Journal = null!;
        public string Id = "";
        /// <summary>
        /// Lets a test run code from inside the hook, with the probe itself as argument.
        /// </summary>
        public Action<Probe>? OnAwake;
        public Action<Probe>? OnUpdate;
        public int Initialised;

        public void Init(List<string> journal, string id)
        {
            Journal = journal;
            Id = id;
            Initialised++;
        }

        private void Note(string hook) => Journal?.Add($"{Id}.{hook}");

        /// <summary>
        /// The note comes before the callback, so the journal has the hook even when the callback
        /// throws, and entries the callback adds follow it.
        /// </summary>
        protected internal override void Awake() { Note("Awake"); OnAwake?.Invoke(this); }
        protected internal override void OnEnable() => Note("OnEnable");
        protected internal override void Start() => Note("Start");
        protected internal override void FixedUpdate() => Note("FixedUpdate");
        protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
        protected internal override void LateUpdate() => Note("LateUpdate");
        protected internal override void OnDisable() => Note("OnDisable");
    }

    /// <summary>
    /// Has no hooks of its own: a marker for the search tests to find and for a template's probe to
    /// look up as its sibling.
    /// </summary>
    private sealed class Plain : Component { }

    [Fact]
    public void AddComponentOnActiveObjectRunsAwakeAndEnableBeforeReturning_ThenStartBeforeFirstUpdate()
    {
        var scene = TestScene.Create();
        var journal = new List<string>();
        var obj = scene.CreateObject("A");
        // Awake runs inside AddComponent, so the journal is not wired yet; OnAwake shows it ran.
        bool awokeInside = false;
        var probe = new Probe { OnAwake = _ => awokeInside = true };
        obj.AddComponent(probe);
        Assert.True(awokeInside);
        probe.Init(journal, "a");

        scene.Step(1f / 50f); // exactly one fixed step
        // Start precedes the fixed step too, not only Update, so FixedUpdate can rely on what
        // Start set up.
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, journal);
    }

    [Fact]
    public void AddComponentOnInactiveObjectDefersAwakeToFirstActivation()
    {
        var scene = TestScene.Create();
        var journal = new List<string>();
        var parent = scene.CreateObject("Parent");
        var child = scene.CreateObject("Child", parent);
        // Switched off before the probe is added: the child's own flag stays on, but an inactive
        // parent is enough to hold Awake back.
        parent.SetActive(false);
        var probe = child.AddComponent<Probe>();
        probe.Init(journal, "c");
        scene.Step(3);
        Assert.Empty(journal);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, journal);
        scene.Step(1f / 60f);
        // Entries 0 and 1 are Awake and OnEnable from the activation, so index 2 is the first hook
        // of the next frame.
        Assert.Equal("c.Start", journal[2]);
    }

    [Fact]
    public void ParentActivationChangesReachChildrenButRespectTheirOwnFlags()
    {
        var scene = TestScene.Create();
        var journal = new List<string>();
        var root = scene.CreateObject("Root");
        var on = scene.CreateObject("On", root);
        var off = scene.CreateObject("Off", root);
        on.AddComponent<Probe>().Init(journal, "on");
        off.AddComponent<Probe>().Init(journal, "off");
        off.SetActive(false);
        // Drops the OnDisable written when Off was switched off by hand, leaving only what the
        // root's changes cause.
        journal.Clear();

        root.SetActive(false);
        root.SetActive(true);
        // Off hears nothing in either direction: its own flag kept it inactive before, during and
        // after the root's switch.
        Assert.Equal(new[] { "on.OnDisable", "on.OnEnable" }, journal);
        Assert.False(off.ActiveInHierarchy);
    }

    [Fact]
    public void StartRunsOnceEvenAfterReenablingAndNotForDisabledComponents()
    {
        var scene = TestScene.Create();
        var journal = new List<string>();
        var obj = scene.CreateObject("A");
        var probe = obj.AddComponent<Probe>();
        probe.Init(journal, "a");
        // Disabled before any frame has run, so the Start that is waiting must be passed over.
        probe.Enabled = false;
        scene.Step(2);
        Assert.DoesNotContain("a.Start", journal);

        probe.Enabled = true;
        scene.Step(1);
        // Off and on again after Start has run: this must not queue a second one.
        probe.Enabled = false;
        probe.Enabled = true;
        scene.Step(1);
        Assert.Single(journal, "a.Start");
        // One Update for each of the two frames stepped while the probe was enabled.
        Assert.Equal(2, journal.Count(j => j == "a.Update"));
    }

    [Fact]
    public void ComponentsAddedDuringUpdateAwakeAtOnceButTickFromTheNextPass()
    {
        var scene = TestScene.Create();
        var journal = new List<string>();
        var host = scene.CreateObject("Host");
        Probe? spawned = null;
        var spawner = host.AddComponent<Probe>();
        spawner.Init(journal, "spawner");
        spawner.OnUpdate = self =>
        {
            // Update runs again in the second frame; without this guard it would spawn another
            // object and muddle the journal.
            if (spawned is not null) return;
            var obj = self.Scene.CreateObject("Spawned");
            // The journal is set here and not through Init, because Awake and OnEnable run inside
            // AddComponent and are to be recorded.
            spawned = new Probe { Journal = journal, Id = "new" };
            obj.AddComponent(spawned);
            // Marks the moment AddComponent returned: the two entries just before it must be the
            // new probe's Awake and OnEnable.
            journal.Add("after-add");
        };

        scene.Step(1f / 60f);
        int addAt = journal.IndexOf("after-add");
        Assert.Equal("new.Awake", journal[addAt - 2]);
        Assert.Equal("new.OnEnable", journal[addAt - 1]);
        // No tick before its Start, and Start waits for the next frame's start pass.
        Assert.DoesNotContain(journal, j => j is "new.Update" or "new.LateUpdate" or "new.Start");

        journal.Clear();
        scene.Step(1f / 60f);
        // The filter leaves out the spawner and also new.FixedUpdate: two frames of 1/60 s add up
        // to about 0.033 s, so one fixed step of 0.02 s falls due in this second frame.
        Assert.Equal(new[] { "new.Start", "new.Update", "new.LateUpdate" },
            journal.Where(j => j is "new.Start" or "new.Update" or "new.LateUpdate"));
    }

    /// <summary>
    /// The expected count is the delta, held to at most 0.1 s, divided by the 0.02 s fixed step and
    /// rounded down: 0.05 / 0.02 = 2.5 gives 2.
    /// </summary>
    [Theory]
    [InlineData(0.016f, 0)]   // less than one fixed step owed
    [InlineData(0.02f, 1)]
    [InlineData(0.05f, 2)]    // 0.01 carried over
    [InlineData(5f, 5)]       // a stall: clamped to 0.1 s = 5 steps, never hundreds
    public void FixedStepsFollowTheAccumulatorWithACap(float delta, int expectedSteps)
    {
        var scene = TestScene.Create();
        var journal = new List<string>();
        scene.CreateObject("A").AddComponent<Probe>().Init(journal, "a");
        scene.Step(delta);
        Assert.Equal(expectedSteps, journal.Count(j => j == "a.FixedUpdate"));
    }

    [Fact]
    public void FixedStepCapDropsTheBacklogInsteadOfSpiralling()
    {
        var scene = TestScene.Create();
        scene.Clock.MaxFixedStepsPerFrame = 2;
        var journal = new List<string>();
        scene.CreateObject("A").AddComponent<Probe>().Init(journal, "a");
        scene.Step(0.1f);   // owes 5, runs 2, drops the rest
        scene.Step(0.02f);  // owes exactly 1 again
        // 2 + 1 = 3. Had the backlog of three steps been kept, the second frame would owe four,
        // run two of them and bring the total to 4.
        Assert.Equal(3, journal.Count(j => j == "a.FixedUpdate"));
    }

    [Fact]
    public void ExceptionsInCallbacksAreLoggedAndTheFrameGoesOnUnlessTestsAskToRethrow()
    {
        // A scene built directly logs callback exceptions and does not rethrow them, which the
        // first half of the test relies on.
        var scene = new Scene(1);
        var journal = new List<string>();
        var bad = scene.CreateObject("Bad").AddComponent<Probe>();
        bad.Init(journal, "bad");
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        // Shows that the frame went on: Good must get both its Update and its LateUpdate although
        // Bad threw.
        scene.CreateObject("Good").AddComponent<Probe>().Init(journal, "good");

        scene.Step(1f / 60f);
        Assert.Contains("good.Update", journal);
        Assert.Contains("good.LateUpdate", journal);
        Assert.True(scene.Log.Contains("boom"));
        Assert.Equal(1, scene.Log.ErrorCount);

        // Bad still throws on each Update, so the same step now passes its exception out to the
        // caller.
        scene.RethrowCallbackExceptions = true;
        Assert.Throws<InvalidOperationException>(() => scene.Step(1f / 60f));
    }

    [Fact]
    public void FindByTypeWalksTheObjectFirstThenDepthFirstAndSkipsInactiveUnlessAsked()
    {
        var scene = TestScene.Create();
        var root = scene.CreateObject("root");
        var a = scene.CreateObject("a", root);
        var a1 = scene.CreateObject("a1", a);
        var b = scene.CreateObject("b", root);
        // Added in an order that differs from the tree's, so the expected results can only come
        // from walking the hierarchy.
        foreach (var o in new[] { b, a1, a, root }) o.AddComponent<Plain>();
        // This hides a1 as well, although its own flag is still on.
        a.SetActive(false);

        Assert.Equal(new[] { "root", "b" }, root.GetComponentsInChildren<Plain>().Select(c => c.Name));
        Assert.Equal(new[] { "root", "a", "a1", "b" }, root.GetComponentsInChildren<Plain>(includeInactive: true).Select(c => c.Name));
        Assert.Same(a.GetComponent<Plain>(), a.GetComponentInChildren<Plain>(includeInactive: true)); // the object itself first
        Assert.Null(a.GetComponentInChildren<Plain>());
        // Find follows a path from the object, one child level per segment, so a bare "a1" misses
        // the grandchild; FindDeep searches the levels below. Both reach inactive objects here.
        Assert.Equal("a1", root.Find("a/a1")?.Name);
        Assert.Null(root.Find("a1"));
        Assert.Equal("a1", root.FindDeep("a1")?.Name);
    }

    [Fact]
    public void ReparentingKeepsWorldPlacementOrLocalValuesOnRequest()
    {
        var scene = TestScene.Create();
        var p = scene.CreateObject("P");
        // The parent is moved, turned and scaled, so keeping the child in place means converting
        // all three of its local values.
        p.Transform.Position = new Vector3(10f, 0f, 0f);
        p.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        p.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var c = scene.CreateObject("C");
        c.Transform.Position = new Vector3(1f, 2f, 3f);

        c.SetParent(p);
        AssertClose(new Vector3(1f, 2f, 3f), c.Transform.Position);
        // Under a parent scaled by 2 the child's local scale has to become 0.5 for its world scale
        // to remain 1.
        AssertClose(Vector3.One, c.Transform.LossyScale);
        AssertClose(Vector3.UnitZ, c.Transform.Forward);

        // Without worldPositionStays the local numbers are kept and the object may jump in the
        // world, as the checks below show.
        c.SetParent(null, worldPositionStays: false);
        var local = c.Transform.LocalPosition;
        c.SetParent(p, worldPositionStays: false);
        AssertClose(local, c.Transform.LocalPosition);
        AssertClose(p.Transform.TransformPoint(local), c.Transform.Position);
        // P is already C's parent, so this would close a loop in the tree; it must be refused.
        Assert.Throws<InvalidOperationException>(() => p.SetParent(c));
    }

    [Fact]
    public void MovingAParentMovesItsChildrensWorldPosition()
    {
        var scene = TestScene.Create();
        var p = scene.CreateObject("P");
        var c = scene.CreateObject("C", p, new Vector3(0f, 0f, 1f));
        _ = c.Transform.Position; // cache the world matrix
        p.Transform.Position = new Vector3(0f, 5f, 0f);
        p.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        // The 90 degree yaw turns the local offset (0, 0, 1) into (1, 0, 0), and the parent's
        // position adds 5 on y. A cached matrix that outlived the parent's move would still give
        // (0, 0, 1).
        AssertClose(new Vector3(1f, 5f, 0f), c.Transform.Position);
    }

    [Fact]
    public void TemplatesBuildFreshCopiesWithAllComponentsInPlaceBeforeAwake()
    {
        var scene = TestScene.Create();
        int sawSibling = 0;
        scene.RegisterTemplate(new ObjectTemplate("Coin", root =>
        {
            root.Tag = "Coin";
            // The probe is added before its Plain sibling, so it finds one only if Awake waits
            // until the whole template is built. Each copy that does so adds 1, hence the 2
            // expected below.
            root.AddComponent(new Probe { OnAwake = p => sawSibling += p.GetComponent<Plain>() is null ? 0 : 1 });
            root.AddComponent<Plain>();
            root.CreateChild("Shine").Layer = 5;
        }));
        var first = scene.Instantiate("Coin");
        var second = scene.Instantiate("Coin", first);
        Assert.NotSame(first, second);
        Assert.Equal(2, sawSibling);
        Assert.Equal("Coin", second.Tag);
        Assert.Equal(5, second.Find("Shine")!.Layer);
        // An unknown template name throws and does not return null.
        Assert.Throws<KeyNotFoundException>(() => scene.Instantiate("Nope"));
    }

    /// <summary>
    /// Disabling a component that waits for Start leaves it in the queue; the next frame drops it
    /// back to Awoken, and only enabling it again queues a new Start. Once Started, switching off
    /// and on changes the stage no more.
    /// </summary>
    [Fact]
    public void TheLifecycleWalksItsStepsAndAStartDroppedByADisableIsQueuedAgain()
    {
        var scene = TestScene.Create();
        var journal = new List<string>();
        var obj = scene.CreateObject("A");
        obj.SetActive(false);
        var probe = obj.AddComponent<Probe>();
        probe.Init(journal, "a");

        // Each step of the script, then the stage the component must be in after it.
        var script = new (string Step, Action Do, ComponentLifecycle Expected)[]
        {
            ("added to an inactive object", () => { }, ComponentLifecycle.Created),
            ("object activated", () => obj.SetActive(true), ComponentLifecycle.StartQueued),
            ("switched off before its Start", () => probe.Enabled = false, ComponentLifecycle.StartQueued),
            ("a frame passes", () => scene.Step(1), ComponentLifecycle.Awoken),
            ("switched on again", () => probe.Enabled = true, ComponentLifecycle.StartQueued),
            ("a frame passes", () => scene.Step(1), ComponentLifecycle.Started),
            ("off and on", () => { probe.Enabled = false; probe.Enabled = true; }, ComponentLifecycle.Started),
            ("object destroyed", () => scene.Destroy(obj), ComponentLifecycle.Destroyed),
        };
        // The steps build on each other, so their order matters; the message names the step after
        // which the stage was wrong.
        foreach (var (step, act, expected) in script)
        {
            act();
            Assert.True(expected == probe.Lifecycle, $"after '{step}': {probe.Lifecycle}, expected {expected}");
        }
        // The object was inactive when Init wired the journal, so Awake is recorded here and can
        // be counted.
        Assert.Single(journal, "a.Awake");
        Assert.Single(journal, "a.Start");
    }

    [Fact]
    public void DestroyDisablesRemovesAndStopsTicking()
    {
        var scene = TestScene.Create();
        var journal = new List<string>();
        var obj = scene.CreateObject("A");
        obj.AddComponent<Probe>().Init(journal, "a");
        scene.Step(1);
        // Compared as a difference, so the test need not know what else the scene holds.
        int before = scene.ObjectCount;
        scene.Destroy(obj);
        // Cleared after Destroy, which removes the hooks that ran up to and during it: anything
        // left at the end would be a tick on a destroyed component.
        journal.Clear();
        scene.Step(2);
        Assert.Equal(before - 1, scene.ObjectCount);
        Assert.Empty(journal);
        Assert.Null(scene.Find("A"));
    }

    /// <summary>
    /// Compares by distance, since rotations and matrix products leave small float errors that
    /// exact equality would reject.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
}
