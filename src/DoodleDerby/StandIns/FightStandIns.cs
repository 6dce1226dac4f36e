// Stand-ins for classes other parts of the game provide, with only the members the fight calls.
// They are replaced by the real classes when those land.
using DoodleDerby.Core;
using DoodleDerby.Motion;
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

    /// <summary>The drive buttons: wired to the carrier's commands through their press-and-release triggers.</summary>
    public sealed class StartPanel : BaseUIManager
    {
        private Button? btn_Advance;
        private Button? btn_Retreat;

        public PointerTrigger? AdvanceTrigger => btn_Advance?.GetComponent<PointerTrigger>();
        public PointerTrigger? RetreatTrigger => btn_Retreat?.GetComponent<PointerTrigger>();

        protected override void Awake()
        {
            btn_Advance = GameObject.Find(NameCode.Btn_Advance)?.GetComponent<Button>();
            btn_Retreat = GameObject.Find(NameCode.Btn_Retreat)?.GetComponent<Button>();
        }

        public void ShowControlBtn(Action<PointerEventData>? advanceEvent, Action<PointerEventData>? retreatEvent, Action<PointerEventData>? stopMoveEvent)
        {
            Wire(AdvanceTrigger, advanceEvent, stopMoveEvent);
            Wire(RetreatTrigger, retreatEvent, stopMoveEvent);
        }

        private static void Wire(PointerTrigger? trigger, Action<PointerEventData>? down, Action<PointerEventData>? up)
        {
            if (trigger is null) return;
            ExtendTools.AddCallBack(trigger, PointerEventKind.PointerDown, d => down?.Invoke(d));
            ExtendTools.AddCallBack(trigger, PointerEventKind.PointerUp, d => up?.Invoke(d));
        }

        public void HideControlBtn()
        {
            if (AdvanceTrigger is { } a) ExtendTools.ClearTriggers(a);
            if (RetreatTrigger is { } r) ExtendTools.ClearTriggers(r);
        }
    }

    /// <summary>The win panel.</summary>
    public sealed class NextLevelPanel : BaseUIManager
    {
    }

    /// <summary>The fail panel.</summary>
    public sealed class RestartPanel : BaseUIManager
    {
    }
}

namespace DoodleDerby.Level
{
    /// <summary>Camera cuts between pairs of virtual cameras.</summary>
    public sealed class GameManager : BaseFuncManager
    {
        public void CutCinemaCamera(VirtualCamera cinema_First, VirtualCamera cinema_Second, int cine_First, int cine_Second, float cutTime)
        {
            cinema_First.Priority = cine_First;
            cinema_Second.Priority = cine_Second;
            Scene.CameraBrain().DefaultBlendTime = cutTime;
        }
    }
}

namespace DoodleDerby.Economy
{
    /// <summary>The upgrade panel: only the three stats the fight reads.</summary>
    public sealed class UpgradePanel : DoodleDerby.UI.BaseUIManager
    {
        public float PlayerMaxMoveSpeed { get; set; }
        public float PlayerMoveSpeedCoe { get; set; }
        public float PlayerDamage { get; set; }
    }
}
