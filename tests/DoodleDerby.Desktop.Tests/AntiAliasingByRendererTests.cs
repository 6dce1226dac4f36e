using DoodleDerby.Platform;

namespace DoodleDerby.Desktop.Tests;

/// <summary>Anti-aliasing chosen by what renders, as the renderer names itself, and that name kept for the next start.</summary>
public class AntiAliasingByRendererTests
{
    [Theory]
    // Names seen from software rasterisers on each system
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa X11 swrast", true)]
    [InlineData("Mesa OffScreen Software Rasterizer", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("D3D12 (Microsoft Basic Render Driver)", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Apple Software Renderer", true)]
    // and from cards, integrated ones and those a virtual machine hands through
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49, 6.1.0-18-amd64)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("Intel(R) Iris(R) Xe Graphics", false)]
    [InlineData("Apple M2", false)]
    [InlineData("virgl (NVIDIA GeForce GTX 1080)", false)]
    [InlineData("D3D12 (NVIDIA GeForce RTX 3060)", false)]
    public void TheRendererSaysWhetherACardDraws(string renderer, bool software)
    {
        Assert.Equal(software, AntiAliasing.IsSoftware(renderer));
        // A name seen before outweighs the machine's signs either way, and Mesa told to render in
        // software outweighs the name.
        Assert.Equal(!software, AntiAliasing.Multisample(null, hasRenderNode: software, linux: true, knownRenderer: renderer));
        Assert.False(AntiAliasing.Multisample("1", hasRenderNode: true, linux: false, knownRenderer: renderer));
    }

    [Fact]
    public void TheRenderersNameIsKeptAndDecidesTheNextStart()
    {
        using var folder = new TempFolder();
        var log = new Log();
        Assert.Null(AntiAliasing.Remembered(folder.Path));

        // The first window asked for multisampling (a card was guessed) and got a software renderer.
        Assert.False(AntiAliasing.ForRenderer("llvmpipe (LLVM 15.0.6, 256 bits)\n", chosen: true, folder.Path, log, alwaysSoftware: null));
        Assert.Equal("llvmpipe (LLVM 15.0.6, 256 bits)", AntiAliasing.Remembered(folder.Path));

        // A card later in the same folder (a new machine, the saves roamed): the next start learns it.
        Assert.True(AntiAliasing.ForRenderer("Intel(R) Iris(R) Xe Graphics", chosen: false, folder.Path, log, alwaysSoftware: null));
        Assert.Equal("Intel(R) Iris(R) Xe Graphics", AntiAliasing.Remembered(folder.Path));

        // Mesa told to render in software: no multisampling whatever the name, which is still kept.
        Assert.False(AntiAliasing.ForRenderer("Apple M2", chosen: true, folder.Path, log, alwaysSoftware: "1"));
        Assert.Equal("Apple M2", AntiAliasing.Remembered(folder.Path));
        AntiAliasing.ForRenderer("Intel(R) Iris(R) Xe Graphics", chosen: false, folder.Path, log, alwaysSoftware: null);

        // No name from GL: the first choice stands, and what was known is kept.
        Assert.True(AntiAliasing.ForRenderer(null, chosen: true, folder.Path, log, alwaysSoftware: null));
        Assert.False(AntiAliasing.ForRenderer("", chosen: false, folder.Path, log, alwaysSoftware: null));
        Assert.Equal("Intel(R) Iris(R) Xe Graphics", AntiAliasing.Remembered(folder.Path));
    }

    [Theory]
    [InlineData("")]
    [InlineData("\n\n")]
    [InlineData("huge")]
    public void AFileThatIsNoRenderersNameIsIgnored(string content)
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, AntiAliasing.RendererFile);
        File.WriteAllText(path, content == "huge" ? new string('x', 100_000) : content);
        Assert.Null(AntiAliasing.Remembered(folder.Path));
        // And it is replaced by the real name once a window has one.
        AntiAliasing.ForRenderer("Apple M2", chosen: true, folder.Path, new Log(), alwaysSoftware: null);
        Assert.Equal("Apple M2", AntiAliasing.Remembered(folder.Path));
    }

    [Fact]
    public void TheLogLineNamesTheRenderer()
    {
        Assert.Equal("Anti-aliasing: 4x multisampling on Apple M2.", AntiAliasing.Describe(true, "Apple M2"));
        Assert.Equal("Anti-aliasing: none (software rendering on llvmpipe).", AntiAliasing.Describe(false, "llvmpipe"));
        Assert.Equal("Anti-aliasing: none (software rendering, no graphics card found).", AntiAliasing.Describe(false, null));
    }
}
