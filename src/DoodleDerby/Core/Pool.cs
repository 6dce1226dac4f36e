using System.Numerics;
using DoodleDerby.Platform;

namespace DoodleDerby.Core;

/// <summary>
/// Ready-made copies of one object template. A copy is "in use" exactly while it is active: users
/// never hand objects back, they deactivate them. The pool never destroys and never shrinks; it
/// grows by one copy when a request finds no idle copy where its rule looks.
/// </summary>
public sealed class Pool
{
    /// <summary>Copies made when the pool is initialised.</summary>
    public int size = 1;

    public PoolType poolType = PoolType.Obj;

    /// <summary>The template copied; its name is the pool's key.</summary>
    public ObjectTemplate? template;

    /// <summary>Every copy the pool has made, oldest hand-out at the front.</summary>
    public Queue<SceneObject> queue = new();

    /// <summary>The holder under which copies are made.</summary>
    public SceneObject? parent;

    /// <summary>
    /// On: only the front copy is examined; if it is busy a new copy is made even when idle copies
    /// wait behind it. Off: the whole queue is searched for an idle copy, oldest hand-out first, and
    /// a copy is made only when every one is busy. Both rules only ever hand out an idle copy or a
    /// fresh one, which is all callers rely on: an active object placed as asked.
    /// </summary>
    public bool repeat = true;

    private Scene? _scene;

    public ObjectTemplate? Template => template;

    /// <summary>Copies the pool holds now.</summary>
    public int runTimeSize => queue.Count;

    /// <summary>Copies ever made (soak checks watch that it levels off).</summary>
    public int TotalMade { get; private set; }

    /// <summary>Copies in use, that is active.</summary>
    public int LiveCount
    {
        get
        {
            int n = 0;
            foreach (var obj in queue)
                if (obj.ActiveSelf && !obj.IsDestroyed) n++;
            return n;
        }
    }

    /// <summary>
    /// Starts an empty queue under <paramref name="holder"/> (or the holder set earlier when none
    /// is given) and fills it with <see cref="size"/> inactive copies.
    /// </summary>
    public void Initialize(SceneObject? holder = null)
    {
        if (holder is not null) parent = holder;
        _scene = parent?.Scene ?? GameContext.Require.Scene;
        queue = new Queue<SceneObject>();
        if (template is null)
        {
            _scene.Log.Error("Pool: no template set; the pool stays empty.");
            return;
        }
        int count = size;
        if (count < 0)
        {
            _scene.Log.Warning($"Pool '{template.Name}': size {size} is negative; no copies made up front.");
            count = 0;
        }
        for (int i = 0; i < count; i++) queue.Enqueue(Copy());
    }

    public SceneObject PreparedObject()
    {
        var obj = AvailableObject();
        obj.SetActive(true);
        return obj;
    }

    public SceneObject PreparedObject(Vector3 position)
    {
        var obj = PreparedObject();
        obj.Transform.Position = position;
        return obj;
    }

    public SceneObject PreparedObject(Vector3 position, Quaternion rotation)
    {
        var obj = PreparedObject(position);
        obj.Transform.Rotation = rotation;
        return obj;
    }

    public SceneObject PreparedObject(Vector3 position, Quaternion rotation, Vector3 localScale)
    {
        var obj = PreparedObject(position, rotation);
        obj.Transform.LocalScale = localScale;
        return obj;
    }

    /// <summary>Deactivates every copy, front to back. Nothing is destroyed; the queue keeps them all.</summary>
    public void DesAll()
    {
        foreach (var obj in queue)
            if (!obj.IsDestroyed) obj.SetActive(false);
    }

    private SceneObject AvailableObject()
    {
        // Someone else destroyed a copy: drop it, or a dead front would make every request copy.
        while (queue.Count > 0 && queue.Peek().IsDestroyed) queue.Dequeue();
        SceneObject chosen = repeat ? TakeIdleFront() ?? Copy() : TakeFirstIdle() ?? Copy();
        queue.Enqueue(chosen);
        return chosen;
    }

    private SceneObject? TakeIdleFront()
    {
        if (queue.Count > 0 && IsIdle(queue.Peek())) return queue.Dequeue();
        return null;
    }

    /// <summary>
    /// Takes the oldest idle copy out of the queue, keeping the others in their order: one full turn
    /// of the queue, no allocation.
    /// </summary>
    private SceneObject? TakeFirstIdle()
    {
        SceneObject? found = null;
        int count = queue.Count;
        for (int i = 0; i < count; i++)
        {
            var obj = queue.Dequeue();
            if (obj.IsDestroyed) continue;
            if (found is null && IsIdle(obj)) found = obj;
            else queue.Enqueue(obj);
        }
        return found;
    }

    private static bool IsIdle(SceneObject obj) => !obj.ActiveSelf && !obj.IsDestroyed;

    /// <summary>
    /// A new copy under the holder, built inactive: its placement relative to the holder is the
    /// template's own, and its components first wake when it is handed out.
    /// </summary>
    private SceneObject Copy()
    {
        var scene = _scene ?? parent?.Scene ?? GameContext.Require.Scene;
        _scene = scene;
        var tpl = template ?? throw new InvalidOperationException("Pool: no template set.");
        var obj = scene.CreateObject(tpl.Name, parent);
        obj.SetActive(false);
        tpl.Build(obj);
        TotalMade++;
        return obj;
    }
}
