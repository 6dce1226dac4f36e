// Stand-ins for classes other parts of the game provide, with only the members the economy calls.
// They are replaced by the real classes when those land.
using DoodleDerby.Core;
using DoodleDerby.Platform;

namespace DoodleDerby.UI
{
    /// <summary>Base of every panel: shown and hidden by activation.</summary>
    public abstract class BaseUIManager : Component
    {
        public bool ShowIng;

        public void Show()
        {
            ShowIng = true;
            LShow();
        }

        public void Hide()
        {
            ShowIng = false;
            LHide();
        }

        protected virtual void LShow() => GameObject.SetActive(true);

        protected virtual void LHide() => GameObject.SetActive(false);
    }

    /// <summary>The panel registry on the interface root.</summary>
    public sealed class UIManager : SingletonManager<UIManager>
    {
        public Dictionary<string, BaseUIManager> UIDic = new(StringComparer.Ordinal);

        protected override void OnCreate()
        {
            foreach (var panel in GameObject.GetComponentsInChildren<BaseUIManager>(includeInactive: true))
                UIDic.Add(panel.GetType().Name, panel);
        }

        public static T GetPanel<T>() where T : BaseUIManager =>
            (T)(Instance ?? throw new InvalidOperationException("UIManager has not been created.")).UIDic[typeof(T).Name];
    }
}

namespace DoodleDerby.Level
{
    public enum GameState
    {
        Ready = 0,
        Playing = 1,
        Completed = 2,
    }

    /// <summary>Holds the game state.</summary>
    public sealed class PlayerController : SingletonManager<PlayerController>
    {
        public GameState gameState;
    }
}

namespace DoodleDerby.Painting
{
    /// <summary>The paint board panel: only the two entries the upgrade panel calls.</summary>
    public sealed class BoardPanel : DoodleDerby.UI.BaseUIManager
    {
        public void ClearPaint() { }

        public void StartFight() { }
    }
}
