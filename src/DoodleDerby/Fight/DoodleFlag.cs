using System.Numerics;
using DoodleDerby.Platform;

namespace DoodleDerby.Fight;

/// <summary>
/// The player's painting on a flag that rides on the back of the player's carrier through the
/// fight, turned to the fight camera's side of the track, so the doodle is what the player sees
/// fight. One flag per scene: it moves onto the carrier when the fight is staged and comes home
/// when the arena is reset, so a carrier that later fights for the AI never carries it.
/// </summary>
public sealed class DoodleFlag : Component
{
    /// <summary>Side of the square cloth the painting is shown on, in carrier units.</summary>
    public const float ClothSide = 1f;

    /// <summary>How far the pole stands above the carrier's top.</summary>
    public const float PoleAbove = 1.9f;

    /// <summary>Setting: the material that shows the painting (its main texture).</summary>
    public Material? clothMaterial;

    /// <summary>Setting: the pole (scaled to the carrier's height on each attach).</summary>
    public SceneObject? pole;

    /// <summary>Setting: what swings about the pole's top: the cloth and its frame.</summary>
    public SceneObject? cloth;

    /// <summary>Setting: the swing of the cloth in degrees either way, and its speed.</summary>
    public float swayDegrees = 9f;
    public float swaySpeed = 2.4f;

    /// <summary>Setting: where the flag waits between fights.</summary>
    public SceneObject? home;

    /// <summary>The carrier flying the flag now, or null while it waits at home.</summary>
    public Carrier? Bearer { get; private set; }

    /// <summary>The painting on the cloth now.</summary>
    public Texture? Painting => clothMaterial?.MainTexture;

    /// <summary>Puts the flag on the back of <paramref name="carrier"/> with <paramref name="painting"/> on it.</summary>
    public void Attach(Carrier carrier, Texture painting)
    {
        ArgumentNullException.ThrowIfNull(carrier);
        var size = CarrierSize(carrier);
        GameObject.SetParent(carrier.GameObject, worldPositionStays: false);
        // At the tail and high, so it trails behind the carrier and flies above the name tag over its middle.
        Transform.LocalPosition = new Vector3(0f, 0f, -size.Z * 0.5f + 0.1f);
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;
        float bottom = size.Y * 0.55f, top = size.Y + PoleAbove;
        if (pole is not null)
        {
            pole.Transform.LocalPosition = new Vector3(0f, (bottom + top) * 0.5f, 0f);
            pole.Transform.LocalScale = new Vector3(0.07f, top - bottom, 0.07f);
        }
        if (cloth is not null) cloth.Transform.LocalPosition = new Vector3(0f, top - 0.05f - ClothSide * 0.5f, 0f);
        clothMaterial?.SetTexture(Material.MainTextureProperty, painting);
        Bearer = carrier;
        GameObject.SetActive(true);
    }

    /// <summary>Takes the flag back home, off whatever carried it, and lets go of the painting.</summary>
    public void Detach()
    {
        Bearer = null;
        clothMaterial?.SetTexture(Material.MainTextureProperty, null);
        GameObject.SetActive(false);
        if (home is not null && !home.IsDestroyed) GameObject.SetParent(home, worldPositionStays: false);
    }

    protected override void Update()
    {
        // It flies while the name tag does: a flag tumbling off the track with its carrier, or
        // poking out above the result card, only clutters the view.
        bool flying = Bearer is { NameTagShown: true };
        pole?.SetActive(flying);
        cloth?.SetActive(flying);
        if (cloth is null || !flying) return;
        float yaw = MathF.Sin(Scene.Clock.Time * swaySpeed) * swayDegrees;
        cloth.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(0f, yaw, 0f));
    }

    /// <summary>The carrier's bounding box, from its trigger volume (its template sizes that to the design).</summary>
    private static Vector3 CarrierSize(Carrier carrier)
    {
        foreach (var box in carrier.GameObject.GetComponents<BoxCollider>())
            if (box.IsTrigger) return box.Size;
        return new Vector3(1.5f, 1.4f, 2.5f);
    }
}
