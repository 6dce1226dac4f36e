using System.Collections.Concurrent;
using System.Xml.Linq;
using DoodleDerby.Content;

namespace DoodleDerby.Desktop.Tests;

/// <summary>The files Windows and macOS take the game's icon and name from.</summary>
public class SystemIconTests
{
    private static string Repo([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));

    private static readonly ConcurrentDictionary<int, byte[]> Drawn = new();
    private static byte[] Draw(int size) => Drawn.GetOrAdd(size, s => GameIcon.Rgba(s));

    public static TheoryData<string> IconFiles_ => new() { "windows/doodle-derby.ico", "macos/doodle-derby.icns" };

    /// <summary>
    /// Each system's icon file holds the game's own drawing at every size it lists, never a copy
    /// that drifted from the drawing code. DD_WRITE_ICON=1 writes the files again after a change to it.
    /// </summary>
    [Theory]
    [MemberData(nameof(IconFiles_))]
    public void TheIconFileIsTheGamesOwnDrawingAtEachSize(string name)
    {
        string path = Path.Combine(Repo(), "packaging", name);
        bool windows = name.EndsWith(".ico", StringComparison.Ordinal);
        if (Environment.GetEnvironmentVariable("DD_WRITE_ICON") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, windows ? IconFiles.Ico(Draw) : IconFiles.Icns(Draw));
        }
        Assert.True(File.Exists(path), $"No icon file at {path}: write it with DD_WRITE_ICON=1.");
        byte[] file = File.ReadAllBytes(path);

        var pictures = windows
            ? IconFiles.ReadIco(file).Select(p => (Type: $"{p.Width}", p.Width, p.Height, p.Rgba)).ToList()
            : IconFiles.ReadIcns(file).Select(p => (p.Type, p.Width, p.Height, p.Rgba)).ToList();
        var expected = windows
            ? IconFiles.WindowsSizes.Select(s => ($"{s}", s)).ToList()
            : IconFiles.MacEntries.Select(e => (e.Type, e.Size)).ToList();
        Assert.Equal(expected, pictures.Select(p => (p.Type, p.Width)).ToList());

        foreach (var p in pictures)
        {
            Assert.Equal(p.Width, p.Height);
            byte[] drawn = Draw(p.Width);
            int differing = 0;
            for (int i = 0; i < drawn.Length; i++)
                if (Math.Abs(drawn[i] - p.Rgba[i]) > 2) differing++;
            Assert.True(differing == 0, $"{name} {p.Type}: {differing} channel values differ from the drawing; write it again with DD_WRITE_ICON=1.");
        }
    }

    [Fact]
    public void TheBundleDescriptionNamesTheGameItsProgramAndItsIcon()
    {
        var doc = XDocument.Load(Path.Combine(Repo(), "packaging", "macos", "Info.plist"));
        var dict = doc.Root!.Element("dict")!.Elements().ToList();
        var keys = new Dictionary<string, XElement>();
        for (int i = 0; i + 1 < dict.Count; i += 2)
        {
            Assert.Equal("key", dict[i].Name.LocalName);
            keys.Add(dict[i].Value, dict[i + 1]);
        }
        string Text(string key) => Assert.Contains(key, (IDictionary<string, XElement>)keys).Value;

        Assert.Equal("Doodle Derby", Text("CFBundleName"));
        Assert.Equal("Doodle Derby", Text("CFBundleDisplayName"));
        Assert.Equal("APPL", Text("CFBundlePackageType"));
        // The program macOS starts is the published host, and the icon the file the bundle carries.
        Assert.Equal("DoodleDerby.Desktop", Text("CFBundleExecutable"));
        Assert.Equal("doodle-derby", Text("CFBundleIconFile"));
        Assert.True(File.Exists(Path.Combine(Repo(), "packaging", "macos", Text("CFBundleIconFile") + ".icns")));
        Assert.Matches(@"^[A-Za-z0-9-]+(\.[A-Za-z0-9-]+)+$", Text("CFBundleIdentifier"));
        Assert.Matches(@"^\d+(\.\d+){0,2}$", Text("CFBundleShortVersionString"));
        Assert.Matches(@"^\d+(\.\d+){0,2}$", Text("LSMinimumSystemVersion"));
        // Without it a Retina screen gets a quarter-resolution window, scaled up and blurred.
        Assert.Equal("true", keys["NSHighResolutionCapable"].Name.LocalName);
    }
}
