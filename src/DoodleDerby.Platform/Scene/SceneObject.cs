/*
 * Holds one node of a scene tree: its place among parent and siblings, its components and its two
 * activity flags. Parent links and child lists are two views of the same tree, so creation and
 * reparenting update both, while parentless objects sit in a list owned by the scene. Changes of
 * effective activity are handed to the scene's PropagateActivation instead of being applied here.
 * The transform finds its parent through this object, so a reparenting must also invalidate cached
 * world matrices. Lookups walk these lists in order and return the first match or all matches.
 */
namespace DoodleDerby.Platform;

/// <summary>A named node of the scene: transform, components, tag, layer, active flag, children.</summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private readonly List<SceneObject> _children = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of this object's own flag combined with its ancestors', so reading it needs no
    /// walk up the tree.
    /// </summary>
    private bool _activeInHierarchy;
    private int _layer;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Layer index 0..31 used by ray-cast masks.</summary>
    public int Layer
    {
        get => _layer;
        // Out-of-range values fall back to layer 0 and are not clamped to the nearest end: both -1
        // and 32 give 0.
        set => _layer = value is >= 0 and < 32 ? value : 0;
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        // A parentless object counts as having an active parent. Under an inactive parent the
        // result stays false, so only the object's own flag changes and nothing is propagated.
        bool now = value && (Parent?._activeInHierarchy ?? true);
        if (now != _activeInHierarchy) Scene.PropagateActivation(this, now);
    }

    internal void SetActiveInHierarchyFlag(bool value) => _activeInHierarchy = value;

    /// <summary>
    /// Copying the parent's flag is enough for a new object because its own flag starts true. No
    /// matrix invalidation is needed either, since a new transform starts dirty.
    /// </summary>
    internal void SetParentOnCreate(SceneObject parent)
    {
        Parent = parent;
        parent._children.Add(this);
        _activeInHierarchy = parent._activeInHierarchy;
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: the scene root). With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.
    /// </summary>
    public void SetParent(SceneObject? parent, bool worldPositionStays = true)
    {
        if (parent == Parent || IsDestroyed) return;
        // The walk starts at the new parent itself, so parenting an object to itself throws too.
        // Both checks come before any change, so a throw leaves the tree as it was.
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent!.Name}'.");
        if (parent is not null && parent.Scene != Scene) throw new InvalidOperationException("Objects of two scenes cannot be parented.");

        // Read before the move, because these values are computed through the current parent
        // chain.
        var worldPos = Transform.Position;
        var worldRot = Transform.Rotation;
        var worldScale = Transform.LossyScale;

        if (Parent is null) Scene.RemoveRoot(this);
        else Parent._children.Remove(this);
        Parent = parent;
        if (parent is null) Scene.AddRoot(this);
        else parent._children.Add(this);
        // Unlike MarkDirty, this does not stop at a node that is already dirty, so the Version of
        // every descendant is bumped.
        Transform.ForceDirty();

        if (worldPositionStays)
        {
            Transform.Position = worldPos;
            Transform.Rotation = worldRot;
            // World scale is the product up the chain, so dividing by the parent's gives the local
            // one: world 6 under parent 2 becomes local 3. An axis where the parent is 0 keeps the
            // world value, as a division would give a non-finite number and the LocalScale setter
            // would then ignore the whole vector.
            var ps = parent?.Transform.LossyScale ?? System.Numerics.Vector3.One;
            Transform.LocalScale = new System.Numerics.Vector3(
                ps.X == 0 ? worldScale.X : worldScale.X / ps.X,
                ps.Y == 0 ? worldScale.Y : worldScale.Y / ps.Y,
                ps.Z == 0 ? worldScale.Z : worldScale.Z / ps.Z);
        }

        bool now = _activeSelf && (parent?._activeInHierarchy ?? true);
        if (now != _activeInHierarchy) Scene.PropagateActivation(this, now);
        Scene.NotifyHierarchyChanged(this);
    }

    public int GetSiblingIndex() => Parent is null ? Scene.RootIndex(this) : Parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = Parent?._children ?? Scene.RootList;
        int i = list.IndexOf(this);
        if (i < 0) return;
        // Removing first makes the count one smaller, so the clamp's upper end is the last place:
        // with 4 siblings, int.MaxValue becomes index 3.
        list.RemoveAt(i);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Adds a component. Awake (and OnEnable) run before this returns when the object is active in
    /// the hierarchy, so the caller can initialise the component at once.
    /// </summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    public Component AddComponent(Component component)
    {
        if (component.GameObject is not null) throw new InvalidOperationException("The component already belongs to an object.");
        component.Attach(this);
        // Listed before activation, so code run by the activation can already find the component
        // through GetComponent.
        _components.Add(component);
        if (_activeInHierarchy) Scene.ActivateComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // On false the out value is null, despite its non-nullable type.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) list.Add(t);
        return list;
    }

    /// <summary>The first match in hierarchy order: this object first, then its children depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch, not just for itself.
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) list.Add(t);
        foreach (var child in _children) child.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object and ignores activity, so components on inactive ancestors are
        // found too.
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>A direct child by name, or a '/'-separated path of names.</summary>
    public SceneObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var current = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            // The first sibling with a matching name is taken without backtracking: for "A/B" with
            // two children named A, only the first is searched for B.
            foreach (var child in current._children)
                if (child.Name == part) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of the whole subtree (not this object) by name.</summary>
    public SceneObject? FindDeep(string name)
    {
        foreach (var child in _children)
        {
            // Each child is tested before its descendants, but its whole branch comes before the
            // next sibling, so a deep match under the first child wins over a direct second child.
            if (child.Name == name) return child;
            var found = child.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Creates a child object at the parent's origin.</summary>
    public SceneObject CreateChild(string name) => Scene.CreateObject(name, this);

    internal List<Component> ComponentList => _components;
    internal List<SceneObject> ChildList => _children;

    public override string ToString() => Name;
}
