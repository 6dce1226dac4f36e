using DoodleDerby.Core;
using DoodleDerby.Level;
using DoodleDerby.Platform;

namespace DoodleDerby.UI;

/// <summary>The fail panel: one button that returns the same level to its painting phase.</summary>
public sealed class RestartPanel : BaseUIManager
{
    public Button? restartBtn;
    public AudioClip? onClickClip;
    private bool _bound;

    protected override void Start()
    {
        if (restartBtn is null || _bound) return;
        restartBtn.OnClick.AddListener(Restart);
        _bound = true;
    }

    private void Restart()
    {
        AudioManager.PlayAudioClip(onClickClip);
        FuncManager.GetManager<LevelManager>().ReStartLevel();
        FuncManager.GetManager<AudioManager>().PlaySound(NameCode.SoundPaintBGM, false, true);
    }
}
