namespace DoodleDerby.Core;

/// <summary>Identifiers of the game's phases; the registry keys them by their integer value.</summary>
public enum EnumProcess
{
    None = 0,
}
