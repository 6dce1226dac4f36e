namespace DoodleDerby.Platform.Tests.Storage;

/// <summary>Both kinds of file folder keep the same promises; the disk one also never leaves half a file.</summary>
public sealed class FileFolderTests : IDisposable
{
    private readonly TempFolder _temp = new();

    private string Dir => _temp.Path;

    public void Dispose() => _temp.Dispose();

    private IFileFolder Make(string kind) => kind == "disk" ? new DiskFileFolder(Path.Combine(Dir, "inner")) : new MemoryFileFolder();

    [Theory]
    [InlineData("disk")]
    [InlineData("memory")]
    public void FilesAreWrittenReplacedListedAndDeleted(string kind)
    {
        var folder = Make(kind);
        Assert.Empty(folder.ListFiles()); // not there yet is simply empty
        Assert.Null(folder.Read("a.png"));
        folder.Delete("a.png"); // nothing to delete is fine

        folder.Write("a.png", new byte[] { 1, 2, 3 });
        folder.Write("b.json", "{}"u8);
        folder.Write("a.png", new byte[] { 9 });
        Assert.Equal(new[] { "a.png", "b.json" }, folder.ListFiles().Order());
        Assert.Equal(new byte[] { 9 }, folder.Read("a.png"));

        // What a reader got is its own: writing on it changes nothing in the folder.
        var got = folder.Read("b.json")!;
        got[0] = 0;
        Assert.Equal("{}"u8.ToArray(), folder.Read("b.json"));

        folder.Delete("a.png");
        Assert.Equal(new[] { "b.json" }, folder.ListFiles());
    }

    [Theory]
    [InlineData("../escape.png")]
    [InlineData("sub/inner.png")]
    [InlineData("")]
    public void ADiskFolderRefusesNamesThatAreNotPlainFileNames(string name)
    {
        var folder = new DiskFileFolder(Dir);
        Assert.Throws<IOException>(() => folder.Write(name, new byte[] { 1 }));
        Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), "escape.png")));
    }

    [Fact]
    public void ADiskFolderListsNoTempFileOfAWriteCutShort()
    {
        var folder = new DiskFileFolder(Dir);
        folder.Write("kept.png", new byte[] { 1 });
        // What a kill in the middle of a write leaves: the temp file beside its target.
        File.WriteAllBytes(Path.Combine(Dir, "kept.png.tmp-0123456789abcdef"), new byte[] { 2 });
        Assert.Equal(new[] { "kept.png" }, folder.ListFiles());
        Assert.Equal(new byte[] { 1 }, folder.Read("kept.png"));
    }
}
