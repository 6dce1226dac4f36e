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

    private static (List<string> Lines, Func<string> Snapshot) Watch(GameHarness h)
    {
        var lines = new List<string>();
        // The model picture by its place in the catalogue: level 1 shows pic1.
        string Snapshot() =>
            $"[h{h.Haptics.Requests.Count} L{h.Level.LevelNum} S{h.Prefs.GetInt(NameCode.LevelNum, 0)} " +
            $"pic{h.Textures.showTextures.IndexOf(h.Textures.CurrentTex!) + 1} {h.Player.gameState} cam{h.ShowCamera.Priority}]";
        void Add(SceneObject obj, string label)
        {
            var probe = obj.AddComponent<Probe>();
            probe.Label = label;
            probe.Lines = lines;
            probe.Snapshot = Snapshot;
        }
        Add(h.Panels.FailPanel.GameObject, "fail panel");
        Add(h.Panels.WinPanel.GameObject, "win panel");
        Add(h.Panels.RestartButton.GameObject, "restart button");
        Add(h.Panels.SettingButton.GameObject, "settings button");
        Add(h.Board.Panel.GameObject, "board");
        Add(h.Board.Replace, "replace board");
        // The fight button went off at the fight start already, so a reset does not switch it.
        Add(h.FightButton.GameObject, "fight button");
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
                "start [h0 L1 S0 pic1 Playing cam1]",
                "fail panel off [h1 L1 S0 pic1 Playing cam1]",
                "restart button off [h1 L1 S0 pic1 Playing cam1]",
                "settings button on [h1 L1 S0 pic1 Playing cam1]",
                "board on [h1 L1 S0 pic1 Ready cam1]",
                "replace board on [h1 L1 S0 pic1 Ready cam1]",
                "replace board off [h1 L1 S0 pic1 Ready cam1]",
                "end [h1 L1 S0 pic1 Ready cam2]",
            }
        },
        {
            true, // NextLevel after a won fight
            new[]
            {
                "start [h0 L1 S0 pic1 Playing cam1]",
                "win panel off [h1 L1 S0 pic1 Playing cam1]",
                "board on [h1 L2 S2 pic2 Ready cam1]",
                "replace board on [h1 L2 S2 pic2 Ready cam1]",
                "replace board off [h1 L2 S2 pic2 Ready cam1]",
                "end [h1 L2 S2 pic2 Ready cam2]",
            }
        },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void BothTransitionsResetTheLevelInTheirOrder(bool won, string[] expected)
    {
        var h = new GameHarness();
        h.Step(2);
        h.StartPlayByPainting();
        h.Click(h.FightButton);
        if (won) h.Fight.GameWin(); else h.Fight.GameFailed();
        h.StepSeconds(3f); // the closing sequence shows its panel after a little over 2 s
        // As the fight leaves them: the fight camera live, the finished painting on show.
        h.ShowCamera.Priority = 1;
        h.FightCamera.Priority = 2;
        h.Board.Replace.SetActive(true);
        h.Haptics.Clear();
        var (lines, snapshot) = Watch(h);

        if (won) h.Level.NextLevel(); else h.Level.ReStartLevel();
        lines.Add("end " + snapshot());

        Assert.Equal(expected, lines);
        // Only a restart switches the root's pair back; after a win the restart button stays up.
        Assert.Equal(!won, h.Panels.SettingButton.GameObject.ActiveSelf);
        Assert.Equal(won, h.Panels.RestartButton.GameObject.ActiveSelf);
        // The menu button is there after either, so settings and quit are always in reach.
        Assert.True(h.TakesPress(h.Menu.menuButton!));
    }

    public enum Touch { Board, ShapeInFront, Sky }

    [Theory]
    [InlineData(Touch.Board, GameState.Playing)]
    [InlineData(Touch.ShapeInFront, GameState.Ready)]
    [InlineData(Touch.Sky, GameState.Ready)]
    public void OnlyATouchWhoseRayFirstHitsTheBoardStartsPlay(Touch where, GameState expected)
    {
        var h = new GameHarness();
        if (where == Touch.ShapeInFront)
        {
            // A plain box between the camera and the board's middle.
            var board = h.Board.Surface.UvToWorld(new Vector2(0.5f));
            var eye = h.MainCamera.Transform.Position;
            var box = h.Scene.CreateObject("Crate");
            box.Transform.Position = Vector3.Lerp(eye, board, 0.6f);
            box.AddComponent<BoxCollider>().Size = new Vector3(1f);
        }
        h.Step(3);
        var point = where == Touch.Sky ? new Vector2(640f, 12f) : h.BoardPoint(new Vector2(0.5f));
        // The touch reaches the world: no piece of the interface takes it first.
        Assert.Null(h.Scene.UI().Raycast(point));
        h.Tap(point);
        Assert.Equal(expected, h.Player.gameState);
        Assert.Equal(expected == GameState.Playing, h.FightButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void ATouchWhilePlayingChangesNothingAndAfterARestartTheNextTouchStartsPlayAgain()
    {
        var h = new GameHarness();
        h.Step(2);
        h.StartPlayByPainting();
        h.UpgradePanel.Init(); // upgrade buttons back, fight hidden: a second GameStart would show it
        h.Tap(h.BoardPoint(new Vector2(0.4f)));
        Assert.False(h.FightButton.GameObject.ActiveSelf);

        h.Level.ReStartLevel();
        Assert.Equal(GameState.Ready, h.Player.gameState);
        h.Tap(h.BoardPoint(new Vector2(0.4f)));
        Assert.Equal(GameState.Playing, h.Player.gameState);
        Assert.True(h.FightButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheGameStartsOnTheFirstCameraWithThePaintingMusic()
    {
        var h = new GameHarness();
        h.Step(2);
        Assert.Equal(2, h.ShowCamera.Priority);
        Assert.Equal(1, h.FightCamera.Priority);
        Assert.Same(h.ShowCamera, h.Scene.CameraBrain().ActiveVirtualCamera);
        var sources = h.Scene.FindComponents<AudioSource>(includeInactive: true);
        var paint = sources.Single(s => s.Name == NameCode.SoundPaintBGM);
        Assert.True(paint.IsPlaying);
        Assert.True(paint.Loop);
        Assert.Equal(GameState.Ready, h.Player.gameState);
    }

    [Theory]
    [InlineData(2, 1, false)] // the first camera would win and is live already: nothing changes
    [InlineData(1, 2, true)]
    [InlineData(1, 1, true)]  // a tie is a cut to the second camera, which is not live
    public void TheOwnPairCutIsSkippedWhenItsWinnerIsAlreadyLive(int first, int second, bool changes)
    {
        var h = new GameHarness();
        h.Step(2);
        var brain = h.Scene.CameraBrain();
        Assert.True(brain.IsLive(h.ShowCamera));
        h.GameManager.CutCinemaCamera(first, second, 0.75f);
        Assert.Equal(changes ? first : 2, h.ShowCamera.Priority);
        Assert.Equal(changes ? second : 1, h.FightCamera.Priority);
        Assert.Equal(changes ? 0.75f : GameManager.StartCutTime, brain.DefaultBlendTime);
    }

    [Fact]
    public void AfterTheResetCutTheFightCutBlendsOverItsOwnTime()
    {
        var h = new GameHarness();
        h.Step(2);
        h.GameManager.CutCinemaCamera(h.ShowCamera, h.FightCamera, 2, 1, 0.01f);
        h.Step();
        h.GameManager.CutCinemaCamera(h.ShowCamera, h.FightCamera, 1, 2, 1.15f);
        h.Step();
        var brain = h.Scene.CameraBrain();
        Assert.True(brain.IsBlending);
        h.StepSeconds(1.0f);
        Assert.True(brain.IsBlending);
        h.StepSeconds(0.2f);
        Assert.False(brain.IsBlending);
        Assert.Same(h.FightCamera, brain.ActiveVirtualCamera);
    }
}
