using DoodleDerby.Core;
using DoodleDerby.Fight;
using DoodleDerby.Level;
using DoodleDerby.Platform;

namespace DoodleDerby.UI;

/// <summary>
/// The fail panel: one button that returns the same level to its painting phase, and a tip that
/// fits how the fight was lost.
/// </summary>
public sealed class RestartPanel : BaseUIManager
{
    public Button? restartBtn;
    public AudioClip? onClickClip;

    /// <summary>Setting (optional): the label that carries the tip.</summary>
    public Text? tipText;
    private bool _bound;

    // Wired when the scene is built.
    public LevelManager? level;
    public AudioManager? audio;
    public FightSceneManager? fight;

    protected override void LShow()
    {
        base.LShow();
        if (tipText is null) return;
        var record = fight?.LastRecord;
        tipText.Content = record is { } r ? FailTips.For(r) : string.Empty;
    }

    protected override void Start()
    {
        if (restartBtn is null || _bound) return;
        restartBtn.OnClick.AddListener(Restart);
        _bound = true;
    }

    private void Restart()
    {
        AudioManager.PlayAudioClip(onClickClip);
        if (level is null) Log.Error("RestartPanel: no level manager was wired; the level cannot restart.");
        else level.ReStartLevel();
        audio?.PlaySound(NameCode.SoundPaintBGM, false, true);
    }
}
