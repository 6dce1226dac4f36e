using System.Numerics;
using DoodleDerby.Platform;

namespace DoodleDerby.Fight;

/// <summary>
/// The carrier's detachable parts in ordered groups; each contact knocks some of them off. Parts
/// fall group by group: a group is used up before the next is touched, and within a group that
/// is only partly used the fallen parts are picked at random. A fallen part is re-parented under
/// the fight's broken-parts holder, becomes a free rigid body thrown up and backward, and fades
/// out through <see cref="DelayHide"/>.
/// <para>The layout of the groups is recorded when the carrier is created, so a pooled carrier can
/// take every part back (<see cref="RestoreParts"/>) before it fights again.</para>
/// </summary>
public sealed class CollisionDrop : Component
{
    public const float PartMass = 1.5f;
    public const float UpImpulse = 6f;
    public const float BackImpulse = 5f;
    public const float SideImpulse = 3f;

    /// <summary>Setting: the groups still attached; group 0 falls first.</summary>
    public List<DropObjs> dropObjs = new();

    /// <summary>The parts picked by the last drop, in the order picked.</summary>
    public List<SceneObject> currentDropObjs = new();

    private float damage;

    private readonly List<List<PartHome>> _layout = new();
    private bool _recorded;

    /// <summary>The carrier's damage: the player's bought damage, 0 on the AI.</summary>
    public float Damage
    {
        get => damage;
        set => damage = float.IsFinite(value) && value >= 0f ? value : 0f;
    }

    /// <summary>Parts still attached, over every group.</summary>
    public int PartCount
    {
        get
        {
            int n = 0;
            foreach (var group in dropObjs) n += group.objs?.Count ?? 0;
            return n;
        }
    }

    private readonly record struct PartHome(SceneObject Part, SceneObject? Parent, Vector3 Position, Quaternion Rotation, Vector3 Scale);

    /// <summary>Where knocked-off parts go; the fight hands it over when it stages the carrier.</summary>
    public SceneObject? brokenPartsHolder;

    protected override void Awake() => RecordLayout();

    private void RecordLayout()
    {
        if (_recorded) return;
        _recorded = true;
        _layout.Clear();
        for (int g = 0; g < dropObjs.Count; g++)
        {
            var objs = dropObjs[g].objs;
            if (objs is null)
            {
                Log.Warning($"CollisionDrop on '{GameObject.Name}': group {g} has no part list; it is left out.");
                continue;
            }
            var homes = new List<PartHome>(objs.Count);
            foreach (var part in objs)
            {
                if (part is null) continue;
                var t = part.Transform;
                homes.Add(new PartHome(part, part.Parent, t.LocalPosition, t.LocalRotation, t.LocalScale));
            }
            _layout.Add(homes);
        }
        RebuildGroups();
    }

    private void RebuildGroups()
    {
        dropObjs.Clear();
        foreach (var homes in _layout)
        {
            if (homes.Count == 0) continue;
            var objs = new List<SceneObject>(homes.Count);
            foreach (var home in homes) objs.Add(home.Part);
            dropObjs.Add(new DropObjs(objs));
        }
    }

    /// <summary>Knocks up to <paramref name="dropNum"/> parts off and throws them.</summary>
    public void ObjDrop(int dropNum)
    {
        GetDropObj(dropNum);
        if (currentDropObjs.Count == 0) return;
        var holder = brokenPartsHolder;
        var back = Transform.Forward * BackImpulse;
        foreach (var part in currentDropObjs)
        {
            if (part.IsDestroyed) continue;
            part.SetParent(holder, worldPositionStays: true);
            EnsureCollider(part);
            var body = part.GetComponent<Rigidbody>() ?? part.AddComponent<Rigidbody>();
            body.Enabled = true;
            body.IsKinematic = false;
            body.UseGravity = true;
            body.Mass = PartMass;
            float r = Scene.Random.Range(-SideImpulse, SideImpulse);
            body.AddForce(new Vector3(r, UpImpulse, 0f) - back, ForceMode.Impulse);
            var hide = part.GetComponent<DelayHide>();
            if (hide is null) part.AddComponent<DelayHide>();
            else
            {
                // A part taken back and knocked off again reuses its fade; switching it on restarts it.
                hide.Enabled = false;
                hide.Enabled = true;
            }
        }
    }

    private void EnsureCollider(SceneObject part)
    {
        var hull = part.GetComponent<MeshCollider>();
        if (hull is null)
        {
            hull = part.AddComponent<MeshCollider>();
            var mesh = part.GetComponent<MeshRenderer>()?.Mesh;
            if (mesh is null || mesh.VertexCount == 0)
            {
                Log.Warning($"CollisionDrop on '{GameObject.Name}': part '{part.Name}' has no mesh; it falls with a small box instead.");
                hull.SetConvexPoints(SmallBox);
            }
            else
            {
                hull.SetConvexPoints(mesh.Positions.ToArray());
            }
        }
        hull.Enabled = true;
    }

    private static readonly Vector3[] SmallBox =
    [
        new(-0.1f, -0.1f, -0.1f), new(0.1f, -0.1f, -0.1f), new(-0.1f, 0.1f, -0.1f), new(0.1f, 0.1f, -0.1f),
        new(-0.1f, -0.1f, 0.1f), new(0.1f, -0.1f, 0.1f), new(-0.1f, 0.1f, 0.1f), new(0.1f, 0.1f, 0.1f),
    ];

    private void GetDropObj(int dropNumm)
    {
        currentDropObjs.Clear();
        if (dropNumm <= 0 || dropObjs.Count == 0) return;
        int n = dropNumm;
        int c0 = dropObjs[0].objs.Count;
        if (n == c0)
        {
            TakeFront(dropObjs[0].objs, n);
        }
        else if (n < c0)
        {
            TakeRandom(dropObjs[0].objs, n);
        }
        else
        {
            for (int g = 0; g < dropObjs.Count && n >= 1; g++)
            {
                var objs = dropObjs[g].objs;
                if (n < objs.Count)
                {
                    TakeRandom(objs, n);
                    n = 0;
                }
                else
                {
                    n -= objs.Count;
                    TakeFront(objs, objs.Count);
                }
            }
        }
        dropObjs.RemoveAll(static group => group.objs.Count == 0);
    }

    private void TakeFront(List<SceneObject> objs, int count)
    {
        for (int i = 0; i < count && objs.Count > 0; i++)
        {
            currentDropObjs.Add(objs[0]);
            objs.RemoveAt(0);
        }
    }

    private void TakeRandom(List<SceneObject> objs, int count)
    {
        for (int i = 0; i < count && objs.Count > 0; i++)
        {
            int index = Scene.Random.Range(0, objs.Count);
            currentDropObjs.Add(objs[index]);
            objs.RemoveAt(index);
        }
    }

    /// <summary>
    /// Takes every part back: fades and physics off, back under its old parent at its old local
    /// placement, active, and the groups as the template set them.
    /// </summary>
    public void RestoreParts()
    {
        RecordLayout();
        foreach (var homes in _layout)
        {
            foreach (var home in homes)
            {
                var part = home.Part;
                if (part.IsDestroyed) continue;
                if (part.GetComponent<DelayHide>() is { } hide) hide.Enabled = false;
                if (part.GetComponent<Rigidbody>() is { } body) body.Enabled = false;
                if (part.GetComponent<MeshCollider>() is { } hull) hull.Enabled = false;
                if (part.Parent != home.Parent) part.SetParent(home.Parent, worldPositionStays: false);
                var t = part.Transform;
                t.LocalPosition = home.Position;
                t.LocalRotation = home.Rotation;
                t.LocalScale = home.Scale;
                t.DOKill();
                part.SetActive(true);
            }
        }
        currentDropObjs.Clear();
        RebuildGroups();
    }
}
