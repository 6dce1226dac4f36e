namespace DoodleDerby.Platform;

/// <summary>
/// Callbacks on raw pointer events of its object: press, release (always to the object that took
/// the press, even when released elsewhere), click, enter and exit. Entries are kept in order and
/// run in order; several entries of one kind all run. A button's interactable switch does not
/// gate these: clear the entries to silence a trigger.
/// </summary>
public sealed class PointerTrigger : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public sealed class Entry
    {
        public Entry(PointerEventKind eventId)
        {
            EventId = eventId;
        }

        public PointerEventKind EventId { get; }
        public UIEvent<PointerEventData> Callback { get; } = new();
    }

    private readonly List<Entry> _entries = new();
    private Entry[] _snapshot = Array.Empty<Entry>();
    private bool _dirty;

    /// <summary>The entries in order; change them through <see cref="Add(Entry)"/>, <see cref="AddListener"/> and <see cref="Clear"/>.</summary>
    public IReadOnlyList<Entry> Triggers => _entries;

    public void Add(Entry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        _entries.Add(entry);
        _dirty = true;
    }

    /// <summary>Appends a new entry of <paramref name="kind"/> holding <paramref name="callback"/>.</summary>
    public Entry AddListener(PointerEventKind kind, Action<PointerEventData> callback)
    {
        var entry = new Entry(kind);
        entry.Callback.AddListener(callback);
        Add(entry);
        return entry;
    }

    public bool Remove(Entry entry)
    {
        bool removed = _entries.Remove(entry);
        _dirty |= removed;
        return removed;
    }

    /// <summary>Drops every entry. Safe inside a callback: the entries of the running event still finish.</summary>
    public void Clear()
    {
        if (_entries.Count == 0) return;
        _entries.Clear();
        _dirty = true;
    }

    public int CountOf(PointerEventKind kind)
    {
        int n = 0;
        foreach (var e in _entries) if (e.EventId == kind) n++;
        return n;
    }

    public void OnPointerEnter(PointerEventData data) => Run(PointerEventKind.PointerEnter, data);
    public void OnPointerExit(PointerEventData data) => Run(PointerEventKind.PointerExit, data);
    public void OnPointerDown(PointerEventData data) => Run(PointerEventKind.PointerDown, data);
    public void OnPointerUp(PointerEventData data) => Run(PointerEventKind.PointerUp, data);
    public void OnPointerClick(PointerEventData data) => Run(PointerEventKind.PointerClick, data);

    private void Run(PointerEventKind kind, PointerEventData data)
    {
        if (_dirty)
        {
            _snapshot = _entries.ToArray();
            _dirty = false;
        }
        var snapshot = _snapshot;
        for (int i = 0; i < snapshot.Length; i++)
            if (snapshot[i].EventId == kind) snapshot[i].Callback.Invoke(Scene, data, "PointerTrigger");
    }
}
