using DoodleDerby.Core;
using DoodleDerby.Level;
using DoodleDerby.Platform;

namespace DoodleDerby.UI;

/// <summary>
/// The panel registry on the interface root. It registers every panel below it by its class name
/// when it is created (the root is built inactive, so that is when the root is switched on), and
/// the panels of other canvases it is given (<see cref="otherPanels"/>: the pause menu's), and
/// owns the root's button pair: the settings button of the painting phase and the restart button
/// of play.
/// </summary>
public sealed class UIManager : SingletonManager<UIManager>
{
    public List<BaseUIManager> UIList = new();

    private readonly Dictionary<string, BaseUIManager> _registered = new(StringComparer.Ordinal);

    /// <summary>The panels this root put in the game's context, by class name (for inspection; lookups go by type).</summary>
    public IReadOnlyDictionary<string, BaseUIManager> UIDic => _registered;

    /// <summary>The restart button, shown during play; bound to the level's restart when the scene is built.</summary>
    public Button? repeatBtn;

    /// <summary>Wired when the scene is built: what the restart button restarts.</summary>
    public LevelManager? level;

    /// <summary>The settings button, shown during the painting phase.</summary>
    public Button? settingBtn;

    public SceneObject? fingerTips;
    public Text? makeCoinText;

    /// <summary>Setting: panels that live on a canvas of their own (the pause menu draws over everything) but are reached like the rest.</summary>
    public List<BaseUIManager> otherPanels = new();

    private bool _restartBound;

    protected override void OnCreate()
    {
        // Panels that start inactive are gathered too: the win and fail panels wait hidden.
        UIList = GameObject.GetComponentsInChildren<BaseUIManager>(includeInactive: true);
        foreach (var panel in otherPanels)
            if (!UIList.Contains(panel)) UIList.Add(panel);
        SaveToDict();
    }

    /// <summary>Registers every gathered panel in the game's context under its exact class.</summary>
    public void SaveToDict()
    {
        var ctx = GameContext.Require;
        foreach (var panel in UIList)
        {
            string key = panel.GetType().Name;
            // Two classes of one name (in different namespaces) both resolve by type; the view shows the first.
            if (ctx.Register(panel) == panel) _registered.TryAdd(key, panel);
            else
            {
                // Keep the first: callers may already hold it, and a later one would silently shadow it.
                Log.Error($"UIManager: a second {key} on '{panel.GameObject.Name}' was not registered.");
            }
        }
    }

    protected override void Start()
    {
        if (repeatBtn is not null && !_restartBound && level is not null)
        {
            repeatBtn.OnClick.AddListener(level.ReStartLevel);
            _restartBound = true;
        }
        else if (repeatBtn is null)
        {
            Log.Warning("UIManager: no restart button set; a level can only be restarted from the fail panel.");
        }
        Init();
    }

    /// <summary>The painting-phase state of the root: settings shown, restart hidden, result panels hidden.</summary>
    public void Init()
    {
        ShowSetBtn();
        // A root built with only some panels (a tool scene, a test rig) still starts cleanly.
        TryGetPanel<RestartPanel>()?.Hide();
        TryGetPanel<NextLevelPanel>()?.Hide();
    }

    /// <summary>The registered panel of exactly class <typeparamref name="T"/>.</summary>
    public static T GetPanel<T>() where T : BaseUIManager
    {
        _ = Instance ?? throw new InvalidOperationException("UIManager has not been created.");
        return GameContext.Require.Get<T>() ?? throw new KeyNotFoundException($"No panel {typeof(T).Name} is registered under the interface root.");
    }

    /// <summary>Like <see cref="GetPanel{T}"/> but null when the panel is not registered.</summary>
    public static T? TryGetPanel<T>() where T : BaseUIManager =>
        Instance is not null ? GameContext.Current?.Get<T>() : null;

    public static void ShowPanel<T>() where T : BaseUIManager => GetPanel<T>().Show();

    public static void HidePanel<T>() where T : BaseUIManager => GetPanel<T>().Hide();

    /// <summary>Painting phase: restart hidden, settings shown.</summary>
    public void ShowSetBtn()
    {
        repeatBtn?.GameObject.SetActive(false);
        settingBtn?.GameObject.SetActive(true);
    }

    /// <summary>Play: settings hidden, restart shown.</summary>
    public void HideSetBtn()
    {
        settingBtn?.GameObject.SetActive(false);
        repeatBtn?.GameObject.SetActive(true);
    }
}
