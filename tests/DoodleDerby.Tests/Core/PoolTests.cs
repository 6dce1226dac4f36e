/*
 * Pins down how LPoolManager builds, hands out and reuses copies of a template. NewGame makes a
 * game current, then Manager wakes a manager over the given pools, which fills the static
 * LPoolManager.dic. Release takes a copy from a pool, and deactivating that copy is what gives it
 * back. The static calls act on the current game, so NewGame has to come before Manager, and a
 * second NewGame switches them to another game.
 */
using System.Numerics;
using DoodleDerby.Core;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Core;

public class PoolTests
{
    /// <summary>Counts its wake-ups, so a test can see a copy is built inactive and wakes on hand-out.</summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// Stays 0 until the copy is first activated, so 0 proves that a pre-filled copy has never
        /// been awake.
        /// </summary>
        public int Awakened;
        public int Enables;
        protected override void Awake() => Awakened++;
        protected override void OnEnable() => Enables++;
    }

    /// <summary>
    /// Three different non-zero values, so a copy that was reset to the origin or had its axes
    /// mixed up would fail the placement checks.
    /// </summary>
    private static readonly Vector3 TemplateOffset = new(1f, 2f, 3f);

    private static ObjectTemplate Template(string name) => new(name, root =>
    {
        root.Transform.LocalPosition = TemplateOffset;
        root.AddComponent<Probe>();
        root.CreateChild("Body");
    });

    private static Scene NewGame()
    {
        var scene = new Scene(1, LogCheck.NewLog()) { RethrowCallbackExceptions = true };
        GameContext.Begin(scene, new MemoryPreferenceStore(scene.Log));
        return scene;
    }

    /// <summary>A manager configured in code on an inactive object, then woken, as content does it.</summary>
    private static LPoolManager Manager(Scene scene, params Pool[] pools)
    {
        // The manager stands away from the origin on purpose. A holder whose world position is
        // still zero must then have kept its world placement when attached, as merely taking local
        // zero would put it at (5, 0, 0).
        var obj = scene.CreateObject("PoolManager");
        obj.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
        // The pools have to be in the list before the object is activated, because waking is what
        // sets them up. Later additions go through AddPool.
        obj.SetActive(false);
        var manager = obj.AddComponent<LPoolManager>();
        manager.pools.AddRange(pools);
        obj.SetActive(true);
        return manager;
    }

    private static Pool Settings(string name, int size = 1, bool repeat = true, PoolType type = PoolType.Obj) =>
        new() { template = Template(name), size = size, repeat = repeat, poolType = type };

    /// <summary>
    /// With repeat on, "r r d1 r" on two copies runs like this: A and B go out, leaving the queue
    /// A, B; B is given back; the front is A, still busy, so C is made. With repeat off the whole
    /// queue is searched, so B is found and goes out again. The N in dN counts hand-outs, not
    /// copies, which is why "r d0 r d1 r" can give A back twice.
    /// </summary>
    public static TheoryData<string, bool, int, string, int, string> SelectionCases => new()
    {
        // script: "r" asks for an object, "dN" deactivates the N-th one handed out.
        // handed: the objects handed out, lettered in the order they first appear.
        { "busy pool grows by one on the third request", true, 2, "r r r", 3, "ABC" },
        { "a copy given back each time is the only one used", true, 1, "r d0 r d1 r", 1, "AAA" },
        { "an empty pool makes its first copy on demand", true, 0, "r", 1, "A" },
        { "an empty pool makes its first copy on demand (repeat off)", false, 0, "r", 1, "A" },
        { "pre-filled copies go out oldest first", true, 3, "r d0 r", 3, "AB" },
        { "only the front is examined: an idle copy behind a busy one waits", true, 2, "r r d1 r", 3, "ABC" },
        { "repeat off reuses any idle copy", false, 2, "r r d1 r", 2, "ABB" },
        { "repeat off grows only when every copy is busy", false, 2, "r r r", 3, "ABC" },
        { "repeat off never hands out a copy still in use", false, 1, "r r d0 r r", 3, "ABAC" },
    };

    /// <summary>
    /// The first argument only labels the case in the test results.
    /// </summary>
    [Theory]
    [MemberData(nameof(SelectionCases))]
    public void SelectionFollowsTheRuleAndOnlyIdleOrFreshCopiesGoOut(string _, bool repeat, int size, string script, int made, string handed)
    {
        var scene = NewGame();
        Manager(scene, Settings("Coin", size, repeat));
        var pool = LPoolManager.dic["Coin"];
        var out_ = new List<SceneObject>();
        var letters = new List<SceneObject>();
        var seen = new System.Text.StringBuilder();
        foreach (var op in script.Split(' '))
        {
            if (op[0] == 'd')
            {
                // out_ is the full history and keeps repeats, so the index picks the object from
                // that request even if it has gone out again since.
                out_[int.Parse(op[1..])].SetActive(false);
                continue;
            }
            // Taken before the request: a reused copy is already in out_ and turns active on
            // hand-out, so a later snapshot would report it as in use.
            var stillOut = out_.Where(o => o.ActiveSelf).ToList();
            var obj = LPoolManager.Release("Coin");
            // What callers rely on: an active object that nobody else is using.
            Assert.True(obj.ActiveSelf);
            Assert.DoesNotContain(obj, stillOut);
            if (!letters.Contains(obj)) letters.Add(obj);
            seen.Append((char)('A' + letters.IndexOf(obj)));
            out_.Add(obj);
            Assert.Same(obj, pool.queue.Last()); // every hand-out goes to the back
        }
        Assert.Equal(handed, seen.ToString());
        // Counts pre-filled copies too, so a case can make 3 while only A and B are ever seen.
        Assert.Equal(made, pool.TotalMade);
        Assert.Equal(made, pool.runTimeSize); // never shrinks, never destroys
        Assert.Equal(pool.queue.Count(o => o.ActiveSelf), pool.LiveCount);
    }

    /// <summary>
    /// Twenty requests with a return after every third (i = 2, 5, ... 17) give back 6 and leave 14
    /// out. Starting from 3 copies, the pool has to grow as well as reuse in both repeat modes.
    /// </summary>
    [Fact]
    public void ACopyStillInUseIsNeverHandedOutAgain()
    {
        foreach (bool repeat in new[] { true, false })
        {
            var scene = NewGame();
            Manager(scene, Settings("Spark", 3, repeat));
            // Add returns false for an object already in the set, which is how a copy handed out
            // twice is caught.
            var busy = new HashSet<SceneObject>();
            for (int i = 0; i < 20; i++)
            {
                var obj = LPoolManager.Release("Spark");
                Assert.True(busy.Add(obj), $"repeat {repeat}: request {i} got a copy in use");
                if (i % 3 == 2)
                {
                    // Give back the oldest one still out.
                    var oldest = busy.First();
                    oldest.SetActive(false);
                    busy.Remove(oldest);
                }
            }
        }
    }

    [Fact]
    public void CopiesAreBuiltInactiveUnderTheirHolderAndWakeWhenHandedOut()
    {
        var scene = NewGame();
        var manager = Manager(scene, Settings(NameCode.PoolCar_01, size: 2));
        var holder = manager.GameObject.Find("Pool" + NameCode.PoolCar_01);
        Assert.NotNull(holder);
        // Both copies exist before any request, so waking the manager alone fills the pool.
        Assert.Equal(2, holder!.Children.Count);
        foreach (var copy in holder.Children)
        {
            Assert.False(copy.ActiveSelf);
            Assert.Equal(TemplateOffset, copy.Transform.LocalPosition); // the template's own placement
            Assert.Equal(0, copy.GetComponent<Probe>()!.Awakened);
            Assert.NotNull(copy.Find("Body"));
        }
        var car = LPoolManager.Release(NameCode.PoolCar_01);
        Assert.Same(holder, car.Parent);
        // Exactly one enable means that the hand-out activates the copy once, without toggling it.
        Assert.Equal((1, 1), (car.GetComponent<Probe>()!.Awakened, car.GetComponent<Probe>()!.Enables));
        // The holder was attached keeping its world placement (the origin), and the copy is left where it was made.
        Assert.Equal(Vector3.Zero, holder.Transform.Position);
        Assert.Equal(TemplateOffset, car.Transform.Position);
    }

    [Fact]
    public void ReleaseOverloadsPlaceTheActiveObjectAsAsked()
    {
        var scene = NewGame();
        // Three copies for three requests that are held together, so each overload is tried on a
        // different object.
        Manager(scene, Settings(NameCode.PoolMotorbike, size: 3));
        var pos = new Vector3(-4f, 0.5f, 12f);
        var rot = MathUtil.FromEuler(new Vector3(0f, 180f, 0f));

        var a = LPoolManager.Release(NameCode.PoolMotorbike, pos);
        var b = LPoolManager.Release(NameCode.PoolMotorbike, pos, rot);
        var c = LPoolManager.Release(NameCode.PoolMotorbike, pos, rot, new Vector3(2f, 2f, 2f));

        foreach (var obj in new[] { a, b, c })
        {
            Assert.True(obj.ActiveInHierarchy);
            Assert.True(Vector3.Distance(pos, obj.Transform.Position) < 1e-4f, $"{obj.Transform.Position}");
        }
        foreach (var obj in new[] { b, c })
            Assert.True(MathF.Abs(Quaternion.Dot(rot, obj.Transform.Rotation)) > 0.99999f);
        Assert.Equal(new Vector3(2f, 2f, 2f), c.Transform.LocalScale);
        // The overload without a scale leaves the copy's own scale alone.
        Assert.Equal(Vector3.One, b.Transform.LocalScale);
    }

    [Fact]
    public void HoldersSitUnderTheManagerOrTheirCanvas()
    {
        var scene = NewGame();
        // The canvases are created before the manager because it chooses each holder's place as it
        // wakes. Two of each kind show which one wins.
        var worldA = scene.CreateObject("WorldA").AddComponent<Canvas>();
        worldA.RenderMode = RenderMode.WorldSpace;
        var worldB = scene.CreateObject("WorldB").AddComponent<Canvas>();
        worldB.RenderMode = RenderMode.WorldSpace;
        worldB.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        var screenA = scene.CreateObject("ScreenA").AddComponent<Canvas>();
        screenA.RenderMode = RenderMode.ScreenSpaceCamera;
        var screenB = scene.CreateObject("ScreenB").AddComponent<Canvas>();
        screenB.RenderMode = RenderMode.ScreenSpaceCamera;
        // The small scale makes the holder check below meaningful: a holder attached with its
        // world scale kept would have a local scale of 100, not 1.
        screenA.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var overlay = scene.CreateObject("Overlay").AddComponent<Canvas>(); // neither kind: never used

        var manager = Manager(scene,
            Settings(NameCode.PoolPart_RainBow),
            Settings("NameTag", type: PoolType.UI),
            Settings(NameCode.PoolUIMoney, size: 4, type: PoolType.ScreenUI));

        Assert.Same(manager.GameObject, Holder(NameCode.PoolPart_RainBow).Parent);
        Assert.Same(worldB.GameObject, Holder("NameTag").Parent); // the last world canvas
        var moneyHolder = Holder(NameCode.PoolUIMoney);
        Assert.Same(screenA.GameObject, moneyHolder.Parent); // the first camera canvas
        Assert.Equal("Pool" + NameCode.PoolUIMoney, moneyHolder.Name);
        Assert.True(moneyHolder.Transform.Position.Length() < 1e-4f, $"{moneyHolder.Transform.Position}");
        Assert.Equal(Vector3.One, moneyHolder.Transform.LocalScale);
        Assert.Equal(4, moneyHolder.Children.Count);
        Assert.Empty(overlay.GameObject.Children);
    }

    /// <summary>
    /// Throws for a key that was never set up, so a skipped pool fails here and not in a later
    /// assertion.
    /// </summary>
    private static SceneObject Holder(string key) => LPoolManager.dic[key].parent!;

    [Fact]
    public void AMissingCanvasPutsTheHolderUnderTheManagerWithALogLine()
    {
        var scene = NewGame();
        var manager = Manager(scene, Settings(NameCode.PoolUIMoney, type: PoolType.ScreenUI));
        Assert.Same(manager.GameObject, Holder(NameCode.PoolUIMoney).Parent);
        scene.ExpectLog("no active screen-space camera canvas");
        // The fallback only changes where the holder sits; the pool still serves requests.
        Assert.True(LPoolManager.Release(NameCode.PoolUIMoney).ActiveSelf);
    }

    [Fact]
    public void AMissingKeyIsAClearErrorNamingTheKey()
    {
        var scene = NewGame();
        // Two different errors are expected: InvalidOperationException while the game has no
        // manager, KeyNotFoundException once there is one but the key is unknown.
        Assert.Throws<InvalidOperationException>(() => LPoolManager.Release("Coin")); // no manager yet
        LPoolManager.DestroyAll(); // nothing to do, no error
        Manager(scene, Settings("Coin"));
        var ex = Assert.Throws<KeyNotFoundException>(() => LPoolManager.Release("coin", Vector3.Zero));
        Assert.Contains("'coin'", ex.Message); // keys are exact and case-sensitive
    }

    [Fact]
    public void ADuplicateTemplateNameSkipsTheSecondPoolAndTheRestAreStillSetUp()
    {
        var scene = NewGame();
        var first = Settings("Coin", size: 2);
        var second = Settings("Coin", size: 5);
        // The unusable entries sit between good ones, so Money and Bomb being ready proves that
        // setup carries on past a duplicate key and a missing template.
        Manager(scene, first, second, Settings("Money"), new Pool { template = null }, Settings("Bomb", size: -3));

        Assert.Same(first, LPoolManager.dic["Coin"]);
        Assert.Equal(2, first.runTimeSize);
        // No copies were built for the skipped pool, so its size of 5 had no effect.
        Assert.Equal(0, second.runTimeSize);
        scene.ExpectLog("second pool with the key 'Coin'").ExpectLog("without a template").ExpectLog("size -3 is negative");
        Assert.True(LPoolManager.Release("Money").ActiveSelf);
        Assert.True(LPoolManager.Release("Bomb").ActiveSelf); // negative size: made on demand
        // The comparison is in order: the keys follow the order of setup, and the duplicate adds
        // no entry.
        Assert.Equal(new[] { "Coin", "Money", "Bomb" }, LPoolManager.dic.Keys);
    }

    [Fact]
    public void DestroyAllOnlyDeactivatesAndKeepsEveryCopy()
    {
        var scene = NewGame();
        Manager(scene, Settings("Coin", 2), Settings("Money", 1));
        // The third request finds both coins busy and grows the pool to 3. With the one Money copy
        // that makes the 4 expected from CheckPoolSize.
        for (int i = 0; i < 3; i++) LPoolManager.Release("Coin");
        LPoolManager.Release("Money");
        // Counted before DestroyAll, so destroying or creating any object would show as a
        // difference.
        int objects = scene.ObjectCount;

        LPoolManager.DestroyAll();

        Assert.Equal(objects, scene.ObjectCount);
        Assert.All(LPoolManager.dic.Values, p => Assert.Equal(0, p.LiveCount));
        Assert.Equal(3, LPoolManager.dic["Coin"].runTimeSize);
        Assert.Equal(4, LPoolManager.CheckPoolSize(LPoolManager.dic.Values.ToArray()));
        // Every copy is idle again, so a request reuses one.
        LPoolManager.Release("Coin");
        Assert.Equal(3, LPoolManager.dic["Coin"].TotalMade);
    }

    /// <summary>
    /// The new copy is requested before the oldest is hidden, so 3 are out for a moment and 2
    /// remain. By frame 3 the front of the queue is the copy hidden in frame 2, so three copies
    /// last for all 300 frames.
    /// </summary>
    [Fact]
    public void AReleaseAndHideCycleMakesNoNewCopies()
    {
        var scene = NewGame();
        Manager(scene, Settings(NameCode.PoolCollisionPart, size: 3));
        var pool = LPoolManager.dic[NameCode.PoolCollisionPart];
        var live = new Queue<SceneObject>();
        for (int frame = 0; frame < 300; frame++)
        {
            live.Enqueue(LPoolManager.Release(NameCode.PoolCollisionPart, new Vector3(frame, 0f, 0f)));
            if (live.Count > 2) live.Dequeue().SetActive(false); // each spark lives two requests
            scene.Step(1);
        }
        Assert.Equal(3, pool.TotalMade);
        Assert.Equal(2, pool.LiveCount);
    }

    [Fact]
    public void EachGameSeesOnlyItsOwnPools()
    {
        var sceneA = NewGame();
        Manager(sceneA, Settings("Coin"));
        // Fetched while game A is set up, because the test needs this context to switch back after
        // game B has become current.
        var ctxA = sceneA.RequireService<GameContext>();
        var coin = LPoolManager.Release("Coin");

        var sceneB = NewGame();
        Assert.Empty(LPoolManager.dic);
        // Game A's manager does not count here: game B has none of its own yet.
        Assert.Throws<InvalidOperationException>(() => LPoolManager.Release("Coin"));
        Manager(sceneB, Settings("Car_01"));
        Assert.Throws<KeyNotFoundException>(() => LPoolManager.Release("Coin"));
        var car = LPoolManager.Release("Car_01");
        Assert.Same(sceneB, car.Scene);
        LPoolManager.DestroyAll(); // game B only

        ctxA.MakeCurrent();
        // The coin is still active, so DestroyAll in game B did not touch game A's pool.
        Assert.True(coin.ActiveSelf);
        Assert.Equal(new[] { "Coin" }, LPoolManager.dic.Keys);
        // The only coin is busy, so this request makes a new copy, and it has to be made in game
        // A's scene.
        Assert.Same(sceneA, LPoolManager.Release("Coin").Scene);
    }

    [Fact]
    public void APoolAddedAfterTheManagerWokeIsSetUpAtOnce()
    {
        var scene = NewGame();
        // Wakes with no pools at all, so everything checked below comes from AddPool.
        var manager = Manager(scene);
        Assert.True(manager.AddPool(Settings("Late", size: 2)));
        Assert.Equal(2, LPoolManager.dic["Late"].runTimeSize);
        // A duplicate key is refused with false and a log line, not an exception, the same rule as
        // for pools listed before waking.
        Assert.False(manager.AddPool(Settings("Late")));
        scene.ExpectLog("second pool with the key 'Late'");
        Assert.NotNull(manager.GameObject.Find("PoolLate"));
    }
}
