using System.Text.RegularExpressions;
using StbImageSharp;
using Xunit.Abstractions;

namespace DoodleDerby.Desktop.Tests;

/// <summary>The real game on a disk that fails it, and watched while it saves.</summary>
public class SaveFaultsInWindowTests(ITestOutputHelper output)
{
    private static bool Works(string program, params string[] args) =>
        HostProcess.ToolExists(program) && HostProcess.Tool(program, string.Join(' ', args), out _) == 0;

    /// <summary>
    /// A disk of 64 KB, full to the last block before the game starts, mounted over a folder in a
    /// namespace of the game's own (nothing outside sees it): every write the game makes there
    /// fails as on a full disk, with no space left on the device.
    /// </summary>
    [SkippableFact]
    public void OnAFullDiskTheGameSaysSoOnScreenAndQuitsCleanly()
    {
        Needs.Display();
        Needs.Linux("a full disk of the test's own is a small tmpfs in a private mount namespace");
        Skip.IfNot(Works("unshare", "-rm", "true"), "unshare cannot make a private mount namespace here (user namespaces off), so no full disk can be made");
        using var data = new TempFolder();
        string disk = data.File("disk");
        Directory.CreateDirectory(disk);
        string shot = data.File("shot.png");
        const string script = "mount -t tmpfs -o size=64k tmpfs \"$1\" && { dd if=/dev/zero of=\"$1/fill\" bs=4k 2>/dev/null; shift; exec dotnet \"$@\"; }";

        var r = HostProcess.RunProgram("unshare", new[]
        {
            "-rm", "sh", "-c", script, "sh", disk,
            HostProcess.HostAssembly, "--data-dir", Path.Combine(disk, "data"), "--frames", "60", "--screenshot", shot,
        });
        output.WriteLine(r.All);

        // No abort at the quit (the lock file's failed write used to be flushed again there).
        Assert.DoesNotContain("Unhandled exception", r.All);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("Preferences: could not save", r.All);
        Assert.Contains("No space left on device", r.All);
        // The player was told: the note's dark bar across the bottom of the screen, at both ends
        // of it (its middle holds the white line of text).
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        static bool NoteDark(int red, int green, int blue) => red < 60 && green < 60 && blue < 90;
        foreach (var (x0, x1) in new[] { (275, 345), (935, 1005) })
        {
            double share = ScreenShots.Share(image, x0, 656, x1, 698, NoteDark);
            Assert.True(share > 0.8, $"the note's bar is missing at x {x0}..{x1}: {share:P0} of its pixels are its colour");
        }
    }

    /// <summary>
    /// Each save replaces its file by a rename, and the rename is an entry of the folder: until the
    /// folder too is flushed a power cut can undo it. Watched with strace while a short run saves
    /// the player's files and the demo plays on its own save (its preferences and album).
    /// </summary>
    [SkippableFact]
    public void EveryRenameOfASaveIsFollowedByAFlushOfItsFolder()
    {
        Needs.Display();
        Needs.Linux("the calls that flush a folder are watched with strace");
        Skip.IfNot(Works("strace", "-f", "-qq", "-o", "/dev/null", "true"), "strace is missing or may not trace here, so the flushes cannot be watched");
        using var data = new TempFolder();
        using var traces = new TempFolder();
        var renamed = new List<Save>();
        // A player's short run keeps prefs.json and window.json; the demo's own save adds the album.
        foreach (var (name, args) in new[]
        {
            ("player", new[] { "--frames", "30" }),
            ("demo", new[] { "--demo", "--seed", "5", "--frames", "900" }),
        })
        {
            string trace = traces.File(name + ".txt");
            var r = HostProcess.RunProgram("strace", new[]
            {
                "-f", "-qq", "-e", "trace=open,openat,rename,renameat,renameat2,fsync", "-o", trace,
                "dotnet", HostProcess.HostAssembly, "--data-dir", data.Path,
            }.Concat(args), timeoutSeconds: 300);
            output.WriteLine(r.All);
            Assert.Equal(0, r.ExitCode);
            renamed.AddRange(Saves(File.ReadAllLines(trace)));
        }

        string demo = Path.Combine(data.Path, "demo");
        string album = Path.Combine(demo, "album");
        foreach (var (what, match) in new (string, Func<string, bool>)[]
        {
            ("window.json", p => p == data.File("window.json")),
            ("prefs.json", p => p == data.File("prefs.json")),
            ("the demo's prefs.json", p => p == Path.Combine(demo, "prefs.json")),
            ("an album picture", p => Path.GetDirectoryName(p) == album && p.EndsWith(".png", StringComparison.Ordinal)),
            ("an album side-car", p => Path.GetDirectoryName(p) == album && p.EndsWith(".json", StringComparison.Ordinal)),
        })
        {
            var mine = renamed.Where(s => match(s.Target)).ToList();
            Assert.True(mine.Count > 0, $"{what} was never saved");
            Assert.All(mine, s => Assert.True(s.FolderFlushed, $"{s.Target} was renamed into place but its folder never flushed after"));
        }
    }

    private sealed record Save(string Target, bool FolderFlushed);

    private static readonly Regex Call = new(@"^(\d+)\s+(?:<\.\.\. (\w+) resumed>|(\w+)\()(.*)$", RegexOptions.Compiled);
    private static readonly Regex Quoted = new("\"((?:[^\"\\\\]|\\\\.)*)\"", RegexOptions.Compiled);
    private static readonly Regex Returned = new(@"\)\s+=\s+(-?\d+)", RegexOptions.Compiled);

    /// <summary>
    /// The renames in an strace log, each with whether the same thread later flushed the folder it
    /// renamed into. A call split by another thread's ("unfinished ... resumed") is joined first.
    /// </summary>
    private static List<Save> Saves(string[] lines)
    {
        var calls = new List<(int Thread, string Name, string Text)>();
        var pending = new Dictionary<int, (string Name, string Text)>();
        foreach (var line in lines)
        {
            var m = Call.Match(line);
            if (!m.Success) continue;
            int thread = int.Parse(m.Groups[1].Value);
            string rest = m.Groups[4].Value;
            if (m.Groups[2].Success)
            {
                if (pending.Remove(thread, out var start)) calls.Add((thread, start.Name, start.Text + rest));
                continue;
            }
            string name = m.Groups[3].Value;
            if (rest.EndsWith("<unfinished ...>", StringComparison.Ordinal)) pending[thread] = (name, rest[..^"<unfinished ...>".Length]);
            else calls.Add((thread, name, rest));
        }

        var saves = new List<Save>();
        var openFolders = new Dictionary<int, string>(); // descriptor -> path, the latest open of each
        var waiting = new List<(int Thread, string Folder, int Index)>();
        foreach (var (thread, name, text) in calls)
        {
            var ret = Returned.Match(text);
            if (!ret.Success || ret.Groups[1].Value.StartsWith('-')) continue; // failed calls change nothing
            var paths = Quoted.Matches(text).Select(q => q.Groups[1].Value).ToList();
            switch (name)
            {
                case "open" or "openat" when paths.Count == 1:
                    openFolders[int.Parse(ret.Groups[1].Value)] = paths[0];
                    break;
                case "rename" or "renameat" or "renameat2" when paths.Count == 2:
                    saves.Add(new Save(paths[1], false));
                    waiting.Add((thread, Path.GetDirectoryName(paths[1])!, saves.Count - 1));
                    break;
                case "fsync":
                    var fd = Regex.Match(text, @"^(\d+)");
                    if (!fd.Success || !openFolders.TryGetValue(int.Parse(fd.Groups[1].Value), out var synced)) break;
                    for (int i = waiting.Count - 1; i >= 0; i--)
                    {
                        if (waiting[i].Thread != thread || waiting[i].Folder != synced.TrimEnd('/')) continue;
                        saves[waiting[i].Index] = saves[waiting[i].Index] with { FolderFlushed = true };
                        waiting.RemoveAt(i);
                    }
                    break;
            }
        }
        return saves;
    }
}
