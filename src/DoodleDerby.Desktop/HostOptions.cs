using System.Globalization;

namespace DoodleDerby.Desktop;

/// <summary>
/// The command line of the desktop host. Parsing never throws; every unknown option or bad value
/// leaves a message in <see cref="Problems"/>, and the host then prints the usage and stops with
/// <see cref="UsageExitCode"/>: a typo must not quietly start a game at some other size.
/// </summary>
public sealed class HostOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int MinWidth = 800;
    public const int MinHeight = 450;
    public const int MaxSize = 16384;

    /// <summary>Exit status for a command line that could not be understood (the usual one for usage errors).</summary>
    public const int UsageExitCode = 2;

    public string? DataDir { get; private set; }

    /// <summary>Null when not given: the remembered window size (or the default) is used.</summary>
    public int? Width { get; private set; }
    public int? Height { get; private set; }
    /// <summary>Size and screen mode given on the command line are for this start only; they are never remembered.</summary>
    public bool Fullscreen { get; private set; }

    /// <summary>A window for this start even if fullscreen was remembered.</summary>
    public bool Windowed { get; private set; }
    public int? Seed { get; private set; }

    /// <summary>Quit after this many frames (0 = run until the window closes).</summary>
    public int Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public bool ShowHelp { get; private set; }

    /// <summary>Show the host's fixed check picture instead of the game (renderer checks).</summary>
    public bool TestPattern { get; private set; }

    /// <summary>No vsync and no frame cap: draws as fast as it can (timing runs).</summary>
    public bool Uncapped { get; private set; }

    /// <summary>The game plays itself, on a data folder of its own ("demo" inside the data folder).</summary>
    public bool Demo { get; private set; }

    /// <summary>The frame report on standard output at the end, also when the run was not counted in frames.</summary>
    public bool FrameReport { get; private set; }

    public List<string> Problems { get; } = new();

    public const string HelpText =
        """
        Doodle Derby

        Usage: DoodleDerby.Desktop [options]

          --data-dir DIR     folder for preferences, window settings and screenshots
          --width W          window width in pixels, this start only (800..16384)
          --height H         window height in pixels, this start only (450..16384)
          --fullscreen       start in fullscreen (this start only)
          --windowed         start in a window, even if fullscreen was remembered
          --seed N           seed of the game's random source
          --frames N         quit after N frames (and print the frame report)
          --frame-report     print the frame report when the game ends
          --screenshot PATH  write the last frame as a PNG file
          --test-pattern     show a fixed check picture instead of the game
          --uncapped         no vsync and no frame cap (for timing)
          --demo             the game plays itself (its own save, never yours)
          --help             show this text

        Keys: P pause, F1 hide the interface, F3 frame timing, F11 fullscreen, F12 screenshot.
        Exit status: 0 after a normal quit, 2 for a bad command line, 3 without a display,
        4 when another game already runs with the same data folder.
        """;

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--help" or "-h" or "-?":
                    o.ShowHelp = true;
                    break;
                case "--fullscreen":
                    o.Fullscreen = true;
                    break;
                case "--windowed":
                    o.Windowed = true;
                    break;
                case "--test-pattern":
                    o.TestPattern = true;
                    break;
                case "--uncapped":
                    o.Uncapped = true;
                    break;
                case "--demo":
                    o.Demo = true;
                    break;
                case "--frame-report":
                    o.FrameReport = true;
                    break;
                case "--data-dir":
                    if (o.TakeValue(args, ref i, arg) is { } dir)
                    {
                        if (dir.Trim().Length == 0) o.Problems.Add("--data-dir needs a folder.");
                        else o.DataDir = dir;
                    }
                    break;
                case "--screenshot":
                    if (o.TakeValue(args, ref i, arg) is { } shot)
                    {
                        if (shot.Trim().Length == 0) o.Problems.Add("--screenshot needs a file path.");
                        else o.ScreenshotPath = shot;
                    }
                    break;
                case "--width":
                    o.Width = o.TakeInt(args, ref i, arg, MinWidth, MaxSize) ?? o.Width;
                    break;
                case "--height":
                    o.Height = o.TakeInt(args, ref i, arg, MinHeight, MaxSize) ?? o.Height;
                    break;
                case "--seed":
                    o.Seed = o.TakeInt(args, ref i, arg, int.MinValue, int.MaxValue) ?? o.Seed;
                    break;
                case "--frames":
                    o.Frames = o.TakeInt(args, ref i, arg, 1, int.MaxValue) ?? o.Frames;
                    break;
                default:
                    o.Problems.Add($"Unknown option '{arg}'.");
                    break;
            }
        }
        if (o.Fullscreen && o.Windowed) o.Problems.Add("--fullscreen and --windowed cannot both be given.");
        return o;
    }

    private string? TakeValue(IReadOnlyList<string> args, ref int i, string name)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            Problems.Add($"{name} needs a value.");
            return null;
        }
        return args[++i];
    }

    /// <summary>A whole number in [min, max]; anything else is reported and yields null.</summary>
    private int? TakeInt(IReadOnlyList<string> args, ref int i, string name, int min, int max)
    {
        string? text = TakeValue(args, ref i, name);
        if (text is null) return null;
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value))
        {
            Problems.Add($"{name} '{text}' is not a whole number.");
            return null;
        }
        if (value < min || value > max)
        {
            Problems.Add($"{name} {text} is outside {min}..{max}.");
            return null;
        }
        return (int)value;
    }
}
