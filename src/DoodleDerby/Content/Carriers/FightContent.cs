using System.Numerics;
using DoodleDerby.Core;
using DoodleDerby.Fight;
using DoodleDerby.Platform;

namespace DoodleDerby.Content.Carriers;

/// <summary>What <see cref="FightContent.BuildFightStage"/> made, for wiring and tests.</summary>
public sealed record FightStage(
    FightSceneManager Manager,
    VirtualCamera ShowCamera,
    VirtualCamera FightCamera,
    SceneObject PlayerPos,
    SceneObject AiPos,
    SceneObject CameraTarget,
    SceneObject BrokenParts);

/// <summary>
/// The fight's content: the carrier templates, the celebration and spark effects, the pools they
/// come from, the stage the fight scene manager works on, and a track whose ground lies only
/// beyond its edges and ends.
/// </summary>
public static class FightContent
{
    public const int CarrierPoolSize = 1;
    public const int RainbowPoolSize = FightSceneManager.RainbowCount;
    public const int SparkPoolSize = 2;

    public const float TrackWidth = 7f;
    public const float TrackLength = 26f;
    public const float TrackThickness = 0.5f;
    /// <summary>
    /// How far below the track top the ground lies: well within the carriers' 10-unit ray, and
    /// under the lake's surface, so a fallen carrier sits half sunk in the water.
    /// </summary>
    public const float GroundDepth = 5.6f;

    public static readonly Vector3 DefaultPlayerPos = new(0f, 0f, -4f);
    public static readonly Vector3 DefaultAiPos = new(0f, 0f, 4f);

    /// <summary>Templates of every carrier design, registered with the scene by name.</summary>
    public static List<ObjectTemplate> CarrierTemplates(Scene scene)
    {
        var list = new List<ObjectTemplate>();
        foreach (var design in CarrierCatalogue.Designs())
        {
            var template = design.ToTemplate();
            scene.RegisterTemplate(template);
            list.Add(template);
        }
        return list;
    }

    /// <summary>The rainbow confetti thrown up around the winner.</summary>
    public static ObjectTemplate RainbowTemplate() => new(NameCode.PoolPart_RainBow,
        root => EffectsContent.SetUpConfetti(root.AddComponent<ParticleEffect>()), startsActive: false);

    /// <summary>The sparks, flash and dust of a contact; the carrier plays them where it hit.</summary>
    public static ObjectTemplate SparkTemplate() => new(NameCode.PoolCollisionPart,
        root => EffectsContent.SetUpSpark(root.AddComponent<ParticleEffect>()), startsActive: false);

    /// <summary>
    /// Pool settings for every carrier template, the rainbow effect and the spark, to add to
    /// <see cref="LPoolManager.pools"/> before the manager wakes (or through AddPool after). Carrier
    /// pools search for any idle copy, so a fight never copies one while another waits.
    /// </summary>
    public static List<Pool> Pools(IEnumerable<ObjectTemplate> carriers)
    {
        var pools = new List<Pool>();
        foreach (var carrier in carriers)
        {
            // A design the AI can take may be on both sides of one fight: its second copy is made
            // up front, not in the middle of some later level with thirty parts to build.
            int size = FightSceneManager.AiCarrierNames.Contains(carrier.Name) ? 2 * CarrierPoolSize : CarrierPoolSize;
            pools.Add(new Pool { template = carrier, size = size, repeat = false });
        }
        pools.Add(new Pool { template = RainbowTemplate(), size = RainbowPoolSize, repeat = false });
        pools.Add(new Pool { template = SparkTemplate(), size = SparkPoolSize, repeat = false });
        return pools;
    }

    /// <summary>
    /// The fight scene manager with its settings: the opening camera (close behind the player's
    /// start, on the +x side the name tags face), the fight camera framing the marker between the
    /// carriers, both start markers, the smoke and the holder of knocked-off parts. Call it after
    /// the pool manager is set up; the manager takes its effects on its first frame.
    /// </summary>
    public static FightStage BuildFightStage(Scene scene, AudioClip? winClip = null, AudioClip? failedClip = null,
        Vector3? playerPos = null, Vector3? aiPos = null)
    {
        var root = scene.CreateObject("FightScene");
        root.SetActive(false);

        var playerMark = root.CreateChild("PlayerPos");
        playerMark.Transform.Position = playerPos ?? DefaultPlayerPos;
        var aiMark = root.CreateChild("AIPos");
        aiMark.Transform.Position = aiPos ?? DefaultAiPos;
        var target = root.CreateChild("CameraTarget");
        target.Transform.Position = (playerMark.Transform.Position + aiMark.Transform.Position) * 0.5f;
        var broken = root.CreateChild("BrokenParts");

        var showObj = root.CreateChild("FightShowCamera");
        var show = showObj.AddComponent<VirtualCamera>();
        show.Priority = 0;
        show.FollowOffset = new Vector3(4.5f, 2.4f, -2.5f);
        show.LookAt = playerMark.Transform;
        show.Lens.FieldOfView = 40f;
        showObj.Transform.Position = playerMark.Transform.Position + show.FollowOffset;

        var fightObj = root.CreateChild("FightCamera");
        var fight = fightObj.AddComponent<VirtualCamera>();
        fight.Priority = 0;
        fight.Follow = target.Transform;
        fight.LookAt = target.Transform;
        // Low enough to show the crowd across the lake and a strip of sky over the hills.
        fight.FollowOffset = new Vector3(12.5f, 3.6f, 0f);
        fight.Lens.FieldOfView = 45f;
        fightObj.Transform.Position = target.Transform.Position + fight.FollowOffset;

        var smokeObj = root.CreateChild("PlayerSmoke");
        smokeObj.Transform.Position = playerMark.Transform.Position + new Vector3(0f, 0.2f, 0f);
        var smoke = smokeObj.AddComponent<ParticleEffect>();
        EffectsContent.SetUpSmoke(smoke);

        var manager = root.AddComponent<FightSceneManager>();
        manager.camera_Show = show;
        manager.camera_Fight = fight;
        manager.playerPos = playerMark;
        manager.aiPos = aiMark;
        manager.cameraTarget = target;
        manager.minCameraView = 40f;
        manager.maxCameraView = 60f;
        manager.brokenObjParent = broken;
        manager.createPlayerSmoke = smoke;
        manager.winClip = winClip;
        manager.failedClip = failedClip;
        manager.doodleFlag = DoodleFlagContent.Build(root);
        root.SetActive(true);
        return new FightStage(manager, show, fight, playerMark, aiMark, target, broken);
    }

    /// <summary>
    /// A raised track with its top at y = 0 along z, and ground-layer slabs only beyond its edges
    /// and ends, <see cref="GroundDepth"/> below: a carrier on the track finds no ground within its
    /// ray, one that leaves the track finds it at once. The slabs are bare colliders under the
    /// lake's surface, which <see cref="Arena.ArenaContent"/> draws: a carrier that falls drops into
    /// the water and comes to rest half sunk. The landscape itself is never ground.
    /// </summary>
    public static SceneObject BuildTrack(Scene scene)
    {
        var arena = scene.CreateObject("FightTrack");
        var track = arena.CreateChild("Track");
        track.Transform.LocalPosition = Vector3.Zero;
        var deck = track.AddComponent<MeshRenderer>().Set(Arena.ArenaContent.Deck, new Material(Material.LitPerVertexShader, "Track") { Color = Color.White });
        // The deck catches the carriers' shadows and throws none of its own.
        deck.CastShadows = false;
        var collider = track.AddComponent<BoxCollider>();
        collider.Size = new Vector3(TrackWidth, TrackThickness, TrackLength);
        collider.Center = new Vector3(0f, -TrackThickness * 0.5f, 0f);

        const float margin = 60f;
        float halfW = TrackWidth * 0.5f, halfL = TrackLength * 0.5f;
        float sideWidth = margin;
        float fullLength = TrackLength + 2f * margin;
        Slab(arena, "GroundLeft", new Vector3(-(halfW + sideWidth * 0.5f), -GroundDepth, 0f), new Vector3(sideWidth, 0.2f, fullLength));
        Slab(arena, "GroundRight", new Vector3(halfW + sideWidth * 0.5f, -GroundDepth, 0f), new Vector3(sideWidth, 0.2f, fullLength));
        Slab(arena, "GroundFar", new Vector3(0f, -GroundDepth, halfL + margin * 0.5f), new Vector3(TrackWidth, 0.2f, margin));
        Slab(arena, "GroundNear", new Vector3(0f, -GroundDepth, -(halfL + margin * 0.5f)), new Vector3(TrackWidth, 0.2f, margin));
        return arena;
    }

    private static void Slab(SceneObject parent, string name, Vector3 position, Vector3 size)
    {
        var slab = parent.CreateChild(name);
        slab.Layer = NameCode.LayerGround;
        slab.Transform.LocalPosition = position;
        slab.AddComponent<BoxCollider>().Size = size;
    }
}
