namespace DoodleDerby.Painting;

/// <summary>Stars for a painting's likeness to its model: what the match card, the win card and the album show.</summary>
public static class LikenessStars
{
    public const int MaxStars = 3;

    /// <summary>
    /// The least likeness of each star. A careful copy of the model's lines lands above 0.9 and a
    /// copy by an unsteady hand above the third; a copy of some other picture mostly below the
    /// first (two pictures much alike, the car and the pickup, about 0.65); scribbles, blots and
    /// an inked board below it.
    /// </summary>
    public const float OneStar = 0.4f;
    public const float TwoStars = 0.55f;
    public const float ThreeStars = 0.7f;

    /// <summary>0..3 stars for a likeness of 0..1; none for anything not a number.</summary>
    public static int For(float likeness)
    {
        if (!float.IsFinite(likeness)) return 0;
        if (likeness >= ThreeStars) return 3;
        if (likeness >= TwoStars) return 2;
        if (likeness >= OneStar) return 1;
        return 0;
    }
}
