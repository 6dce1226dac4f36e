/*
 * Checks the meshes RoundedPrimitives builds by their bounds and vertex positions: rounding must
 * keep a piece's nominal size, and a lump must repeat for the same seed.
 */
using System.Numerics;

namespace DoodleDerby.Platform.Tests.Rendering;

public class RoundedPrimitivesTests
{
    [Theory]
    [InlineData(1.4f, 0.5f, 2.4f, 0.1f)]
    [InlineData(0.1f, 0.8f, 0.1f, 0.5f)] // a bevel larger than the piece is held inside it
    public void A_rounded_box_keeps_its_outer_size_and_cuts_its_corners(float x, float y, float z, float bevel)
    {
        var size = new Vector3(x, y, z);
        var mesh = RoundedPrimitives.Box(size, bevel);
        AssertNear(size, mesh.Bounds.Size);
        // No vertex reaches a corner of the bounding box: the corners are rounded off.
        var corner = size * 0.5f;
        // Abs folds all eight corners onto the positive one, so a single distance covers them;
        // this relies on the box being centred on the origin.
        foreach (var p in mesh.Positions)
            Assert.True(Vector3.Distance(Vector3.Abs(p), corner) > 1e-3f, $"vertex {p} sits on a sharp corner");
    }

    [Fact]
    public void A_rounded_cylinder_keeps_its_radius_and_height()
    {
        var mesh = RoundedPrimitives.Cylinder(0.4f, 0.3f, 0.1f, 12);
        // Radius 0.4 gives a width of 0.8 on x and z; the height runs along y.
        AssertNear(new Vector3(0.8f, 0.3f, 0.8f), mesh.Bounds.Size);
    }

    [Fact]
    public void A_lump_is_the_same_for_a_seed_and_differs_between_seeds()
    {
        var a = RoundedPrimitives.Lump(1f, 6, 4, 0.25f, 7).Positions.ToArray();
        var again = RoundedPrimitives.Lump(1f, 6, 4, 0.25f, 7).Positions.ToArray();
        var other = RoundedPrimitives.Lump(1f, 6, 4, 0.25f, 8).Positions.ToArray();
        Assert.Equal(a, again);
        Assert.NotEqual(a, other);
        // Radius 1 varied by 0.25 keeps the vertices between 0.75 and 1.25 from the origin.
        foreach (var p in a) Assert.InRange(p.Length(), 0.75f - 1e-4f, 1.25f + 1e-4f);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
