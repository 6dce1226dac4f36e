using DoodleDerby.Platform;

namespace DoodleDerby.Core;

/// <summary>
/// Thin static facade over the running game's preference store. Every value the game keeps
/// between runs is a 32-bit integer; the keys and their defaults on read:
/// "LevelNum" 1, "TotalMoney" 0, "sound" 1, "vibrator" 1, "VibratorEnable" 1, an upgrade button's
/// object name + "MoveSpeed" or + "Damage" 1, the tutorial object's name 0. The pause menu adds
/// two floats, "musicVolume" and "effectsVolume", 1 by default.
/// </summary>
public static class DataStore
{
    public const int DefaultLevelNum = 1;
    public const int DefaultTotalMoney = 0;
    public const int DefaultSound = 1;
    public const int DefaultVibrator = 1;
    public const int DefaultVibratorEnable = 1;
    public const int DefaultUpgradeLevel = 1;
    public const int DefaultTutorialFinished = 0;
    public const float DefaultVolume = 1f;
    public const string VibratorEnableKey = "VibratorEnable";

    private static IPreferenceStore Store => GameContext.Require.Prefs;

    public static void SetInt(string name, int value) => Store.SetInt(name, value);
    public static void SetFloat(string name, float value) => Store.SetFloat(name, value);
    public static void SetString(string name, string value) => Store.SetString(name, value);
    public static int GetInt(string name, int startValue) => Store.GetInt(name, startValue);
    public static float GetFloat(string name, float startValue) => Store.GetFloat(name, startValue);
    public static string GetString(string name, string startValue) => Store.GetString(name, startValue);
    public static void DeleteData(string value) => Store.DeleteKey(value);
}
