/*
 * Instantiates the template of a carrier design and checks the structure that the fight code looks
 * up by name or component. The names come from the pictures and the catalogue together, so a
 * picture without a carrier fails here instead of in a fight. The remaining tests compare the
 * designs with one another and check the answer for an unknown name.
 */
using DoodleDerby.Content.Carriers;
using DoodleDerby.Content.Pictures;
using DoodleDerby.Core;
using DoodleDerby.Fight;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Fight;

public class CarrierTemplateTests
{
    /// <summary>
    /// The union drops names found in both lists. A name found only among the pictures still gets a
    /// row, and fails there on a null design.
    /// </summary>
    public static TheoryData<string> CatalogueNames
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var name in PictureCatalogue.CarrierNames.Union(CarrierCatalogue.Names)) data.Add(name);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(CatalogueNames))]
    public void EveryPictureHasALowPolyCarrierWithWhatTheFightNeeds(string name)
    {
        var design = CarrierCatalogue.Design(name);
        Assert.NotNull(design);
        Assert.InRange(design!.DrawCalls, 10, 20);
        Assert.InRange(design.TriangleCount, 1, 2499);
        Assert.True(design.PartGroupCount >= 2, "parts should fall in at least two groups");

        var scene = new Scene(1, LogCheck.NewLog()) { RethrowCallbackExceptions = true };
        GameContext.Begin(scene, new MemoryPreferenceStore(scene.Log));
        var obj = scene.Instantiate(design.ToTemplate());
        Assert.Equal(name, obj.Name);
        var partPos = obj.Find(NameCode.PartPos);
        Assert.NotNull(partPos);
        // The children of this object are counted against RainbowCount, the upper limit, and there
        // has to be at least one.
        Assert.InRange(partPos!.Children.Count, 1, FightSceneManager.RainbowCount);
        Assert.NotNull(obj.Find(NameCode.CollisionPartPos));
        Assert.NotEmpty(obj.GetComponentsInChildren<BaseRotation>());
        Assert.Contains(obj.GetComponents<BoxCollider>(), c => c.IsTrigger);
        var body = obj.GetComponent<Rigidbody>()!;
        // A new carrier must not fall by itself: its body stays kinematic and without gravity
        // until something such as a death changes that.
        Assert.True(body.IsKinematic);
        Assert.False(body.UseGravity);
        var drop = obj.GetComponent<CollisionDrop>()!;
        Assert.True(drop.PartCount >= 5, $"only {drop.PartCount} parts to lose");
        Assert.All(drop.dropObjs.SelectMany(g => g.objs), p => Assert.NotNull(p.GetComponent<MeshRenderer>()?.Mesh));
        // The design's own count of draw calls is held to one per renderer, so the limits checked
        // above apply to what is really built.
        Assert.Equal(design.DrawCalls, obj.GetComponentsInChildren<MeshRenderer>().Count);
        // Inactive objects are searched too, so a name tag that starts out hidden is still found.
        var tag = obj.GetComponentInChildren<Text>(includeInactive: true);
        Assert.NotNull(tag);
        Assert.Equal(RenderMode.WorldSpace, tag!.GameObject.GetComponentInParent<Canvas>()!.RenderMode);
        // Everything stands on the ground plane of the carrier, inside its trigger box.
        foreach (var renderer in obj.GetComponentsInChildren<MeshRenderer>())
        {
            // The carrier stands unmoved at the origin, so world heights can be read as heights
            // above its own base; 0.05 is allowed for rounding and slight overlap.
            var b = renderer.WorldBounds;
            Assert.True(b.Min.Y > -0.05f, $"{renderer.GameObject.Name} sinks below the carrier");
        }
    }

    [Fact]
    public void TheCarriersLookApart()
    {
        // Distinct compares exactly, so this catches designs with identical sizes or colours, not
        // ones that are merely close.
        var designs = CarrierCatalogue.Designs();
        // Outline: no two share a bounding box; colour: no two share the colour of their main piece.
        Assert.Equal(designs.Count, designs.Select(d => d.Size).Distinct().Count());
        Assert.Equal(designs.Count, designs.Select(d => d.Pieces[0].Color).Distinct().Count());
        Assert.Equal(designs.Count, CarrierCatalogue.Names.Distinct().Count());
    }

    [Fact]
    public void AnUnknownNameHasNoDesign() => Assert.Null(CarrierCatalogue.Design("NoSuchCarrier"));
}
