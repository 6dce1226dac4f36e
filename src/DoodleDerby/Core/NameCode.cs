namespace DoodleDerby.Core;

/// <summary>
/// Names several parts of the game must agree on: pool keys, child and button names, tags,
/// layers, resource paths, sound names, animation parameters and stored-preference keys. Every
/// comparison is exact and case-sensitive.
/// </summary>
public static class NameCode
{
    // Pool keys: a pool's key is the name of its object template.
    public const string PoolCoin = "Coin";
    public const string PoolUICoin = "UICoin";
    public const string PoolUIMoney = "UIMoney";
    public const string PoolMoney = "Money";
    public const string PoolUIFallMoney = "UIFallMoney";
    public const string PoolBicycle = "Bicycle";
    public const string PoolCar_01 = "Car_01";
    public const string PoolCar_02 = "Car_02";
    public const string PoolMotorbike = "Motorbike";
    public const string PoolSiegeHammer = "SiegeHammer";
    public const string PoolDinosaur = "Dinosaur";
    public const string PoolPumpkin = "Pumpkin";
    public const string PoolPart_RainBow = "Part_RainBow";
    public const string PoolCollisionPart = "CollisionPart";

    // Child objects, buttons and tags.
    public const string ObjWSJoystick = "WSJoystick";
    public const string Btn_Advance = "Advance";
    public const string Btn_Retreat = "Retreat";
    public const string Btn_Refresh = "Btn_Refresh";
    public const string Btn_Fight = "Btn_Fight";
    public const string Btn_Speed = "Btn_Speed";
    public const string Btn_Attack = "Btn_Attack";
    public const string PartPos = "PartPos";
    public const string CollisionPartPos = "CollisionPartPos";
    public const string Player = "Player";
    public const string Enemy = "Enemy";
    public const string FinishLine = "FinishLine";
    public const string Board = "Board";
    public const string UISettingBtn = "SettingBtn";
    public const string UISound = "S-On-OFF";
    public const string UIVibrator = "V-On-OFF";
    public const string UIQuit = "Btn_Quit";
    public const string UIProcess = "Process";

    // Layers; a mask is 1 shifted left by the layer number.
    public const int LayerDefault = 0;
    public const int LayerTransparentFX = 1;
    public const int LayerIgnoreRaycast = 2;
    public const int LayerGround = 3;
    public const int LayerWater = 4;
    public const int LayerUI = 5;

    // Resource paths of the upgrade tables.
    public const string MoveSpeedData = "UpgradeData/MoveSpeed";
    public const string DamageData = "UpgradeData/Damage";

    // Stored-preference keys and key parts.
    public const string LevelNum = "LevelNum";
    public const string TotalMoney = "TotalMoney";
    public const string PreSound = "sound";
    public const string PreVibrator = "vibrator";
    public const string PreMusicVolume = "musicVolume";
    public const string PreEffectsVolume = "effectsVolume";
    public const string MoveSpeed = "MoveSpeed";
    public const string Damage = "Damage";
    public const string PreCameraTarget = "CameraTarget";
    public const string PreData = "Data";
    public const string PIsEnable = "IsEnable";
    public const string PCost = "Cost";
    public const string PStep = "Step";
    public const string PGA = "GA";

    // The championship's own keys, beside the campaign's.
    public const string ChampionshipBestRound = "ChampionshipBestRound";
    public const string ChampionshipTitles = "ChampionshipTitles";
    public const string ChampionshipUnlockSeen = "ChampionshipUnlockSeen";

    // Sound names: names of the audio sources under the audio manager.
    public const string SoundCoin = "coin";
    public const string SoundEngine = "engine";
    public const string SoundPickup = "pickup";
    public const string SoundRecycle = "recycle";
    public const string SoundSmash = "smash";
    public const string SoundUpgrade = "upgrade";
    public const string SoundGlassbreak = "glassbreak";
    public const string SoundPaintBGM = "PaintBGM";
    public const string SoundFightBGM = "FightBGM";

    // Animation parameters.
    public const string Ani_Idel = "Idel";
    public const string Ani_Run = "Run";
    public const string Ani_Walk = "Walk";

    // Analytics keys and a scene name; the game sends nothing, they are kept for stored-data parity.
    public const string GADefault_Enable = "Enable";
    public const string GAEnable = "Enable";
    public const string GADisable = "Disable";
    public const string GAKeyAIWorker = "Worker";
    public const string GAKeyOtherPrice = "OtherPrice";
    public const string GAKeyAICornFarmer = "CornFarmer";
    public const string GAProNavigationManager = "NavigationManager";
    public const string Scene_Excessive = "ExcessiveScene";
}
