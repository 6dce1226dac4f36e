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

    private LevelManager? _level;
    private AudioManager? _audio;

    private LevelManager Level => _level ??= FuncManager.GetManager<LevelManager>();
    private AudioManager Audio => _audio ??= FuncManager.GetManager<AudioManager>();

    protected override void LShow()
    {
        base.LShow();
        if (tipText is null) return;
        var record = FightSceneManager.Instance?.LastRecord;
        tipText.Content = record is { } r ? FailTips.For(r) : string.Empty;
    }

    protected override void Start()
    {
        _level = FuncManager.TryGetManager<LevelManager>();
        _audio = FuncManager.TryGetManager<AudioManager>();
        if (restartBtn is null || _bound) return;
        restartBtn.OnClick.AddListener(Restart);
        _bound = true;
    }

    private void Restart()
    {
        AudioManager.PlayAudioClip(onClickClip);
        Level.ReStartLevel();
        Audio.PlaySound(NameCode.SoundPaintBGM, false, true);
    }
}
