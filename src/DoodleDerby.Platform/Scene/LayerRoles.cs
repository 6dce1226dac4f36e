namespace DoodleDerby.Platform;

/// <summary>
/// Which layers play a part the engine and the host care about. The layer numbers belong to the
/// game: it names them here when it builds its scene, and the host reads them from the scene
/// instead of keeping copies that could drift. A role nobody named matches no layer.
/// </summary>
public sealed class LayerRoles
{
    public const int Unassigned = -1;

    /// <summary>The arena's surfaces: contact shadows fall on these.</summary>
    public int Ground { get; set; } = Unassigned;

    /// <summary>The interface: its objects never cast a shadow.</summary>
    public int Interface { get; set; } = Unassigned;

    public bool IsGround(int layer) => Ground != Unassigned && layer == Ground;

    public bool IsInterface(int layer) => Interface != Unassigned && layer == Interface;
}
