using System.Numerics;
using DoodleDerby.Content.Pictures;
using DoodleDerby.Core;
using DoodleDerby.Fight;
using DoodleDerby.Painting;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Tests.Reliability;

/// <summary>
/// 100 000 random pointer and key events (presses, releases without presses, moves on and off the
/// window, overlapping presses) thrown at every phase of the game; nothing may throw or log an
/// error, and the game must still be playable to a win afterwards.
/// </summary>
public class InputFuzzTests
{
    // What each fight after the noise came to, for the failure message.
    private static string _trace = "";
    private static readonly int FuzzEvents = int.TryParse(Environment.GetEnvironmentVariable("FUZZ_EVENTS"), out var n) ? n : 100_000;

    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    [Fact]
    public void WildInputBreaksNothingAndTheGameStillWins()
    {
        _trace = "";
        // Among the keys is the developer check (E), which has no pictures to compare in the shipped scene.
        var h = new GameHarness(seed: 9).ExpectLog("ErrorTexture");
        var random = new Random(4242);
        h.Step(3);
        Vector2 Anywhere() => new(
            (float)(random.NextDouble() * 1600 - 160),  // a little off the window on both sides
            (float)(random.NextDouble() * 1000 - 140));
        for (int i = 0; i < FuzzEvents; i++)
        {
            switch (random.Next(8))
            {
                case 0: h.PointerDown(Anywhere()); break;
                case 1: h.PointerUp(Anywhere()); break;
                case 2: h.Scene.Input.PointerMove(Anywhere(), inside: random.Next(4) != 0); break;
                case 3: h.Scene.Input.KeyDown(Keys[random.Next(Keys.Length)]); break;
                case 4: h.Scene.Input.KeyUp(Keys[random.Next(Keys.Length)]); break;
                case 5: h.Scene.Input.PointerMove(new Vector2(float.NaN, float.PositiveInfinity)); break;
                default: h.Step(1 + random.Next(3)); break;
            }
        }
        h.Scene.Input.ReleaseAll();
        h.Step(5);
        Assert.Equal(0, h.Log.ErrorCount);

        // Back to a painting phase from wherever the noise left the game, then win a fight.
        bool won = false;
        for (int attempt = 0; attempt < 3 && !won; attempt++)
        {
            ToPaintingPhase(h);
            won = PlayToResult(h);
        }
        Assert.True(won, "no win in three fights after the fuzz: " + _trace);
        Assert.Equal(0, h.Log.ErrorCount);
    }

    private static void ToPaintingPhase(GameHarness h)
    {
        var win = UIManager.GetPanel<NextLevelPanel>();
        if (win.GameObject.ActiveInHierarchy)
        {
            int level = FuncManager.GetManager<DoodleDerby.Level.LevelManager>().LevelNum;
            h.Click(win.GetComponentsInChildren<Button>().First(b => b.GameObject.ActiveInHierarchy));
            h.TickUntil(() => FuncManager.GetManager<DoodleDerby.Level.LevelManager>().LevelNum == level + 1, 10f, "the next level");
        }
        var restart = h.FindButton(DoodleDerby.Content.PanelsContent.RestartButtonName);
        if (restart.GameObject.ActiveInHierarchy) h.Click(restart);
        var fail = UIManager.GetPanel<RestartPanel>();
        if (fail.GameObject.ActiveInHierarchy) h.Click(fail.GetComponentsInChildren<Button>().First(b => b.GameObject.ActiveInHierarchy));
        h.Step(10);
        Assert.True(UIManager.GetPanel<BoardPanel>().GameObject.ActiveInHierarchy);
    }

    private static bool PlayToResult(GameHarness h)
    {
        var textures = FuncManager.GetManager<TextureManager>();
        h.PaintOutline(PictureCatalogue.Design(textures.GetCarrier(textures.GetTargetTex())!.Name)!);
        var fightButton = h.FindButton(NameCode.Btn_Fight);
        _trace += $"[state {DoodleDerby.Level.PlayerController.Instance!.gameState} fight-button {fightButton.GameObject.ActiveInHierarchy}/{fightButton.Interactable} board {UIManager.GetPanel<BoardPanel>().GameObject.ActiveInHierarchy}]";
        h.Click(fightButton);
        _trace += $"[player {FightSceneManager.Instance!.Player?.GameObject.Name ?? "none"}]";
        var start = UIManager.GetPanel<StartPanel>();
        h.TickUntil(() => start.AdvanceTrigger!.Triggers.Count > 0, 4f, "the drive buttons wired");
        var win = UIManager.GetPanel<NextLevelPanel>();
        var fail = UIManager.GetPanel<RestartPanel>();
        var advance = start.AdvanceButton!;
        h.StepSeconds(0.5f); // the drive buttons grow in; their rect is only whole once they have
        var at = advance.GetComponent<RectTransform>()!.ScreenRect.Center;
        // Full throttle, pressed again whenever a bump has stopped the carrier.
        h.PointerMove(at);
        h.PointerDown(at);
        for (int i = 0; i < 40 * 60 && !win.GameObject.ActiveInHierarchy && !fail.GameObject.ActiveInHierarchy; i++)
        {
            if (start.TapPrompt != DriveInput.None)
            {
                h.PointerUp(at);
                h.Step();
                h.PointerDown(at);
            }
            h.Step();
        }
        h.PointerUp(at);
        h.TickUntil(() => win.GameObject.ActiveInHierarchy || fail.GameObject.ActiveInHierarchy, 6f, "a result panel");
        _trace += $"[{(win.GameObject.ActiveInHierarchy ? "won" : "lost")} coins {DoodleDerby.Economy.CoinManager.Coin}]";
        return win.GameObject.ActiveInHierarchy;
    }
}
