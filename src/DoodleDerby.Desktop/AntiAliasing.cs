namespace DoodleDerby.Desktop;

/// <summary>
/// Whether the window asks for 4x multisampling. On a graphics card it smooths every edge for next
/// to nothing; on software GL (Mesa's llvmpipe, used when the machine has no card) it more than
/// doubles the cost of a frame (measured in the fight at 1920 x 1080: about 31 ms with it, 14 ms
/// without), which would take the game below 60 frames a second. So it is used only where a card
/// renders. The choice has to be made before the window opens, from what the machine shows.
/// </summary>
internal static class AntiAliasing
{
    /// <param name="alwaysSoftware">The value of LIBGL_ALWAYS_SOFTWARE (Mesa renders in software when it is set true).</param>
    /// <param name="hasRenderNode">Whether the kernel offers a GPU render node (/dev/dri/renderD*).</param>
    /// <param name="linux">Elsewhere there is no such sign, and a card is the rule.</param>
    public static bool Multisample(string? alwaysSoftware, bool hasRenderNode, bool linux)
    {
        if (IsTrue(alwaysSoftware)) return false;
        return !linux || hasRenderNode;
    }

    public static bool ForThisMachine()
    {
        bool linux = OperatingSystem.IsLinux();
        bool node = linux && HasRenderNode();
        return Multisample(Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE"), node, linux);
    }

    /// <summary>The log line for the choice.</summary>
    public static string Describe(bool multisample) =>
        multisample ? "Anti-aliasing: 4x multisampling." : "Anti-aliasing: none (software rendering, no graphics card found).";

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
