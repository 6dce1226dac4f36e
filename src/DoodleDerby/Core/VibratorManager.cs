using DoodleDerby.Platform;

namespace DoodleDerby.Core;

/// <summary>Haptic levels passed to <see cref="VibratorManager.Trigger"/>.</summary>
public enum HapticTypes
{
    Selection = 0,
    LightImpact = 1,
    MediumImpact = 2,
    HeavyImpact = 3,
    Success = 4,
    Warning = 5,
    Failure = 6,
}

/// <summary>
/// The haptics gate and the game's one way to give a pulse. Its state belongs to the running
/// game; the statics read the manager of the current game, and do nothing without one.
/// </summary>
public sealed class VibratorManager : BaseFuncManager
{
    private bool _vibratorEnable = true;
    private float _timer;

    private Action<bool>? _onSwitch;

    /// <summary>
    /// Told of every change of the gate; nothing in the game listens. The listeners belong to the
    /// current game's manager, so one game's listener never hears another's switch; without a
    /// manager there is nothing to hear, and a listener added then is dropped.
    /// </summary>
    public static event Action<bool>? OnSwitch
    {
        add { if (Current is { } m) m._onSwitch += value; }
        remove { if (Current is { } m) m._onSwitch -= value; }
    }

    private static VibratorManager? Current => FuncManager.TryGetManager<VibratorManager>();

    protected override void Awake()
    {
        // A stored value other than 1 reads as off; the normalised value is written back.
        VibratorEnable = DataStore.GetInt(DataStore.VibratorEnableKey, DataStore.DefaultVibratorEnable) == 1;
    }

    protected override void Update()
    {
        if (_timer > 0f) _timer -= Clock.DeltaTime;
    }

    public static bool VibratorEnable
    {
        get => Current?._vibratorEnable ?? false;
        set
        {
            var manager = Current;
            if (manager is null) return;
            manager._vibratorEnable = value;
            DataStore.SetInt(DataStore.VibratorEnableKey, value ? 1 : 0);
            manager._onSwitch?.Invoke(value);
        }
    }

    /// <summary>One pulse of <paramref name="level"/> (a <see cref="HapticTypes"/> value) when enabled.</summary>
    public static void Trigger(int level)
    {
        var manager = Current;
        if (manager is null || !manager._vibratorEnable) return;
        AndroidTaptic.Haptic((HapticTypes)level, manager.Scene);
    }

    /// <summary>Rate-limited pulse: at most one per 0.05 s.</summary>
    public static void UpdateTrigger(int level)
    {
        var manager = Current;
        if (manager is null || manager._timer > 0f) return;
        Trigger(level);
        manager._timer = 0.05f;
    }

    public static void Switch() => VibratorEnable = !VibratorEnable;

    /// <summary>Registers a listener and tells it the current state at once.</summary>
    public static void BindEvent(Action<bool> listener)
    {
        OnSwitch += listener;
        listener(VibratorEnable);
    }
}

/// <summary>
/// The pulse table: how long and how strong each haptic level is. The desktop sink turns the
/// requests into a short screen shake; a device without a vibrator ignores them.
/// </summary>
public static class AndroidTaptic
{
    public const long LightDuration = 20;
    public const long MediumDuration = 40;
    public const long HeavyDuration = 80;
    public const int LightAmplitude = 40;
    public const int MediumAmplitude = 120;
    public const int HeavyAmplitude = 255;

    private static readonly long[] SuccessPattern = { 0, LightDuration, LightDuration, HeavyDuration };
    private static readonly int[] SuccessPatternAmplitude = { 0, LightAmplitude, 0, HeavyAmplitude };
    private static readonly long[] WarningPattern = { 0, HeavyDuration, LightDuration, MediumDuration };
    private static readonly int[] WarningPatternAmplitude = { 0, HeavyAmplitude, 0, MediumAmplitude };
    private static readonly long[] FailurePattern = { 0, MediumDuration, LightDuration, MediumDuration, LightDuration, HeavyDuration, LightDuration, LightDuration };
    private static readonly int[] FailurePatternAmplitude = { 0, MediumAmplitude, 0, MediumAmplitude, 0, HeavyAmplitude, 0, LightAmplitude };

    public static void Haptic(HapticTypes type, Scene scene)
    {
        var sink = scene.GetService<IHapticsSink>();
        if (sink is null || !sink.HasVibrator) return;
        try
        {
            switch (type)
            {
                case HapticTypes.Selection:
                case HapticTypes.LightImpact:
                    OneShot(sink, LightDuration, LightAmplitude);
                    break;
                case HapticTypes.MediumImpact:
                    OneShot(sink, MediumDuration, MediumAmplitude);
                    break;
                case HapticTypes.HeavyImpact:
                    OneShot(sink, HeavyDuration, HeavyAmplitude);
                    break;
                case HapticTypes.Success:
                    sink.VibratePattern(SuccessPattern, SuccessPatternAmplitude, -1);
                    break;
                case HapticTypes.Warning:
                    sink.VibratePattern(WarningPattern, WarningPatternAmplitude, -1);
                    break;
                case HapticTypes.Failure:
                    sink.VibratePattern(FailurePattern, FailurePatternAmplitude, -1);
                    break;
            }
        }
        catch (Exception ex)
        {
            // A broken sink must never fail the button press that asked for the pulse.
            scene.Log.Warning($"Haptic request dropped: {ex.Message}");
        }
    }

    private static void OneShot(IHapticsSink sink, long duration, int amplitude)
    {
        if (sink.HasAmplitudeControl) sink.Vibrate(duration, amplitude);
        else sink.Vibrate(duration);
    }
}
