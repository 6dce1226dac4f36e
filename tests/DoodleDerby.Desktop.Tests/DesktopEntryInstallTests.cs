using System.Text;

namespace DoodleDerby.Desktop.Tests;

/// <summary>The Linux folder's script that adds the game to the application menu, run on folders with awkward names.</summary>
public class DesktopEntryInstallTests
{
    private static string Repo([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));

    [SkippableTheory]
    [InlineData("Doodle Derby")]
    // sed's whole match and the old script's delimiter
    [InlineData("Games & Toys|old")]
    // a field code (%u: a file to open) and a lone %
    [InlineData("100% %u fun")]
    // the characters an entry's quoting escapes, and a quote that would close it
    [InlineData("It's $HOME \"quoted\" `tick` back\\slash")]
    public void TheEntryStartsTheGameInAFolderOfAnyName(string folderName)
    {
        Needs.Linux("the script is for Linux desktops");
        Needs.Tool("sh", "the script cannot run");
        using var temp = new TempFolder();
        string game = Path.Combine(temp.Path, folderName);
        Directory.CreateDirectory(Path.Combine(game, "packaging"));
        foreach (var file in new[] { "doodle-derby.desktop", "doodle-derby.png", "install-desktop-entry.sh" })
            File.Copy(Path.Combine(Repo(), "packaging", file), Path.Combine(game, "packaging", file));
        string dataHome = Path.Combine(temp.Path, "data & 50%");

        var run = new System.Diagnostics.ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        run.ArgumentList.Add(Path.Combine(game, "packaging", "install-desktop-entry.sh"));
        run.Environment["XDG_DATA_HOME"] = dataHome;
        run.Environment["HOME"] = temp.Path;
        using var p = System.Diagnostics.Process.Start(run)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "The script did not finish.");
        output += stderr.Result;
        int rc = p.ExitCode;
        Assert.True(rc == 0, output);

        var lines = File.ReadAllLines(Path.Combine(dataHome, "applications", "doodle-derby.desktop"));
        var entries = lines.Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        Assert.Equal(new[] { Path.Combine(game, "DoodleDerby.Desktop") }, ExecArguments(entries["Exec"]));
        string icon = Unescape(entries["Icon"]);
        Assert.Equal(Path.Combine(dataHome, "icons", "hicolor", "256x256", "apps", "doodle-derby.png"), icon);
        Assert.True(File.Exists(icon), $"No icon at {icon}.");
        // The rest of the entry as shipped.
        Assert.Equal("Doodle Derby", entries["Name"]);
        Assert.Equal(File.ReadAllLines(Path.Combine(Repo(), "packaging", "doodle-derby.desktop")).Length, lines.Length);
    }

    /// <summary>A desktop entry's string value: \\, \s, \n, \t, \r.</summary>
    private static string Unescape(string value)
    {
        var s = new StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            if (value[i] != '\\' || i + 1 == value.Length) { s.Append(value[i]); continue; }
            char c = value[++i];
            s.Append(c switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', '\\' => '\\', _ => throw new FormatException($"\\{c} is no string escape.") });
        }
        return s.ToString();
    }

    /// <summary>
    /// The program and arguments a launcher starts for an Exec value, as the desktop entry rules
    /// read it: the string escapes first, then the quoting, then field codes (%% a literal %,
    /// anything else after % would be filled in by the launcher, which no entry of ours may do).
    /// </summary>
    private static List<string> ExecArguments(string value)
    {
        string text = Unescape(value);
        var args = new List<string>();
        var current = new StringBuilder();
        bool inQuotes = false, any = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (inQuotes)
            {
                if (c == '"') inQuotes = false;
                else if (c == '\\' && i + 1 < text.Length && "\"`$\\".Contains(text[i + 1])) current.Append(text[++i]);
                else if (c is '`' or '$' or '\\') throw new FormatException($"Unescaped {c} inside quotes at {i} of {text}.");
                else if (c == '%') current.Append(FieldCode(text, ref i));
                else current.Append(c);
            }
            else if (c == '"') { inQuotes = true; any = true; }
            else if (c == ' ') { if (any) args.Add(current.ToString()); current.Clear(); any = false; }
            else if (c == '%') { current.Append(FieldCode(text, ref i)); any = true; }
            else { current.Append(c); any = true; }
        }
        Assert.False(inQuotes, $"Unclosed quote in {text}.");
        if (any) args.Add(current.ToString());
        return args;
    }

    private static char FieldCode(string text, ref int i)
    {
        if (i + 1 < text.Length && text[i + 1] == '%') { i++; return '%'; }
        throw new FormatException($"A field code %{(i + 1 < text.Length ? text[i + 1] : ' ')} in {text}: the launcher would put a file name there.");
    }
}
