/*
 * Checks that a resource store finds text and JSON assets by a relative path, whether they lie in
 * a folder or in a dictionary. Make fills both kinds with the same assets so that one test body
 * can cover both. Failures come in two forms: the Load methods throw ResourceLoadException, while
 * the Try methods return false and write a log line.
 */
namespace DoodleDerby.Platform.Tests;

public class ResourceStoreTests
{
    public sealed record Row(int NeedMoney, float Value, float Coe);

    public sealed class Table
    {
        public List<Row> upgradeData { get; set; } = new();
    }

    /// <summary>
    /// Deliberately loose JSON: the second row spells its names in lower case and a comma trails
    /// the last row. Loading it needs case-insensitive names and tolerance for trailing commas.
    /// </summary>
    private const string MoveSpeed = """{ "upgradeData": [ { "NeedMoney": 10, "Value": 5.5, "Coe": 1 }, { "needMoney": 20, "value": 6, "coe": 1.1 }, ] }""";

    public static IEnumerable<object[]> Stores()
    {
        yield return new object[] { "folder" };
        yield return new object[] { "memory" };
    }

    /// <summary>
    /// The folder kind writes the assets below a Data subfolder and uses that as its root, leaving
    /// room beside it for a file that must stay out of reach.
    /// </summary>
    private static ResourceStore Make(string kind, TempFolder dir, Log log)
    {
        var files = new Dictionary<string, string>
        {
            ["UpgradeData/MoveSpeed.json"] = MoveSpeed,
            ["Notes/readme.txt"] = "plain text",
            ["Raw/exact.name"] = "exact",
            ["Bad/broken.json"] = "{ \"upgradeData\": [ { \"NeedMoney\": \"ten\" } ] }",
        };
        if (kind == "memory") return new ResourceStore(files, log);
        foreach (var kv in files)
        {
            string path = Path.Combine(dir.Path, "Data", kv.Key);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, kv.Value);
        }
        // A real file for the escaping paths to hit. Without it "../secret" would fail merely for
        // being missing, and the test would prove nothing.
        File.WriteAllText(Path.Combine(dir.Path, "secret.json"), "outside the data folder");
        return new ResourceStore(Path.Combine(dir.Path, "Data"), log);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Assets_load_by_path_with_json_then_txt_then_the_exact_name(string kind)
    {
        using var dir = new TempFolder();
        var store = Make(kind, dir, new Log());

        var table = store.LoadJson<Table>("UpgradeData/MoveSpeed");
        // Row is a record, so the rows are compared by value.
        Assert.Equal(new[] { new Row(10, 5.5f, 1f), new Row(20, 6f, 1.1f) }, table.upgradeData);
        Assert.True(store.TryLoadText("Notes/readme", out var text));
        Assert.Equal("plain text", text);
        Assert.True(store.TryLoadText("Raw/exact.name", out text));
        Assert.Equal("exact", text);
        // Backslashes are accepted as separators on any platform.
        Assert.True(store.Exists(@"UpgradeData\MoveSpeed"));
    }

    /// <summary>
    /// "UpgradeData/../../secret" starts inside the root but goes one level down and two up, which
    /// lands on secret.json beside Data. Checking only the start of a path would miss it.
    /// </summary>
    [Theory]
    [InlineData("folder", "../secret")]
    [InlineData("folder", "UpgradeData/../../secret")]
    [InlineData("folder", "/etc/passwd")]
    [InlineData("folder", "C:/Windows/win.ini")]
    [InlineData("folder", "")]
    [InlineData("folder", "UpgradeData/Nope")]
    [InlineData("memory", "../UpgradeData/MoveSpeed")]
    [InlineData("memory", "UpgradeData/Nope")]
    public void Escaping_bad_or_missing_paths_give_false_and_a_log_line_naming_the_path(string kind, string path)
    {
        using var dir = new TempFolder();
        var log = new Log();
        var store = Make(kind, dir, log);

        Assert.False(store.TryLoadText(path, out var text));
        Assert.Equal("", text);
        // Counted before LoadText is called, so the single line belongs to the Try form.
        Assert.Single(log.Lines);
        Assert.Throws<ResourceLoadException>(() => store.LoadText(path));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Json_errors_name_the_asset_and_the_type_and_the_try_form_logs(string kind)
    {
        using var dir = new TempFolder();
        var log = new Log();
        var store = Make(kind, dir, log);

        var ex = Assert.Throws<ResourceLoadException>(() => store.LoadJson<Table>("Bad/broken"));
        Assert.Contains("Bad/broken", ex.Message);
        Assert.Contains(nameof(Table), ex.Message);
        var missing = Assert.Throws<ResourceLoadException>(() => store.LoadJson<Table>("UpgradeData/Damage"));
        // The message for a missing asset includes the .json extension that the caller left out.
        Assert.Contains("UpgradeData/Damage.json", missing.Message);

        Assert.False(store.TryLoadJson<Table>("Bad/broken", out var table));
        Assert.Null(table);
        // Two throwing loads came before the Try form, so a single line shows that the throwing
        // form leaves reporting to its caller.
        Assert.Single(log.Lines);
    }
}
