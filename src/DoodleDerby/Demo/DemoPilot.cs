using System.Numerics;
using DoodleDerby.Championship;
using DoodleDerby.Content;
using DoodleDerby.Content.Pictures;
using DoodleDerby.Core;
using DoodleDerby.Economy;
using DoodleDerby.Fight;
using DoodleDerby.Level;
using DoodleDerby.Painting;
using DoodleDerby.Platform;

namespace DoodleDerby.Demo;

/// <summary>
/// Plays the game by itself, level after level, through the same pointer a player uses: it buys an
/// upgrade now and then, paints the model's outline on the board, presses FIGHT!, drives by
/// pressing Go! again after every bump, collects a win and restarts a loss. Once the championship
/// is open it plays one round of it every few levels, from the painting screen's button, and goes
/// back to the campaign after that round. It only ever feeds input, so what it shows is what a
/// player would see; the game runs its own rules.
/// </summary>
public sealed class DemoPilot
{
    // The pointer has one place a frame: a second move in the same frame would skip the first,
    // and with it a polygon's corner. So one point a frame, the outline cut into steps short
    // enough that a picture still takes only a handful of seconds and reads as a hand drawing.
    private const int PointsPerFrame = 1;
    private const float StrokeStep = 0.03f;
    private const float ThinkSeconds = 0.45f;
    private const float CollectDelaySeconds = 0.8f;
    private const double BuyChance = 0.5;

    // Campaign levels won between two championship rounds: the campaign stays what the demo shows most.
    private const int LevelsBetweenRounds = 3;

    // How far a stroke strays, as a share of the board: off as a whole, and wavering along it.
    private const float HandOffset = 0.012f;
    private const float HandWaver = 0.01f;

    private readonly Scene _scene;
    private readonly Random _random;
    private readonly Queue<Step> _plan = new();

    private Refs? _refs;
    private float _wait;
    private bool _holdingGo;
    private bool _sawKnockBack;
    private int _paintedLevel = -1;
    private float _resultShownFor;
    private int _resultCountedFor;

    // A round is due after the first level won, then after every few more; it is played at the
    // next fresh painting screen where the championship is open. Not before a first win: the demo
    // opens on the campaign, whatever level the save is at.
    private int _levelsSinceRound = LevelsBetweenRounds - 1;
    private bool _roundPlayed;
    private ChampionshipCard _cardRead;

    public DemoPilot(Scene scene, int seed)
    {
        _scene = scene;
        // Its own stream: the demo's choices never steer the game's random draws.
        _random = new Random(seed);
    }

    /// <summary>Fights won, lost and levels painted since the pilot started (for the log and tests).</summary>
    public int Wins { get; private set; }
    public int Losses { get; private set; }
    public int Paintings { get; private set; }

    /// <summary>Championship rounds played to their end (their boards are not counted in <see cref="Paintings"/>).</summary>
    public int Rounds { get; private set; }

    /// <summary>Feeds this frame's input; runs before the scene steps, like a host's input.</summary>
    public void BeforeStep(float delta)
    {
        var refs = _refs ??= Refs.Find(_scene);
        if (refs is null) return;
        if (_plan.Count > 0)
        {
            RunPlan(delta);
            return;
        }
        if (_wait > 0f)
        {
            _wait -= delta;
            return;
        }
        if (Championship(refs, delta)) return;
        if (Result(refs, delta)) return;
        if (Drive(refs)) return;
        Paint(refs);
    }

    private bool Result(Refs refs, float delta)
    {
        var button = TakesPress(refs.Collect) ? refs.Collect : TakesPress(refs.FailRestart) ? refs.FailRestart : null;
        if (button is null)
        {
            _resultShownFor = 0f;
            return false;
        }
        ReleaseGo();
        // A moment to read the card before it is taken away, as a player would, and the win's
        // stars all lit first: they are what the painting earned.
        _resultShownFor += delta;
        if (_resultShownFor < CollectDelaySeconds || (button == refs.Collect && refs.WinStars is { IsShowing: true })) return true;
        _resultShownFor = 0f;
        // A card stays up while its coins fly: the second press on it is not another fight.
        if (_resultCountedFor != Paintings)
        {
            if (button == refs.Collect)
            {
                Wins++;
                _levelsSinceRound++;
            }
            else Losses++;
            _resultCountedFor = Paintings;
        }
        Tap(Centre(button));
        _wait = ThinkSeconds;
        return true;
    }

    /// <summary>
    /// Opens the championship at a fresh painting screen when a round is due, and answers its cards:
    /// paint the first rival, collect or accept the round's end, then leave before the next rival.
    /// </summary>
    private bool Championship(Refs refs, float delta)
    {
        if (refs.Championship is not { } flow || refs.Card is not { } card) return false;
        if (!flow.IsActive)
        {
            if (_levelsSinceRound < LevelsBetweenRounds || !TakesPress(refs.ChampionshipEntry)) return false;
            // Not over a board it has begun to paint: the campaign's painting would be lost.
            if (refs.Controller.gameState != GameState.Ready || _paintedLevel == refs.Level.LevelNum || _scene.CameraBrain().IsBlending) return false;
            _levelsSinceRound = 0;
            _roundPlayed = false;
            Tap(Centre(refs.ChampionshipEntry!));
            _wait = ThinkSeconds;
            return true;
        }
        if (card.Card == ChampionshipCard.None) return false;
        ReleaseGo();
        // Each card is read for a moment, the one after a purse's flight too.
        if (card.Card != _cardRead) _resultShownFor = 0f;
        _cardRead = card.Card;
        _resultShownFor += delta;
        var button = card.Card == ChampionshipCard.Intro && _roundPlayed ? card.leaveButton : card.primaryButton;
        // Locked while a purse flies in; the next card follows.
        if (_resultShownFor < CollectDelaySeconds || !TakesPress(button) || button is not { Interactable: true }) return true;
        _resultShownFor = 0f;
        if (card.Card != ChampionshipCard.Intro && !_roundPlayed)
        {
            _roundPlayed = true;
            Rounds++;
        }
        Tap(Centre(button));
        _wait = ThinkSeconds;
        return true;
    }

    private bool Drive(Refs refs)
    {
        var player = refs.Fight.Player;
        if (player is null || !player.GameObject.ActiveInHierarchy || player.carrierState != CarrierState.Living ||
            !refs.Fight.IsCameraFollow || !TakesPress(refs.Advance))
        {
            ReleaseGo();
            return refs.Board.IsFightStarted && !refs.Board.GameObject.ActiveInHierarchy;
        }
        // Thrown back: let go, as the rule asks, and press again once the carrier stands.
        if (player.CurrentMoveSpeed < 0f) _sawKnockBack = true;
        if (_holdingGo && _sawKnockBack)
        {
            ReleaseGo();
            return true;
        }
        if (!_holdingGo && (!_sawKnockBack || !player.IsMove))
        {
            _sawKnockBack = false;
            var at = Centre(refs.Advance);
            _scene.Input.PointerMove(at);
            _scene.Input.PointerDown(at);
            _holdingGo = true;
        }
        return true;
    }

    private void ReleaseGo()
    {
        if (!_holdingGo) return;
        _scene.Input.PointerUp(_scene.Input.PointerPosition);
        _holdingGo = false;
        _sawKnockBack = false;
    }

    private void Paint(Refs refs)
    {
        if (!TakesPress(refs.FightButton) && refs.Controller.gameState != GameState.Ready) return;
        if (refs.Board.IsFightStarted || !refs.Board.GameObject.ActiveInHierarchy) return;
        var brain = _scene.CameraBrain();
        if (brain.IsBlending) return;
        int level = refs.Level.LevelNum;
        if (refs.Controller.gameState == GameState.Ready && _paintedLevel == level)
            _paintedLevel = -1; // a restart wiped the board: paint again
        if (_paintedLevel == level)
        {
            if (TakesPress(refs.FightButton))
            {
                Tap(Centre(refs.FightButton));
                _wait = ThinkSeconds;
            }
            return;
        }
        if (refs.Controller.gameState == GameState.Ready) BuySometimes(refs);
        var carrier = refs.Textures.GetCarrier(refs.Textures.GetTargetTex());
        var design = carrier is null ? null : PictureCatalogue.Design(carrier.Name);
        if (design is null)
        {
            // A picture from past the end of the catalogue: any bold scribble will do.
            PlanStroke(new[] { new Vector2(0.25f, 0.5f), new Vector2(0.5f, 0.25f), new Vector2(0.75f, 0.5f), new Vector2(0.5f, 0.75f), new Vector2(0.25f, 0.5f) });
        }
        else
        {
            foreach (var path in design.OutlinePaths()) PlanStroke(ByHand(path));
        }
        _plan.Enqueue(Step.Pause(ThinkSeconds));
        _paintedLevel = level;
        if (refs.Championship is not { IsActive: true }) Paintings++;
    }

    /// <summary>
    /// <paramref name="path"/> as a careful hand draws it: the stroke set off a little as a whole
    /// and wavering along its way, so the painting earns the stars a careful player's does
    /// (mostly three, now and then two) rather than a machine's perfect copy.
    /// </summary>
    private Vector2[] ByHand(Vector2[] path)
    {
        var off = new Vector2((float)_random.NextDouble() - 0.5f, (float)_random.NextDouble() - 0.5f) * (2f * HandOffset);
        float phase = (float)_random.NextDouble() * 10f;
        var drawn = new Vector2[path.Length];
        for (int i = 0; i < path.Length; i++)
        {
            var p = path[i];
            drawn[i] = Vector2.Clamp(p + off + HandWaver * new Vector2(MathF.Sin(p.Y * 17f + phase), MathF.Cos(p.X * 13f + phase)), Vector2.Zero, Vector2.One);
        }
        return drawn;
    }

    private void BuySometimes(Refs refs)
    {
        foreach (var upgrade in refs.Upgrades)
        {
            var button = upgrade.m_Button;
            if (button is null || !button.IsInteractable() || !TakesPress(button)) continue;
            if (_random.NextDouble() >= BuyChance) continue;
            _plan.Enqueue(Step.Press(Centre(button)));
            _plan.Enqueue(Step.Release());
            _plan.Enqueue(Step.Pause(ThinkSeconds));
        }
    }

    /// <summary>Queues a drag along <paramref name="path"/> (unit points, y down) on the paint board, through every corner.</summary>
    private void PlanStroke(IReadOnlyList<Vector2> path)
    {
        if (path.Count < 2) return;
        _plan.Enqueue(Step.BoardPress(path[0]));
        for (int i = 1; i < path.Count; i++)
        {
            var from = path[i - 1];
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, path[i]) / StrokeStep));
            for (int s = 1; s <= steps; s++) _plan.Enqueue(Step.BoardMove(Vector2.Lerp(from, path[i], (float)s / steps)));
        }
        _plan.Enqueue(Step.Release());
    }

    private void RunPlan(float delta)
    {
        int budget = PointsPerFrame;
        while (_plan.Count > 0 && budget > 0)
        {
            var step = _plan.Peek();
            switch (step.Kind)
            {
                case StepKind.Pause:
                    step.Seconds -= delta;
                    if (step.Seconds > 0f) return;
                    _plan.Dequeue();
                    return;
                case StepKind.Press:
                    _scene.Input.PointerMove(step.At);
                    _scene.Input.PointerDown(step.At);
                    _plan.Dequeue();
                    return; // the press needs a frame of its own before it moves or lifts
                case StepKind.BoardPress:
                    if (BoardScreen(step.At) is not { } start) { _plan.Clear(); return; }
                    _scene.Input.PointerMove(start);
                    _scene.Input.PointerDown(start);
                    _plan.Dequeue();
                    return;
                case StepKind.BoardMove:
                    if (BoardScreen(step.At) is { } to) _scene.Input.PointerMove(to);
                    _plan.Dequeue();
                    budget--;
                    break;
                case StepKind.Release:
                    _scene.Input.PointerUp(_scene.Input.PointerPosition);
                    _plan.Dequeue();
                    return;
            }
        }
    }

    private void Tap(Vector2 at)
    {
        _plan.Enqueue(Step.Press(at));
        _plan.Enqueue(Step.Release());
    }

    private Vector2? BoardScreen(Vector2 unit)
    {
        var surface = _refs?.Surface;
        var camera = _scene.MainCamera();
        if (surface is null || camera is null) return null;
        var p = camera.WorldToScreenPoint(surface.UvToWorld(new Vector2(unit.X, 1f - unit.Y)));
        return new Vector2(p.X, p.Y);
    }

    private bool TakesPress(Component? c) => c is not null && _scene.UI().TakesPress(c);

    private static Vector2 Centre(Component c) => c.GetComponent<RectTransform>()?.ScreenRect.Center ?? default;

    private enum StepKind { Pause, Press, BoardPress, BoardMove, Release }

    private sealed class Step
    {
        public StepKind Kind;
        public Vector2 At;
        public float Seconds;

        public static Step Pause(float seconds) => new() { Kind = StepKind.Pause, Seconds = seconds };
        public static Step Press(Vector2 screen) => new() { Kind = StepKind.Press, At = screen };
        public static Step BoardPress(Vector2 unit) => new() { Kind = StepKind.BoardPress, At = unit };
        public static Step BoardMove(Vector2 unit) => new() { Kind = StepKind.BoardMove, At = unit };
        public static Step Release() => new() { Kind = StepKind.Release };
    }

    /// <summary>The parts of the scene the pilot looks at, found once the scene is built.</summary>
    private sealed record Refs(
        LevelManager Level, TextureManager Textures, PlayerController Controller, BoardPanel Board,
        PaintBoardSurface Surface, FightSceneManager Fight, Button FightButton, Button Advance,
        Button Collect, Button FailRestart, IReadOnlyList<Upgrade_Base> Upgrades, UI.Star? WinStars,
        ChampionshipFlow? Championship, ChampionshipPanel? Card, Button? ChampionshipEntry)
    {
        public static Refs? Find(Scene scene)
        {
            T? One<T>() where T : class => scene.FindComponent<T>(includeInactive: true);
            Button? Named(string name) => scene.FindComponents<Button>(includeInactive: true).FirstOrDefault(b => b.Name == name);
            var board = One<BoardPanel>();
            var surface = One<PaintBoardSurface>();
            var level = One<LevelManager>();
            var textures = One<TextureManager>();
            var controller = One<PlayerController>();
            var fight = One<FightSceneManager>();
            var fightButton = One<UpgradePanel>()?.fightBtn;
            var advance = Named(NameCode.Btn_Advance);
            var collect = Named(PanelsContent.CollectButtonName);
            var failRestart = Named(PanelsContent.FailRestartButtonName);
            if (board is null || surface is null || level is null || textures is null || controller is null || fight is null ||
                fightButton is null || advance is null || collect is null || failRestart is null)
                return null;
            var upgrades = scene.FindComponents<Upgrade_Base>(includeInactive: true).ToList();
            var winStars = One<UI.NextLevelPanel>()?.Star;
            return new Refs(level, textures, controller, board, surface, fight, fightButton, advance, collect, failRestart, upgrades, winStars,
                One<ChampionshipFlow>(), One<ChampionshipPanel>(), Named(ChampionshipContent.EntryButtonName));
        }
    }
}
