using DoodleDerby.Content.Pictures;
using DoodleDerby.Platform;

namespace DoodleDerby.Painting;

/// <summary>
/// The board's likeness meter with the models it has needed: each picture's model is made the
/// first time a painting is judged against it (a few milliseconds) and kept for the game.
/// </summary>
public sealed class LikenessJudge
{
    private readonly LikenessMeter _meter = new();
    private readonly Dictionary<string, LikenessModel?> _models = new(StringComparer.Ordinal);

    /// <summary>
    /// How well <paramref name="painting"/> copies the picture of carrier <paramref name="model"/>;
    /// 0, with a log line the first time, for a carrier the catalogue has no picture of.
    /// </summary>
    public float Judge(Texture? painting, string model, Log? log = null)
    {
        if (!_models.TryGetValue(model, out var made))
        {
            var design = PictureCatalogue.Design(model);
            if (design is null) log?.Warning($"LikenessJudge: no picture of '{model}' to compare paintings with; they score 0.");
            _models[model] = made = design is null ? null : LikenessModel.From(design);
        }
        return made is null ? 0f : _meter.Measure(painting, made);
    }
}
