using DoodleDerby.Core;

namespace DoodleDerby.Content;

/// <summary>
/// The carriers by name, kept here once: a carrier's template, its pool and its picture all go
/// by this name. The list's order is the level order (level 1 shows the first picture); the
/// carrier designs (<c>Carriers.CarrierCatalogue</c>) and the pictures
/// (<c>Pictures.PictureCatalogue</c>) each pair a name with how to make it.
/// </summary>
public static class CarrierNames
{
    public const string Bicycle = NameCode.PoolBicycle;
    public const string Car_01 = NameCode.PoolCar_01;
    public const string Car_02 = NameCode.PoolCar_02;
    public const string Motorbike = NameCode.PoolMotorbike;
    public const string Dinosaur = NameCode.PoolDinosaur;
    public const string Pumpkin = NameCode.PoolPumpkin;
    public const string SiegeHammer = NameCode.PoolSiegeHammer;
    public const string Rocket = "Rocket";
    public const string Duck = "Duck";
    public const string Tank = "Tank";
    public const string Snail = "Snail";
    public const string Whale = "Whale";
    public const string Teapot = "Teapot";

    /// <summary>Every carrier, in level order.</summary>
    public static IReadOnlyList<string> InLevelOrder { get; } =
        [Bicycle, Car_01, Car_02, Motorbike, Dinosaur, Pumpkin, SiegeHammer, Rocket, Duck, Tank, Snail, Whale, Teapot];
}
