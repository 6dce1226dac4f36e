/*
 * Checks the rule that turns multisampling on or off from three plain inputs.
 */
namespace DoodleDerby.Desktop.Tests;

public class AntiAliasingTests
{
    /// <summary>
    /// The last two rows show that off Linux a missing render node doesn't matter, while the
    /// variable still turns multisampling off.
    /// </summary>
    [Theory]
    // LIBGL_ALWAYS_SOFTWARE, a GPU render node, Linux -> multisampling
    [InlineData(null, true, true, true)]
    [InlineData(null, false, true, false)]
    [InlineData("1", true, true, false)]
    [InlineData("true", true, true, false)]
    [InlineData(" TRUE ", true, true, false)]
    [InlineData("0", true, true, true)]
    [InlineData("", false, true, false)]
    [InlineData(null, false, false, true)]
    [InlineData("1", false, false, false)]
    public void MultisamplingOnlyWhereACardRenders(string? alwaysSoftware, bool renderNode, bool linux, bool expected) =>
        Assert.Equal(expected, AntiAliasing.Multisample(alwaysSoftware, renderNode, linux));
}
