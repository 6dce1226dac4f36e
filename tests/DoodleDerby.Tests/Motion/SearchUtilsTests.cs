/*
 * Checks the SearchUtils helpers that look up components by object name in a hierarchy, change
 * layers and material colours, and run delayed routines. The name searches share one fixed tree,
 * built by Tree, whose Marker ids show which objects were found and in what order. The routine
 * tests start the enumerators on a component and step the scene to just before and just after the
 * wait ends.
 */
using DoodleDerby.Core;
using DoodleDerby.Motion;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Motion;

public class SearchUtilsTests
{
    /// <summary>
    /// The id tells apart objects that share a name, which the searches alone cannot do.
    /// </summary>
    private sealed class Marker : Component { public string Id = ""; }

    /// <summary>
    /// Root ─ Wheel(a) ─ Hub ─ Wheel(b)
    ///      ├ Hidden (inactive) ─ Wheel(c)
    ///      ├ Tag(d, inactive named "Tag")
    ///      └ Wheel(e)
    /// </summary>
    private static SceneObject Tree(Scene scene)
    {
        var root = scene.CreateObject("Root");
        var w1 = root.CreateChild("Wheel");
        w1.AddComponent<Marker>().Id = "a";
        var hub = w1.CreateChild("Hub");
        hub.CreateChild("Wheel").AddComponent<Marker>().Id = "b";
        var hidden = root.CreateChild("Hidden");
        hidden.CreateChild("Wheel").AddComponent<Marker>().Id = "c";
        // Only the parent is switched off; the Wheel under it stays active itself, so leaving out
        // "c" proves that inactive ancestors count.
        hidden.SetActive(false);
        var tag = root.CreateChild("Tag");
        tag.AddComponent<Marker>().Id = "d";
        tag.SetActive(false);
        root.CreateChild("Wheel").AddComponent<Marker>().Id = "e";
        return root;
    }

    [Theory]
    [InlineData("Wheel", "a b e")]
    [InlineData("Tag", "")] // only an inactive object bears it
    [InlineData("wheel", "")] // exact names
    [InlineData("Root", "")] // the root has no Marker
    public void NameSearchesWalkActiveObjectsInHierarchyOrder(string name, string expected)
    {
        var scene = MotionGame.New();
        var root = Tree(scene);
        // The order is depth first: "b" sits below "a" and so comes before "e", a later child of
        // the root.
        var ids = string.Join(" ", SearchUtils.LWhere<Marker>(root, name).Select(m => m.Id));
        Assert.Equal(expected, ids);
        Assert.Equal(expected.Length > 0, SearchUtils.LAny<Marker>(root, name));
        // The ids in the tree are one letter long, so the first character of the expected text is
        // the first match; with no match the result is null.
        Assert.Equal(expected.Length > 0 ? expected[..1] : null, SearchUtils.LFirstOrDefault<Marker>(root, name)?.Id);
    }

    [Fact]
    public void LWhereIsEvaluatedAsItIsWalked()
    {
        var scene = MotionGame.New();
        var root = Tree(scene);
        var query = SearchUtils.LWhere<Marker>(root, "Wheel");
        // Added after the query was made but before it is walked, so finding it shows that LWhere
        // stores no results up front.
        root.CreateChild("Wheel").AddComponent<Marker>().Id = "late";
        Assert.Equal("a b e late", string.Join(" ", query.Select(m => m.Id)));
        // A base kind finds the same first component.
        Assert.Same(root.Find("Wheel")!.GetComponent<Marker>(), SearchUtils.LFirstOrDefault<Component>(root, "Wheel"));
    }

    [Fact]
    public void ChangeLayerPutsAThreeLevelSubtreeOnTheNewLayer()
    {
        var scene = MotionGame.New();
        var root = Tree(scene);
        SearchUtils.ChangeLayer(root, NameCode.LayerUI);
        Assert.All(Descendants(root), o => Assert.Equal(NameCode.LayerUI, o.Layer));

        SearchUtils.ChangeLayer(root, 40);
        // A refused layer is logged and leaves the whole subtree on the layer it had.
        Assert.All(Descendants(root), o => Assert.Equal(NameCode.LayerUI, o.Layer));
        scene.ExpectLog("layer 40");
    }

    /// <summary>
    /// Yields the object itself and then its subtree, inactive objects included if Children lists
    /// them, so the root's layer is checked too.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(SceneObject o) =>
        new[] { o }.Concat(o.Children.SelectMany(Descendants));

    [Fact]
    public void MaterialColoursAreSetInOrderAndNoMaterialsIsLogged()
    {
        var scene = MotionGame.New();
        var mats = new[] { new Material(), new Material() };
        var tint = new Color(0.2f, 0.4f, 0.6f, 1f);
        SearchUtils.ChangeMatsColor(mats, tint);
        Assert.All(mats, m => Assert.Equal(tint, m.GetColor("_BaseColor")));

        SearchUtils.ChangeMatColor(mats[0], Color.Red);
        Assert.Equal(Color.Red, mats[0].GetColor("_BaseColor"));
        Assert.Equal(tint, mats[1].GetColor("_BaseColor"));

        SearchUtils.ChangeMatsColor(Array.Empty<Material>(), Color.Red);
        SearchUtils.ChangeMatsColor(null, Color.Red);
        // The empty array and the null each log once and neither throws.
        Assert.Equal(2, scene.Log.Lines.Count(l => l.Text == "The Materials is Null!!!"));
    }

    private sealed class Runner : Component { }

    [Fact]
    public void DelayHideSwitchesTheEffectOffAfterItsMainDuration()
    {
        var scene = MotionGame.New();
        var spark = scene.CreateObject("CollisionPart");
        var effect = spark.AddComponent<ParticleEffect>();
        effect.Duration = 0.5f;
        // The routine runs on the effect it will hide. With a duration of 0.5 s it is still on at
        // 0.45 s and off by 0.55 s.
        effect.StartRoutine(SearchUtils.DelayHide(effect));
        scene.Seconds(0.45f);
        Assert.True(spark.ActiveSelf);
        scene.Seconds(0.1f);
        Assert.False(spark.ActiveSelf);
    }

    [Fact]
    public void DelayFuncCallsAfterItsWaitAndANullCallbackJustEnds()
    {
        var scene = MotionGame.New();
        var runner = scene.CreateObject("R").AddComponent<Runner>();
        int ran = 0;
        var withCall = runner.StartRoutine(SearchUtils.DelayFunc(0.3f, () => ran++));
        var empty = runner.StartRoutine(SearchUtils.DelayFunc(0.3f, null));
        scene.Seconds(0.25f);
        Assert.Equal(0, ran);
        // Without a callback the routine still waits out its full delay before it ends.
        Assert.True(empty.IsRunning);
        scene.Seconds(0.1f);
        Assert.Equal(1, ran);
        Assert.False(withCall.IsRunning);
        Assert.False(empty.IsRunning);
    }
}
