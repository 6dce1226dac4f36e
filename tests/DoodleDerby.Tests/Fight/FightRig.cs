/*
 * Builds a fight scene in code and gives tests a small set of controls over it. Create runs the
 * constructor, which sets up the log and scene, then the managers with their pools, the UI panels,
 * the track and the stage, and finally runs one frame. A test then calls StartFight, moves time on
 * with Step, StepSeconds or StepUntil, and reads the outcome through Manager, the panels and Logs.
 * Press and Release stand for a finger on a drive button, and PushOffTrack sets up a fall without
 * driving there.
 */
using System.Numerics;
using DoodleDerby.Content;
using DoodleDerby.Content.Carriers;
using DoodleDerby.Core;
using DoodleDerby.Economy;
using DoodleDerby.Fight;
using DoodleDerby.Level;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Tests.Fight;

/// <summary>
/// A fight arena built from the game's own content: registries, the carrier, effect and spark
/// pools, the track with ground only beyond it, the fight stage and the panels the fight talks to.
/// </summary>
internal sealed class FightRig
{
    public const float Frame = 1f / 60f;

    public Scene Scene { get; }
    public FightStage Stage { get; }
    public FightSceneManager Manager => Stage.Manager;
    public UpgradePanel Upgrades { get; }
    public StartPanel StartPanel { get; }
    public NextLevelPanel WinPanel { get; }
    public RestartPanel FailPanel { get; }
    public Dictionary<string, ObjectTemplate> Templates { get; } = new(StringComparer.Ordinal);
    public List<string> Logs { get; } = new();

    private FightRig(int seed, float speed, float coe, float damage)
    {
        // The handler is attached before the scene receives the log, so lines written while the
        // scene is being built are collected too.
        var log = new Log();
        log.LineWritten += line => Logs.Add($"{line.Level}: {line.Text}");
        Scene = new Scene(seed, log) { RethrowCallbackExceptions = true };
        // Runs before the managers are added, with preferences held in memory, so they start from
        // this scene and an empty store.
        GameContext.Begin(Scene, new MemoryPreferenceStore(Scene.Log));

        var carriers = FightContent.CarrierTemplates(Scene);
        foreach (var t in carriers) Templates[t.Name] = t;

        var root = Scene.CreateObject("FuncManager");
        // The root stays inactive until its managers and the pool list are in place. Switching it
        // on earlier would activate the pool manager before its pools were added.
        root.SetActive(false);
        root.AddComponent<FuncManager>();
        root.CreateChild("GameManager").AddComponent<GameManager>();
        SceneBuilder.BuildAudio(root.CreateChild("AudioManager"));
        root.CreateChild("LPoolManager").AddComponent<LPoolManager>().pools.AddRange(FightContent.Pools(carriers));
        root.SetActive(true);

        var canvas = UiFactory.ScreenCanvas(Scene, "UIRoot");
        var ui = canvas.GameObject;
        // Inactive for the same reason as the manager root: buttons, panels and the three player
        // numbers below are set before the UI is switched on.
        ui.SetActive(false);
        var start = UiFactory.Rect(ui, "StartPanel", new Vector2(0.5f), Vector2.Zero, new Vector2(800f, 200f)).GameObject;
        foreach (var name in new[] { NameCode.Btn_Advance, NameCode.Btn_Retreat })
        {
            var button = UiFactory.Button(start, name, name, new Vector2(0.5f), Vector2.Zero, new Vector2(160f, 160f), Palette.ButtonBlue);
            button.GameObject.AddComponent<PointerTrigger>();
        }
        StartPanel = start.AddComponent<StartPanel>();
        var upgrades = UiFactory.Rect(ui, "UpgradePanel", new Vector2(0.5f), Vector2.Zero, new Vector2(10f)).GameObject;
        UiFactory.Button(upgrades, NameCode.Btn_Refresh, "Refresh", new Vector2(0f), Vector2.Zero, new Vector2(100f, 50f), Palette.ButtonOrange);
        UiFactory.Button(upgrades, NameCode.Btn_Fight, "Fight", new Vector2(1f, 0f), Vector2.Zero, new Vector2(100f, 50f), Palette.ButtonGreen);
        Upgrades = upgrades.AddComponent<UpgradePanel>();
        Upgrades.PlayerMaxMoveSpeed = speed;
        Upgrades.PlayerMoveSpeedCoe = coe;
        Upgrades.PlayerDamage = damage;
        var win = UiFactory.Rect(ui, "NextLevelPanel", new Vector2(0.5f), Vector2.Zero, new Vector2(10f)).GameObject;
        WinPanel = win.AddComponent<NextLevelPanel>();
        win.SetActive(false);
        var fail = UiFactory.Rect(ui, "RestartPanel", new Vector2(0.5f), Vector2.Zero, new Vector2(10f)).GameObject;
        FailPanel = fail.AddComponent<RestartPanel>();
        fail.SetActive(false);
        ui.AddComponent<UIManager>();
        ui.SetActive(true);

        FightContent.BuildTrack(Scene, Palette.Track, Palette.Grass);
        Stage = FightContent.BuildFightStage(Scene);
        Scene.Step(Frame);
    }

    /// <summary>
    /// The defaults go straight into the upgrade panel's player fields, so a test can change one
    /// number and keep the rest.
    /// </summary>
    public static FightRig Create(int seed = 1, float speed = 4f, float coe = 3f, float damage = 1f) =>
        new(seed, speed, coe, damage);

    public float Time => Scene.Clock.Time;

    /// <summary>What the fight button does, in its order.</summary>
    public void StartFight(string carrier = "Car_01")
    {
        // The order matters: the distance and camera calls follow once both carriers have been
        // created. A carrier name that is not in Templates throws KeyNotFoundException here.
        Manager.CreatePlayer(Templates[carrier]);
        Manager.CreateAI();
        Manager.GetMinDistance();
        Manager.OnStartCamera();
    }

    public void Step(int frames) => Scene.Step(frames, Frame);

    public void StepSeconds(float seconds) => Scene.StepSeconds(seconds, Frame);

    /// <summary>Steps until <paramref name="condition"/> holds; false when <paramref name="timeout"/> runs out first.</summary>
    public bool StepUntil(Func<bool> condition, float timeout)
    {
        // The limit is scene time, not wall time. The condition is tested before each step, so one
        // that already holds costs no frame, and once more after the loop, so the last step
        // counts. With a timeout of 0 nothing is stepped and the condition is read once.
        float end = Time + timeout;
        while (Time < end)
        {
            if (condition()) return true;
            Scene.Step(Frame);
        }
        return condition();
    }

    /// <summary>
    /// The parameter is nullable to take the panels' trigger properties as they are; a trigger that
    /// is still null throws here.
    /// </summary>
    public static void Press(PointerTrigger? trigger) => trigger!.OnPointerDown(new PointerEventData());

    public static void Release(PointerTrigger? trigger) => trigger!.OnPointerUp(new PointerEventData());

    /// <summary>Moves a carrier beyond the track's side edge, where the ground lies below it.</summary>
    public static void PushOffTrack(Carrier carrier) =>
        carrier.Transform.Position = new Vector3(FightContent.TrackWidth, 0f, carrier.Transform.Position.Z);
}
