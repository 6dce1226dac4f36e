using DoodleDerby.Level;
using DoodleDerby.Platform;

namespace DoodleDerby.Championship;

/// <summary>
/// The championship's button on the painting screen: there from level 3 on, whenever the level
/// road's boards are up for painting. The first time it appears it says so ("New!" beside it,
/// bobbing), until the player has opened the championship once.
/// </summary>
public sealed class ChampionshipButton : Component
{
    public ChampionshipFlow? flow;
    public LevelFlow? road;
    public Button? button;

    /// <summary>The "New!" note shown beside the button until the championship has been opened.</summary>
    public SceneObject? newNote;

    private bool _bound;
    private bool _shown;

    // Read from the store each time the button comes up, not every frame: the flag only changes
    // when the championship is opened, and that takes the button away first.
    private bool _seen = true;

    protected override void Start()
    {
        if (_bound || button is null) return;
        _bound = true;
        button.OnClick.AddListener(() => flow?.Begin());
    }

    protected override void Update()
    {
        bool show = flow is { IsActive: false, IsUnlocked: true } && road is { Phase: LevelPhase.Painting, Takeover: null }
            && (road.board?.GameObject.ActiveInHierarchy ?? false);
        if (button is not null && button.GameObject.ActiveSelf != show) button.GameObject.SetActive(show);
        if (show && !_shown)
        {
            Log.Info("ChampionshipButton: the championship is open.");
            _seen = flow?.Progress.UnlockSeen ?? true;
        }
        _shown = show;
        if (newNote is null) return;
        bool fresh = show && !_seen;
        if (newNote.ActiveSelf != fresh) newNote.SetActive(fresh);
        if (fresh)
        {
            // A gentle bob: new, but not in the way of the painting.
            float s = 1f + 0.06f * MathF.Sin(Clock.Time * 5f);
            newNote.Transform.LocalScale = new System.Numerics.Vector3(s, s, 1f);
        }
    }
}
