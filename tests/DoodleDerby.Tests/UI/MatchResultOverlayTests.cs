/*
 * Checks the words and stars on the match result card. Pretty is tested alone as a plain text
 * function; the card itself is shown inside a harness game, read, and then left to run until it
 * hides itself.
 */
using DoodleDerby.UI;

namespace DoodleDerby.Tests.UI;

public class MatchResultOverlayTests
{
    /// <summary>
    /// The rows cover a dropped number, a name given outright (Car_02 reads Pickup), a split before
    /// a capital, and a name left as it is.
    /// </summary>
    [Theory]
    [InlineData("Car_01", "Car")]
    [InlineData("Car_02", "Pickup")]
    [InlineData("SiegeHammer", "Siege Hammer")]
    [InlineData("Bicycle", "Bicycle")]
    [InlineData("Part_RainBow", "Part Rain Bow")]
    public void CarrierNamesReadAsWords(string name, string shown) => Assert.Equal(shown, MatchResultOverlay.Pretty(name));

    [Theory]
    [InlineData(0.12f, 0, "No stars: no bonus", MatchResultOverlay.NoStarsHint)]
    [InlineData(0.45f, 1, "1 star: +20 coins if you win", MatchResultOverlay.MoreStarsHint)]
    [InlineData(0.6f, 2, "2 stars: +40 coins if you win", MatchResultOverlay.MoreStarsHint)]
    [InlineData(0.93f, 3, "3 stars: +60 coins if you win", MatchResultOverlay.AllStarsLine)]
    [InlineData(float.NaN, 0, "No stars: no bonus", MatchResultOverlay.NoStarsHint)]
    public void TheCardSaysWhatThePaintingEarnsAndHowToEarnMore(float likeness, int stars, string earn, string hint)
    {
        var h = new GameHarness();
        h.Step(2);
        var card = h.Scene.FindComponent<MatchResultOverlay>(includeInactive: true)!;
        card.Show(null, null, "Car_02", likeness);
        Assert.Equal("Pickup!", card.LastCaption);
        // NaN is handled apart because casting it to int has no dependable result; the card must
        // show 0% and no stars.
        int percent = float.IsNaN(likeness) ? 0 : (int)MathF.Round(likeness * 100f);
        Assert.Equal($"{percent}% like the model", card.likenessText!.Content);
        Assert.Equal(earn, card.earnText!.Content);
        Assert.Equal(hint, card.hintText!.Content);
        Assert.Equal(stars > 0 ? card.earnColor : card.noEarnColor, card.earnText.Color);
        // Lit together as the card pops in, and still lit after the row's own first frame.
        h.Step(2);
        Assert.Equal((stars, stars), (card.ShownStars, card.stars!.LitCount));
        // The card closes by itself after ShowTime; the extra 0.2 s is margin.
        h.StepSeconds(MatchResultOverlay.ShowTime + 0.2f);
        Assert.False(card.GameObject.ActiveInHierarchy);
    }
}
