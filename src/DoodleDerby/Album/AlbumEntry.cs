using System.Globalization;
using System.Text;
using System.Text.Json;
using DoodleDerby.Painting;

namespace DoodleDerby.Album;

/// <summary>
/// One page of the doodle album: a painting that was taken into a fight, with what it was painted
/// for and what it became. Its picture is <see cref="PictureFile"/>; these facts are the small
/// side-car <see cref="InfoFile"/> beside it.
/// </summary>
/// <param name="Number">Counts up from 1 over the album's life; the newest page has the highest.</param>
/// <param name="Level">The level the painting was made on.</param>
/// <param name="Model">The carrier whose picture was the level's model.</param>
/// <param name="Matched">The carrier whose picture the painting matched best: the one it fought as.</param>
/// <param name="Similarity">The matcher's score against the matched picture (0..1).</param>
/// <param name="Likeness">How well the painting copied the model's lines (0..1). Pages kept before the stars came hold the matcher's score against the model here.</param>
/// <param name="SavedAt">When the painting went into its fight (UTC).</param>
/// <param name="Stars">The stars the painting earned (0..3); unknown for pages kept before the stars came.</param>
/// <param name="Round">The championship round it was painted for; null for a campaign level (and every page kept before the championship).</param>
/// <param name="Rival">That round's rival, by name; null when the page names none.</param>
public sealed record AlbumEntry(int Number, int Level, string Model, string Matched, float Similarity, float Likeness, DateTime SavedAt, int? Stars = null,
    int? Round = null, string? Rival = null)
{
    public const string Prefix = "doodle-";
    public const string PictureExtension = ".png";
    public const string InfoExtension = ".json";
    public const int MaxNameLength = 64;

    /// <summary>The longest side-car read: its few fields fill some hundred bytes.</summary>
    public const int MaxFileBytes = 16 * 1024;

    // 2 added the stars; a page of 1 reads as one without them. 3 added the championship's round
    // and rival, beside the level (still written, so a build from before reads the page as that level).
    private const int FormatVersion = 3;

    public string PictureFile => FileStem(Number) + PictureExtension;
    public string InfoFile => FileStem(Number) + InfoExtension;

    public static string FileStem(int number) => Prefix + number.ToString("D6", CultureInfo.InvariantCulture);

    /// <summary>
    /// The page number in an album file's name ("doodle-000042.json" is 42), or null for a name
    /// the album never writes.
    /// </summary>
    public static int? NumberIn(string fileName, string extension)
    {
        if (!fileName.StartsWith(Prefix, StringComparison.Ordinal) || !fileName.EndsWith(extension, StringComparison.Ordinal)) return null;
        var digits = fileName.AsSpan(Prefix.Length, fileName.Length - Prefix.Length - extension.Length);
        if (digits.Length < 6) return null;
        foreach (char c in digits)
            if (c is < '0' or > '9') return null;
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 ? n : null;
    }

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("version", FormatVersion);
            json.WriteNumber("number", Number);
            json.WriteNumber("level", Level);
            json.WriteString("model", Model);
            json.WriteString("matched", Matched);
            json.WriteNumber("similarity", MathF.Round(Similarity, 6));
            json.WriteNumber("likeness", MathF.Round(Likeness, 6));
            json.WriteString("savedAt", SavedAt.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture));
            if (Stars is int stars) json.WriteNumber("stars", stars);
            if (Round is int round) json.WriteNumber("round", round);
            if (Rival is { } rival) json.WriteString("rival", rival);
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Reads a side-car written by <see cref="ToJson"/>. Null, with <paramref name="problem"/> saying
    /// why, for anything else: not JSON, a field missing or out of range, a number that is not the
    /// one in the file's name (a copy renamed by hand would show someone else's match).
    /// </summary>
    public static AlbumEntry? FromJson(ReadOnlySpan<byte> bytes, int expectedNumber, out string problem)
    {
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("it is not a JSON object", out problem);
            if (!Int(root, "number", out int number) || number != expectedNumber) return Fail("its number does not match its name", out problem);
            if (!Int(root, "level", out int level) || level < 1) return Fail("it has no level", out problem);
            if (!Name(root, "model", out var model)) return Fail("it names no model picture", out problem);
            if (!Name(root, "matched", out var matched)) return Fail("it names no matched picture", out problem);
            if (!Share(root, "similarity", out float similarity)) return Fail("its similarity is not a share of 0..1", out problem);
            if (!Share(root, "likeness", out float likeness)) return Fail("its likeness is not a share of 0..1", out problem);
            int? stars = null;
            if (root.TryGetProperty("stars", out _))
            {
                if (!Int(root, "stars", out int s) || s < 0 || s > LikenessStars.MaxStars) return Fail("its stars are not 0 to 3", out problem);
                stars = s;
            }
            int? round = null;
            if (root.TryGetProperty("round", out _))
            {
                if (!Int(root, "round", out int r) || r < 1) return Fail("its round is not a round number", out problem);
                round = r;
            }
            string? rival = null;
            if (root.TryGetProperty("rival", out _))
            {
                if (!Name(root, "rival", out var name)) return Fail("its rival is not a name", out problem);
                rival = name;
            }
            var savedAt = DateTime.MinValue;
            if (root.TryGetProperty("savedAt", out var at) && at.ValueKind == JsonValueKind.String
                && DateTime.TryParse(at.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var parsed))
                savedAt = parsed.ToUniversalTime();
            problem = "";
            return new AlbumEntry(number, level, model, matched, similarity, likeness, savedAt, stars, round, rival);
        }
        catch (JsonException ex)
        {
            return Fail($"it is not readable JSON ({ex.Message})", out problem);
        }
        catch (DecoderFallbackException)
        {
            return Fail("it is not text", out problem);
        }
    }

    private static AlbumEntry? Fail(string why, out string problem)
    {
        problem = why;
        return null;
    }

    private static bool Int(JsonElement root, string key, out int value)
    {
        value = 0;
        return root.TryGetProperty(key, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    private static bool Name(JsonElement root, string key, out string value)
    {
        value = "";
        if (!root.TryGetProperty(key, out var e) || e.ValueKind != JsonValueKind.String) return false;
        value = e.GetString() ?? "";
        return value.Length is > 0 and <= MaxNameLength;
    }

    private static bool Share(JsonElement root, string key, out float value)
    {
        value = 0f;
        if (!root.TryGetProperty(key, out var e) || e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d)) return false;
        if (!double.IsFinite(d) || d < 0 || d > 1) return false;
        value = (float)d;
        return true;
    }
}
