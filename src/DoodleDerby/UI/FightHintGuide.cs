using System.Collections;
using System.Numerics;
using DoodleDerby.Fight;
using DoodleDerby.Platform;

namespace DoodleDerby.UI;

/// <summary>
/// The first fight's one step: when the drive buttons are handed over it points at Go! and says
/// that a bump stops the carrier, until the player has pressed again after a knock-back or the
/// fight is over. Either way the hint has been seen, and its tutorial finishes for good.
/// </summary>
public sealed class FightHintGuide : Guide
{
    public Hand? hand;
    public TipMessage? tips;
    public string message = string.Empty;

    /// <summary>Where the fingertip of the hand rests and where the bubble stands, in the hint's units.</summary>
    public Vector2 handPos;
    public Vector2 tipsPos;

    private bool _waiting;
    private bool _showing;
    private bool _handShown;
    private Carrier_Player? _player;

    /// <summary>True while the hint is on screen.</summary>
    public bool IsShowing => _showing;

    public override bool StartTask(SceneObject? targetObj)
    {
        _waiting = true;
        return true;
    }

    public override bool CompletedTask(SceneObject? targetObj) => true;

    /// <summary>Wired when the scene is built: the fight whose hand-over the hint waits for.</summary>
    public FightSceneManager? fight;

    protected override void Update()
    {
        if (_waiting)
        {
            // The painting phase comes first; the hint waits for the player's first hand-over.
            if (fight is not { IsCameraFollow: true, Player: { } player }) return;
            _waiting = false;
            Show(player);
            return;
        }
        if (!_showing || _player is null) return;

        var record = _player.Record;
        if (_handShown && (record.Presses > 0 || _player.PressWanted != DriveInput.None))
        {
            // The hand only finds the button; over it, it would hide the button's own "Tap!"
            // (a drive held from before the controls came has the tag up before any press).
            _handShown = false;
            hand?.Hide();
        }
        bool learnt = record.PressesAfterBump > 0;
        bool over = fight is null || fight.Player != _player || fight.IsDecided || !_player.IsActiveAndEnabled;
        if (learnt || over) Done();
    }

    private void Show(Carrier_Player player)
    {
        _player = player;
        _showing = true;
        if (hand is null || tips is null)
        {
            Log.Warning("FightHintGuide: no hand or tip bubble set; the hint is only marked as seen.");
            Done();
            return;
        }
        _handShown = true;
        hand.Show(new Vector3(handPos, 0f), isGUIPos: true);
        tips.Show(new Vector3(tipsPos, 0f), message, isGUIPos: true);
    }

    private void Done()
    {
        _showing = false;
        _handShown = false;
        hand?.Hide();
        tips?.Hide();
        // Finished once the pointers have shrunk away: finishing switches the whole hint off.
        StartRoutine(FinishAfterHide());
    }

    private IEnumerator FinishAfterHide()
    {
        yield return new WaitForSeconds(Hand.GrowTime);
        Manager?.CutGuide(GameObject);
    }
}
