/*
 * Pins how Pretty words carrier names: Car_02 becomes Pickup, while Part_RainBow is split at the
 * underscore and the inner capital.
 */
using DoodleDerby.UI;

namespace DoodleDerby.Tests.UI;

public class MatchResultOverlayTests
{
    [Theory]
    [InlineData("Car_01", "Car")]
    [InlineData("Car_02", "Pickup")]
    [InlineData("SiegeHammer", "Siege Hammer")]
    [InlineData("Bicycle", "Bicycle")]
    [InlineData("Part_RainBow", "Part Rain Bow")]
    public void CarrierNamesReadAsWords(string name, string shown) => Assert.Equal(shown, MatchResultOverlay.Pretty(name));
}
