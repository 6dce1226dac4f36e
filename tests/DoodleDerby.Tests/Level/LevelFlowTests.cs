using System.Numerics;
using DoodleDerby.Core;
using DoodleDerby.Level;
using DoodleDerby.Platform;

namespace DoodleDerby.Tests.Level;

public class LevelFlowTests
{
    /// <summary>Writes a line with the state of the level each time its object is switched on or off.</summary>
    private sealed class Probe : Component
    {
        public string Label = "";
        public List<string> Lines = new();
        public Func<string> Snapshot = () => "";

        protected override void OnEnable() => Lines.Add($"{Label} on {Snapshot()}");
        protected override void OnDisable() => Lines.Add($"{Label} off {Snapshot()}");
    }

    private static (List<string> Lines, Func<string> Snapshot) Watch(FlowRig rig)
    {
        var lines = new List<string>();
        string Snapshot() =>
            $"[h{rig.Haptics.Requests.Count} L{rig.Level.LevelNum} S{rig.Prefs.GetInt(NameCode.LevelNum, 0)} " +
            $"{rig.Textures.CurrentTex!.Name} {rig.Player.gameState} cam{rig.ShowCamera.Priority}]";
        void Add(SceneObject obj, string label)
        {
            var probe = obj.AddComponent<Probe>();
            probe.Label = label;
            probe.Lines = lines;
            probe.Snapshot = Snapshot;
        }
        Add(rig.Panels.FailPanel.GameObject, "fail panel");
        Add(rig.Panels.WinPanel.GameObject, "win panel");
        Add(rig.Panels.RestartButton.GameObject, "restart button");
        Add(rig.Panels.SettingButton.GameObject, "settings button");
        Add(rig.Board.Panel.GameObject, "board");
        Add(rig.Board.Replace, "replace board");
        // The fight button went off at the fight start already, so a reset does not switch it.
        Add(rig.FightButton.GameObject, "fight button");
        lines.Clear();
        lines.Add("start " + Snapshot());
        return (lines, Snapshot);
    }

    public static TheoryData<bool, string[]> Transitions => new()
    {
        {
            false, // ReStartLevel after a lost fight
            new[]
            {
                "start [h0 L1 S0 Show0 Playing cam1]",
                "fail panel off [h1 L1 S0 Show0 Playing cam1]",
                "restart button off [h1 L1 S0 Show0 Playing cam1]",
                "settings button on [h1 L1 S0 Show0 Playing cam1]",
                "board on [h1 L1 S0 Show0 Ready cam1]",
                "replace board on [h1 L1 S0 Show0 Ready cam1]",
                "replace board off [h1 L1 S0 Show0 Ready cam1]",
                "end [h1 L1 S0 Show0 Ready cam2]",
            }
        },
        {
            true, // NextLevel after a won fight
            new[]
            {
                "start [h0 L1 S0 Show0 Playing cam1]",
                "win panel off [h1 L1 S0 Show0 Playing cam1]",
                "board on [h1 L2 S2 Show1 Ready cam1]",
                "replace board on [h1 L2 S2 Show1 Ready cam1]",
                "replace board off [h1 L2 S2 Show1 Ready cam1]",
                "end [h1 L2 S2 Show1 Ready cam2]",
            }
        },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void BothTransitionsResetTheLevelInTheirOrder(bool won, string[] expected)
    {
        var rig = new FlowRig();
        rig.Step(2);
        rig.StartPlayByPainting();
        rig.Click(rig.FightButton);
        if (won) rig.Fight.GameWin(); else rig.Fight.GameFailed();
        rig.StepSeconds(3f); // the closing sequence shows its panel after a little over 2 s
        // As the fight leaves them: the fight camera live, the finished painting on show.
        rig.ShowCamera.Priority = 1;
        rig.FightCamera.Priority = 2;
        rig.Board.Replace.SetActive(true);
        rig.Haptics.Clear();
        var (lines, snapshot) = Watch(rig);

        if (won) rig.Level.NextLevel(); else rig.Level.ReStartLevel();
        lines.Add("end " + snapshot());

        Assert.Equal(expected, lines);
        // Only a restart gives the painting phase its settings button back.
        Assert.Equal(!won, rig.Panels.SettingButton.GameObject.ActiveSelf);
        Assert.Equal(won, rig.Panels.RestartButton.GameObject.ActiveSelf);
    }

    public enum Touch { Board, ShapeInFront, Sky }

    [Theory]
    [InlineData(Touch.Board, GameState.Playing)]
    [InlineData(Touch.ShapeInFront, GameState.Ready)]
    [InlineData(Touch.Sky, GameState.Ready)]
    public void OnlyATouchWhoseRayFirstHitsTheBoardStartsPlay(Touch where, GameState expected)
    {
        var rig = new FlowRig();
        if (where == Touch.ShapeInFront)
        {
            // A plain box between the camera and the board's middle.
            var board = rig.Board.Surface.UvToWorld(new Vector2(0.5f));
            var eye = rig.MainCamera.Transform.Position;
            var box = rig.Scene.CreateObject("Crate");
            box.Transform.Position = Vector3.Lerp(eye, board, 0.6f);
            box.AddComponent<BoxCollider>().Size = new Vector3(1f);
        }
        rig.Step(3);
        var point = where == Touch.Sky ? new Vector2(640f, 12f) : rig.PaintScreenPoint(new Vector2(0.5f));
        rig.Tap(point);
        Assert.Equal(expected, rig.Player.gameState);
        Assert.Equal(expected == GameState.Playing, rig.FightButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void ATouchWhilePlayingChangesNothingAndAfterARestartTheNextTouchStartsPlayAgain()
    {
        var rig = new FlowRig();
        rig.Step(2);
        rig.StartPlayByPainting();
        rig.UpgradePanel.Init(); // upgrade buttons back, fight hidden: a second GameStart would show it
        rig.Tap(rig.PaintScreenPoint(new Vector2(0.4f)));
        Assert.False(rig.FightButton.GameObject.ActiveSelf);

        rig.Level.ReStartLevel();
        Assert.Equal(GameState.Ready, rig.Player.gameState);
        rig.Tap(rig.PaintScreenPoint(new Vector2(0.4f)));
        Assert.Equal(GameState.Playing, rig.Player.gameState);
        Assert.True(rig.FightButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheGameStartsOnTheFirstCameraWithThePaintingMusic()
    {
        var rig = new FlowRig();
        rig.Step(2);
        Assert.Equal(2, rig.ShowCamera.Priority);
        Assert.Equal(1, rig.FightCamera.Priority);
        Assert.Same(rig.ShowCamera, rig.Scene.CameraBrain().ActiveVirtualCamera);
        var sources = rig.Scene.FindComponents<AudioSource>(includeInactive: true);
        var paint = sources.Single(s => s.Name == NameCode.SoundPaintBGM);
        Assert.True(paint.IsPlaying);
        Assert.True(paint.Loop);
        Assert.Equal(GameState.Ready, rig.Player.gameState);
    }

    [Theory]
    [InlineData(2, 1, false)] // the first camera would win and is live already: nothing changes
    [InlineData(1, 2, true)]
    [InlineData(1, 1, true)]  // a tie is a cut to the second camera, which is not live
    public void TheOwnPairCutIsSkippedWhenItsWinnerIsAlreadyLive(int first, int second, bool changes)
    {
        var rig = new FlowRig();
        rig.Step(2);
        var brain = rig.Scene.CameraBrain();
        Assert.True(brain.IsLive(rig.ShowCamera));
        rig.Game.CutCinemaCamera(first, second, 0.75f);
        Assert.Equal(changes ? first : 2, rig.ShowCamera.Priority);
        Assert.Equal(changes ? second : 1, rig.FightCamera.Priority);
        Assert.Equal(changes ? 0.75f : GameManager.StartCutTime, brain.DefaultBlendTime);
    }

    [Fact]
    public void AfterTheResetCutTheFightCutBlendsOverItsOwnTime()
    {
        var rig = new FlowRig();
        rig.Step(2);
        rig.Game.CutCinemaCamera(rig.ShowCamera, rig.FightCamera, 2, 1, 0.01f);
        rig.Step();
        rig.Game.CutCinemaCamera(rig.ShowCamera, rig.FightCamera, 1, 2, 1.15f);
        rig.Step();
        var brain = rig.Scene.CameraBrain();
        Assert.True(brain.IsBlending);
        rig.StepSeconds(1.0f);
        Assert.True(brain.IsBlending);
        rig.StepSeconds(0.2f);
        Assert.False(brain.IsBlending);
        Assert.Same(rig.FightCamera, brain.ActiveVirtualCamera);
    }
}
