using DoodleDerby.Core;
using DoodleDerby.Motion;
using DoodleDerby.Painting;
using DoodleDerby.Platform;

namespace DoodleDerby.Fight;

/// <summary>
/// Drives the player's carrier: the advance, retreat and release commands of the drive buttons,
/// the knock-back with its spark and sound on a contact with the AI, the fall and the lost-fight
/// report when the ground check hits, and the celebration after a won fight.
/// </summary>
public sealed class Carrier_Player : Carrier
{
    public const string YouText = "YOU";
    public const float DeathPush = 3f;
    public const int MinPartsLost = 1;
    public const int MaxPartsLost = 3;

    private SceneObject? partPos;
    private SceneObject? collisionPartPos;

    // Sparks still showing: a carrier taken off the arena switches them off, so none is left
    // active for its pool to skip over.
    private readonly List<ParticleEffect> _sparks = new();

    protected override string TagText => YouText;
    protected override string OpponentTag => NameCode.Enemy;

    public SceneObject? PartPos => partPos;
    public SceneObject? CollisionPartPos => collisionPartPos;

    protected override void Awake()
    {
        base.Awake();
        partPos = GameObject.Find(NameCode.PartPos);
        collisionPartPos = GameObject.Find(NameCode.CollisionPartPos);
    }

    /// <summary>The tuning from the upgrade panel; a rate of 0 or less would divide by zero, so it falls back to 1.</summary>
    public void Init(float maxMoveSpeed, float coe, float damage)
    {
        this.maxMoveSpeed = Positive(maxMoveSpeed, 4f, "top speed");
        timeCoe = Positive(coe, 1f, "speed-change rate");
        if (collisionDrop is not null) collisionDrop.Damage = damage;
    }

    protected override float FallPush => DeathPush;

    // The drive control held down. A knock-back ends its drive: the carrier stands when it has
    // slid back, whatever is still held, and only a new press drives again. Timing that press is
    // the fight's one skill; a carrier that drove on by itself made holding the winning play.
    private DriveInput _held;
    private DriveInput _pressWanted;
    private int _presses;
    private int _bumps;
    private int _bumpsHeldThrough;
    private int _pressesAfterBump;
    private bool _droveOff;
    private DriveInput _droveOffWith;
    private bool _heldBeforeControls;

    /// <summary>The control a knock-back cut off while it was held: it wants a new press, until one comes.</summary>
    public DriveInput PressWanted => _pressWanted;

    /// <summary>The control held down now.</summary>
    public DriveInput Held => _held;

    /// <summary>How this fight has been driven so far.</summary>
    public DrivingRecord Record => new(_presses, _bumps, _bumpsHeldThrough, _pressesAfterBump, _droveOff, _droveOffWith, _heldBeforeControls);

    /// <summary>
    /// The controls came while <paramref name="input"/> was already held: that hold never pressed
    /// them, so it drives nothing. It wants a new press (let go and press) from now on, as after a
    /// knock-back, and its button says so.
    /// </summary>
    public void HeldBeforeControls(DriveInput input)
    {
        if (input == DriveInput.None || _held != DriveInput.None || driveState is DriveState.Halted or DriveState.Fallen) return;
        _heldBeforeControls = true;
        _pressWanted = input;
    }

    public void MoveForword(PointerEventData? data = null)
    {
        VibratorManager.Trigger(1);
        Pressed(DriveInput.Advance);
        Step(DriveEvent.Advance);
    }

    public void MoveRetreat(PointerEventData? data = null)
    {
        VibratorManager.Trigger(1);
        Pressed(DriveInput.Retreat);
        Step(DriveEvent.Retreat);
    }

    private void Pressed(DriveInput input)
    {
        _presses++;
        if (_pressWanted != DriveInput.None && _bumps > 0) _pressesAfterBump++;
        _pressWanted = DriveInput.None;
        _held = input;
    }

    public void StopMove(PointerEventData? data = null)
    {
        _held = DriveInput.None;
        Step(DriveEvent.Release);
    }

    /// <summary>The catalogue whose collision sound a contact plays; the stage hands it over with the carrier.</summary>
    public TextureManager? catalogue;

    protected override void OnOpponentContact(SceneObject opponent)
    {
        ShowSpark();
        if (catalogue is not null) AudioManager.PlayAudioClip(catalogue.collisionClip);
        CollisionMove(opponent.GetComponent<Carrier_AI>()?.Push ?? 1f);
    }

    private void ShowSpark()
    {
        if (LPoolManager.Current is null || !LPoolManager.dic.ContainsKey(NameCode.PoolCollisionPart)) return;
        var pos = (collisionPartPos ?? GameObject).Transform.Position;
        var spark = LPoolManager.Release(NameCode.PoolCollisionPart, pos).GetComponent<ParticleEffect>();
        if (spark is null) return;
        // The pool switches a copy on before it moves it: played on waking, the burst would go
        // off where the copy last was. So it plays here, once it stands at the contact.
        Replay(spark);
        foreach (var child in spark.GameObject.Children)
            if (child.GetComponent<ParticleEffect>() is { } part) Replay(part);
        _sparks.RemoveAll(static s => !s.GameObject.ActiveSelf);
        _sparks.Add(spark);
        StartRoutine(SearchUtils.DelayHide(spark));
    }

    private static void Replay(ParticleEffect effect)
    {
        effect.Stop(clear: true);
        effect.Play();
    }

    /// <summary>The knock-back: 1 to 3 parts lost, thrown to full reverse, braked to a stand.</summary>
    public void CollisionMove() => CollisionMove(1f);

    /// <summary>The knock-back of a hit from an opponent that throws <paramref name="push"/> times as hard.</summary>
    public void CollisionMove(float push)
    {
        _bumps++;
        // The held control has lost its drive; it shows that it wants a new press from the hit on,
        // so a player can answer while still sliding back.
        if (_held != DriveInput.None) _pressWanted = _held;
        Step(DriveEvent.Hit, new Knock(Scene.Random.Range(MinPartsLost, MaxPartsLost + 1), 1f, push));
    }

    protected override void AfterKnockBack()
    {
        if (_held != DriveInput.None) _bumpsHeldThrough++;
    }

    protected override void OnGroundHit() => PlayerDead();

    public void PlayerDead()
    {
        // Under its own drive (not thrown by a hit) the carrier went over the edge by itself.
        bool thrown = driveState is DriveState.Thrown or DriveState.Settling;
        if (!thrown && isMove && currentMoveSpeed != 0f)
        {
            _droveOff = true;
            _droveOffWith = currentMoveSpeed > 0f ? DriveInput.Advance : DriveInput.Retreat;
        }
        _pressWanted = DriveInput.None;
        Step(DriveEvent.Fall);
        FightScene?.GameFailed();
    }

    public void PlayerWin()
    {
        _pressWanted = DriveInput.None;
        Step(DriveEvent.Halt);
    }

    /// <summary>The rainbow effects of the fight, one at each child of "PartPos", played.</summary>
    public void PlayPart()
    {
        var effects = FightScene?.Parts;
        if (partPos is null || effects is null) return;
        var marks = partPos.Children;
        for (int i = 0; i < marks.Count && i < effects.Count; i++)
        {
            var effect = effects[i];
            effect.Transform.Position = marks[i].Transform.Position;
            effect.Stop(clear: true);
            effect.Play();
        }
    }

    public override void ResetCarrier()
    {
        _held = _pressWanted = DriveInput.None;
        _droveOff = _heldBeforeControls = false;
        _droveOffWith = DriveInput.None;
        _presses = _bumps = _bumpsHeldThrough = _pressesAfterBump = 0;
        HideSparks();
        base.ResetCarrier();
    }

    public override void Retire()
    {
        HideSparks();
        base.Retire();
    }

    private void HideSparks()
    {
        foreach (var spark in _sparks)
            if (!spark.GameObject.IsDestroyed) spark.GameObject.SetActive(false);
        _sparks.Clear();
    }
}
