using System.Globalization;
using DoodleDerby.Album;
using DoodleDerby.Core;
using DoodleDerby.Painting;
using DoodleDerby.Platform;

namespace DoodleDerby.UI;

/// <summary>
/// The album page: the latest doodles, newest first, a page of <see cref="PageSize"/> at a time,
/// each with the picture it matched, its level (or championship round) and the stars it earned. Opened from the settings
/// (and from anywhere else through <c>UIManager.GetPanel&lt;AlbumPanel&gt;().Show()</c>); closed by
/// its Close button or Esc. It covers the screen while open, so nothing under it takes a press.
/// </summary>
public sealed class AlbumPanel : BaseUIManager
{
    public const int PageSize = 8;

    /// <summary>Settings: one cell per place on the page, in reading order.</summary>
    public List<AlbumCell> cells = new();
    public Button? closeBtn;
    public Button? olderBtn;
    public Button? newerBtn;
    public Text? countText;
    public Text? emptyText;
    public AudioClip? onClickClip;

    private DoodleAlbum? _album;
    private int _first;
    private int _shownVersion = -1;
    private bool _bound;

    /// <summary>Index in the album's newest-first list of the page's first cell.</summary>
    public int FirstShown => _first;

    protected override void Start()
    {
        if (_bound) return;
        _bound = true;
        closeBtn?.OnClick.AddListener(Close);
        olderBtn?.OnClick.AddListener(() => Turn(+PageSize));
        newerBtn?.OnClick.AddListener(() => Turn(-PageSize));
    }

    protected override void LShow()
    {
        base.LShow();
        _album = FuncManager.TryGetManager<DoodleAlbum>();
        if (_album is null) Log.Warning("AlbumPanel: there is no doodle album in this game; the page stays empty.");
        _first = 0;
        Refresh();
    }

    protected override void LHide()
    {
        base.LHide();
        // The pictures stay with the album's own cache; the page keeps none of them while closed.
        foreach (var cell in cells) cell.Clear();
        _shownVersion = -1;
    }

    protected override void Update()
    {
        if (Scene.Input.IsKeyDown(Key.Escape))
        {
            Close();
            return;
        }
        // Pages found or lost since the page was drawn (the folder read in, a damaged picture dropped).
        if (_album is not null && _album.Version != _shownVersion) Refresh();
    }

    private void Close()
    {
        AudioManager.PlayAudioClip(onClickClip);
        Hide();
    }

    private void Turn(int by)
    {
        AudioManager.PlayAudioClip(onClickClip);
        _first += by;
        Refresh();
    }

    /// <summary>Lays the current page out again from the album as it is now.</summary>
    public void Refresh()
    {
        var entries = _album?.Entries ?? Array.Empty<AlbumEntry>();
        _shownVersion = _album?.Version ?? -1;
        int count = entries.Count;
        _first = count == 0 ? 0 : Math.Clamp(_first, 0, (count - 1) / PageSize * PageSize);
        for (int i = 0; i < cells.Count; i++)
        {
            int at = _first + i;
            var cell = cells[i];
            if (at >= count)
            {
                cell.Clear();
                continue;
            }
            var entry = entries[at];
            if (cell.Entry == entry) continue;
            cell.Show(entry, MatchedPicture(entry.Matched));
            _album!.LoadPicture(entry, (e, picture) =>
            {
                // The page may have turned while the picture was read.
                if (cell.Entry == e) cell.ShowDoodle(picture);
            });
        }
        if (countText is not null)
        {
            countText.Content = count == 0 ? ""
                : $"{(_first + 1).ToString(CultureInfo.InvariantCulture)}-{Math.Min(count, _first + PageSize).ToString(CultureInfo.InvariantCulture)} of {count.ToString(CultureInfo.InvariantCulture)}";
        }
        emptyText?.GameObject.SetActive(count == 0);
        // One page has nowhere to turn: the buttons go rather than stand there looking pressable.
        bool paged = count > PageSize;
        ShowTurn(newerBtn, paged, _first > 0);
        ShowTurn(olderBtn, paged, _first + PageSize < count);
    }

    private static void ShowTurn(Button? button, bool shown, bool pressable)
    {
        if (button is null) return;
        button.Interactable = pressable;
        if (button.GameObject.ActiveSelf != shown) button.GameObject.SetActive(shown);
    }

    /// <summary>The catalogue picture of <paramref name="carrier"/>, as the board showed it.</summary>
    private static Texture? MatchedPicture(string carrier)
    {
        var textures = FuncManager.TryGetManager<TextureManager>();
        if (textures is null) return null;
        foreach (var entry in textures.textureToModels)
            if (entry.Carrier.Name == carrier) return entry.ShowTexture;
        return null;
    }
}

/// <summary>One place on the album page: the doodle, the picture it matched, its stars and a caption.</summary>
public sealed class AlbumCell : Component
{
    public Image? doodle;
    public Image? matched;
    public Text? caption;

    /// <summary>The doodle's stars; hidden for a page kept before there were stars.</summary>
    public Star? stars;

    /// <summary>The page shown in this cell, or null when the cell is empty.</summary>
    public AlbumEntry? Entry { get; private set; }

    /// <summary>The doodle shown now (null while it is still being read).</summary>
    public Texture? ShownDoodle => doodle?.Sprite?.Source as Texture;

    public void Show(AlbumEntry entry, Texture? matchedPicture)
    {
        Entry = entry;
        GameObject.SetActive(true);
        if (doodle is not null) doodle.Sprite = null;
        if (matched is not null) matched.Sprite = SpriteOf(matchedPicture);
        if (caption is not null)
            caption.Content = $"{Heading(entry)}\n{MatchResultOverlay.Pretty(entry.Matched)}";
        if (stars is not null)
        {
            stars.GameObject.SetActive(entry.Stars is not null);
            if (entry.Stars is int earned) stars.ShowAtOnce(earned, pop: false);
        }
    }

    /// <summary>What the doodle was painted for: a championship round (and its rival), or a campaign level.</summary>
    public static string Heading(AlbumEntry entry)
    {
        if (entry.Round is not int round) return $"Level {entry.Level.ToString(CultureInfo.InvariantCulture)}";
        string number = round.ToString(CultureInfo.InvariantCulture);
        return entry.Rival is { } rival ? $"Round {number} \u00b7 {rival}" : $"Championship round {number}";
    }

    public void ShowDoodle(Texture? picture)
    {
        if (doodle is not null) doodle.Sprite = SpriteOf(picture);
    }

    public void Clear()
    {
        Entry = null;
        if (doodle is not null) doodle.Sprite = null;
        if (matched is not null) matched.Sprite = null;
        GameObject.SetActive(false);
    }

    private static Sprite? SpriteOf(Texture? t) => t is null ? null : new Sprite(t.Name, t.Width, t.Height, t);
}
