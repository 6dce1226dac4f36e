using DoodleDerby.Platform;

namespace DoodleDerby.Desktop;

/// <summary>
/// Whether the window asks for 4x multisampling. On a graphics card it smooths every edge for next
/// to nothing; on a software rasteriser (Mesa's llvmpipe, used when the machine has no card, or
/// Windows' own fallbacks) it more than doubles the cost of a frame (measured in the fight at
/// 1920 x 1080: about 31 ms with it, 14 ms without), which would take the game below 60 frames a
/// second. What renders is known for sure only from the renderer's name, once a window is open,
/// and multisampling has to be asked for before: the name seen last time on this data folder
/// decides, else the machine's signs; when the open window's renderer says otherwise, the host
/// opens the window again the right way (once: the name is remembered).
/// </summary>
internal static class AntiAliasing
{
    /// <summary>The renderer's name as the last start saw it, in the data folder.</summary>
    public const string RendererFile = "renderer.txt";

    // Names software rasterisers give as their renderer (GL_RENDERER), on any system: Mesa's,
    // Windows' own (its 1.1 fallback, and the render-only adapter that GL on Direct3D shows),
    // Google's and Apple's.
    private static readonly string[] SoftwareNames =
    {
        "llvmpipe", "softpipe", "swrast", "Software Rasterizer", "lavapipe", "Basic Render Driver", "GDI Generic",
        "SwiftShader", "Apple Software Renderer",
    };

    /// <param name="alwaysSoftware">The value of LIBGL_ALWAYS_SOFTWARE (Mesa renders in software when it is set true).</param>
    /// <param name="hasRenderNode">Whether the kernel offers a GPU render node (/dev/dri/renderD*).</param>
    /// <param name="linux">Elsewhere there is no such sign, and a card is the rule.</param>
    /// <param name="knownRenderer">The renderer a window on this machine had last time, if any.</param>
    public static bool Multisample(string? alwaysSoftware, bool hasRenderNode, bool linux, string? knownRenderer = null)
    {
        if (IsTrue(alwaysSoftware)) return false;
        if (!string.IsNullOrWhiteSpace(knownRenderer)) return !IsSoftware(knownRenderer);
        return !linux || hasRenderNode;
    }

    /// <summary>Whether <paramref name="renderer"/> names a rasteriser that runs on the processor.</summary>
    public static bool IsSoftware(string renderer) =>
        SoftwareNames.Any(name => renderer.Contains(name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The choice before the window opens, from the remembered renderer and the machine's signs.</summary>
    public static bool ForThisMachine(string dataFolder)
    {
        bool linux = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();
        bool node = linux && HasRenderNode();
        return Multisample(Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE"), node, linux, Remembered(dataFolder));
    }

    /// <summary>
    /// Once the window is open: the choice its <paramref name="renderer"/> calls for (the first
    /// one when the name is unknown), with the name kept for the next start.
    /// </summary>
    /// <param name="alwaysSoftware">The value of LIBGL_ALWAYS_SOFTWARE.</param>
    public static bool ForRenderer(string? renderer, bool chosen, string dataFolder, Log log, string? alwaysSoftware)
    {
        if (string.IsNullOrWhiteSpace(renderer)) return chosen;
        renderer = Clean(renderer);
        if (Remembered(dataFolder) != renderer) Remember(dataFolder, renderer, log);
        return Multisample(alwaysSoftware, false, false, renderer);
    }

    /// <summary>The log line for the choice.</summary>
    public static string Describe(bool multisample, string? renderer)
    {
        string on = string.IsNullOrWhiteSpace(renderer) ? "" : $" on {Clean(renderer)}";
        return multisample ? $"Anti-aliasing: 4x multisampling{on}." : $"Anti-aliasing: none (software rendering{(on.Length > 0 ? on : ", no graphics card found")}).";
    }

    /// <summary>The remembered name, or null when there is none or the file is not one of ours.</summary>
    public static string? Remembered(string dataFolder)
    {
        try
        {
            var file = new FileInfo(Path.Combine(dataFolder, RendererFile));
            // A name is a line; anything longer is not a file this game wrote.
            if (!file.Exists || file.Length > 512) return null;
            string text = Clean(File.ReadAllText(file.FullName));
            return text.Length == 0 ? null : text;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    private static void Remember(string dataFolder, string renderer, Log log)
    {
        string path = Path.Combine(dataFolder, RendererFile);
        try
        {
            string partial = path + ".new";
            File.WriteAllText(partial, renderer + "\n");
            File.Move(partial, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Only costs the next start a second look at the renderer.
            log.Warning($"The renderer's name could not be kept in {path} ({ex.Message}).");
        }
    }

    private static string Clean(string text)
    {
        var line = text.Split('\n')[0].Trim();
        return new string(line.Where(c => !char.IsControl(c)).Take(200).ToArray());
    }

    private static bool HasRenderNode()
    {
        try
        {
            return Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri", "renderD*").Any();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool IsTrue(string? value) =>
        value is not null && (value.Trim() is "1" || value.Trim().Equals("true", StringComparison.OrdinalIgnoreCase)
                              || value.Trim().Equals("yes", StringComparison.OrdinalIgnoreCase));
}
