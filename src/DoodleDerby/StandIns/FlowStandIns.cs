// Stand-ins for classes other parts of the game provide, with only the members the level flow,
// the panels and the board call. They are replaced by the real classes when those land.
using System.Collections;
using System.Globalization;
using DoodleDerby.Core;
using DoodleDerby.Level;
using DoodleDerby.Painting;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Fight
{
    /// <summary>Stages the fight: here only the calls the board and the level flow make, and the two endings.</summary>
    public sealed class FightSceneManager : SingletonManager<FightSceneManager>
    {
        public VirtualCamera? camera_Show;
        public VirtualCamera? camera_Fight;
        private SceneObject? player;

        public void Init()
        {
            player?.SetActive(false);
            player = null;
            FuncManager.TryGetManager<GameManager>()?.CutCinemaCamera(camera_Show, camera_Fight, 2, 1, 0.01f);
        }

        public void CreatePlayer(ObjectTemplate carrier)
        {
            player = Scene.Instantiate(carrier, GameObject);
            player.Tag = NameCode.Player;
        }

        public void CreateAI() { }

        public void GetMinDistance() { }

        public void OnStartCamera() { }

        public void GameWin()
        {
            UIManager.GetPanel<StartPanel>().HideControlBtn();
            UIManager.GetPanel<NextLevelPanel>().Show();
        }

        public void GameFailed()
        {
            UIManager.GetPanel<StartPanel>().HideControlBtn();
            UIManager.GetPanel<RestartPanel>().Show();
        }
    }
}
