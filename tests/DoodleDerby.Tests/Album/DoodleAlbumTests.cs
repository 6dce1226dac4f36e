/*
 * Checks that the painting album saves, lists, limits and reloads its pages, and that its PNG and
 * side-car formats refuse bad input. The game tests hand a folder to a harness, step or flush so
 * the album can work, then compare its entries with the folder's files and the log. Seed writes
 * sound pages straight into a folder, and a test damages them before the game starts, because the
 * album scans what is already there. The format tests call DoodlePng and AlbumEntry directly,
 * without a game. Tests on real directories make their own under the temp path and delete it in a
 * finally block.
 */
using System.Text;
using DoodleDerby.Album;
using DoodleDerby.Content;
using DoodleDerby.Platform;
using DoodleDerby.UI;

namespace DoodleDerby.Tests.Album;

/// <summary>The album keeps every painting taken into a fight, as PNG and side-car, and skips what it cannot read.</summary>
public class DoodleAlbumTests
{
    /// <summary>
    /// Registers the album's folder as a scene service, so the album works on the test's own files
    /// and not on a place derived from the save. A clock is registered only when one is given.
    /// Passing the same folder to a second game shows what the first one left behind.
    /// </summary>
    internal static GameHarness Game(IFileFolder folder, int seed = 1234, IPreferenceStore? prefs = null, TimeProvider? time = null) =>
        new(seed: seed, prefs: prefs, configure: scene =>
        {
            scene.SetService(new AlbumStorage(folder));
            if (time is not null) scene.SetService(time);
        });

    /// <summary>
    /// Returns the same instant however often it is asked, so a page's save time can be compared
    /// exactly rather than within a tolerance.
    /// </summary>
    private sealed class FixedTime(DateTimeOffset at) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => at;
    }

    /// <summary>
    /// The diagonal makes a vertical flip visible: with side 8 the ink at (0, 0) would turn up at
    /// (0, 7). Apply comes after the pixel writes, so the finished picture is what callers get.
    /// </summary>
    internal static Texture Picture(int side, Color ink)
    {
        var t = new Texture(side, side, TextureFormat.RGBA32);
        t.Fill(Color.White);
        for (int i = 0; i < side; i++) t.SetPixel(i, i, ink);
        t.Apply();
        return t;
    }

    /// <summary>A whole page as the album writes it, straight into <paramref name="folder"/>.</summary>
    internal static AlbumEntry Seed(IFileFolder folder, int number, string matched = "Car_01", int level = 3)
    {
        // The defaults are all in range, so a page seeded this way loads unless the test spoils
        // it. The fractions 0.75 and 0.5 are exact in binary and survive the trip through JSON
        // unchanged.
        var entry = new AlbumEntry(number, level, "Bicycle", matched, 0.75f, 0.5f, new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        // Picture and side-car are both needed for a page to be listed; tests that want half a
        // page delete one of the two afterwards.
        folder.Write(entry.PictureFile, DoodlePng.Encode(Picture(8, Color.Black)));
        folder.Write(entry.InfoFile, entry.ToJson());
        return entry;
    }

    /// <summary>
    /// Sizes are compared before pixels, since a 2 by 8 and a 4 by 4 picture hold equally many
    /// pixels and could match as plain sequences.
    /// </summary>
    internal static bool SamePixels(Texture a, Texture b) =>
        a.Width == b.Width && a.Height == b.Height && a.GetPixels().SequenceEqual(b.GetPixels());

    private static DoodleAlbum AlbumOf(GameHarness h) => h.Get<DoodleAlbum>();

    /// <summary>
    /// Follows one painting from the board to the folder and compares three views of it: the
    /// album's entry, the doodle shown on the panel and the bytes in the files.
    /// </summary>
    [Fact]
    public void ThePaintingTakenIntoAFightIsTheNewestPageAndItsPngHoldsIt()
    {
        var folder = new MemoryFileFolder();
        var at = new DateTimeOffset(2026, 12, 24, 18, 30, 0, TimeSpan.FromHours(2));
        var h = Game(folder, time: new FixedTime(at));
        h.Step(2);
        h.StartPlayByPainting();
        // Copied before the fight button is pressed, so the later comparison does not depend on
        // what the board holds once the fight is on.
        var painted = h.Paint.Copy();
        h.Click(h.FightButton);
        h.Step();

        var album = AlbumOf(h);
        var doodle = h.Board.Panel.LastDoodle!;
        var page = Assert.Single(album.Entries);
        // The expected model and match come from the running game, not from fixed names, so the
        // test does not depend on which model the seed happens to draw.
        Assert.Equal((1, 1, h.Textures.GetCarrier(h.Textures.GetTargetTex())!.Name, h.Fight.Player!.GameObject.Name),
            (page.Number, page.Level, page.Model, page.Matched));
        Assert.Equal(doodle.Similarity, page.Similarity, 5);
        Assert.Equal(doodle.Likeness, page.Likeness, 5);
        Assert.Equal(doodle.Stars, page.Stars);
        // The clock runs two hours ahead of UTC, so 18:30 must be stored as 16:30; a page that
        // kept local time would fail here.
        Assert.Equal(at.UtcDateTime, page.SavedAt);
        Assert.Equal(new[] { "doodle-000001.json", "doodle-000001.png" }, folder.ListFiles().Order());
        var png = DoodlePng.Decode(folder.Read(page.PictureFile)!, "read back", out _)!;
        Assert.True(SamePixels(painted, png), "the PNG is the board as it was fought with, the right way up");
        // The comparison is by value, so each field that counts towards equality has to survive
        // being written to the side-car and read again. The 1 is the page number the reader
        // expects to find inside.
        Assert.Equal(page, AlbumEntry.FromJson(folder.Read(page.InfoFile), 1, out _));
    }

    /// <summary>
    /// Builds one folder with two sound pages and a range of faults, then checks that the faults
    /// cost only their own pages, are each logged by file name, and leave the files untouched.
    /// </summary>
    [Fact]
    public void DamagedAndForeignFilesAreSkippedWithALogLineAndLeftWhereTheyAre()
    {
        var folder = new MemoryFileFolder();
        Seed(folder, 1);
        Seed(folder, 2);
        folder.Write("notes.txt", "my doodles"u8);
        // Page 3 has a sound side-car but a picture with the wrong signature, so the fault has to
        // be found in the picture file.
        var notPng = Seed(folder, 3);
        folder.Write(notPng.PictureFile, "GIF89a not a png"u8);
        // The JSON stops in the middle of a field, as a write that was cut off would leave it.
        folder.Write(AlbumEntry.FileStem(4) + ".json", "{ \"number\": 4, \"level\": "u8);
        var lonePicture = Seed(folder, 5);
        folder.Delete(lonePicture.InfoFile);
        var loneInfo = Seed(folder, 6);
        folder.Delete(loneInfo.PictureFile);
        // Page 8's files are copied to the names of page 7 and the originals removed. The side-car
        // then says 8 while its name says 7, and that disagreement is what gets it skipped.
        var renamed = Seed(folder, 8);
        folder.Write(AlbumEntry.FileStem(7) + ".json", folder.Read(renamed.InfoFile)!);
        folder.Write(AlbumEntry.FileStem(7) + ".png", folder.Read(renamed.PictureFile)!);
        folder.Delete(renamed.InfoFile);
        folder.Delete(renamed.PictureFile);
        // A picture cut short: its header still reads, the pixels do not.
        var cut = Seed(folder, 9, matched: "Duck");
        var whole = folder.Read(cut.PictureFile)!;
        // Half the bytes are enough for the size in the header but not for the pixel data, so this
        // page passes the first scan and fails only when its picture is decoded.
        folder.Write(cut.PictureFile, whole.AsSpan(0, whole.Length / 2));
        // Taken after all the damage is done and before the game starts, so any file the album
        // deletes, renames or adds while reading shows up in the later comparison.
        var before = folder.ListFiles().Order().ToArray();

        var h = Game(folder).ExpectLog("DoodleAlbum: skipped ");
        h.Step(2);
        var album = AlbumOf(h);
        // Page 9 is still listed although its picture is cut, because listing does not decode
        // pixels. The order is newest first, by falling number.
        Assert.Equal(new[] { 9, 2, 1 }, album.Entries.Select(e => e.Number));
        foreach (var name in new[] { "notes.txt", notPng.PictureFile, "doodle-000004.json", lonePicture.PictureFile, loneInfo.InfoFile, "doodle-000007.json" })
            Assert.True(h.Log.Lines.Any(l => l.Level == LogLevel.Warning && l.Text.Contains("skipped " + name)), $"no line about {name}");

        // The cut picture is found out when the page asks for it, and leaves the album then.
        Texture? shown = null;
        bool answered = false;
        // The callback sets a flag as well as the picture, since a null picture alone could not be
        // told from a callback that never ran.
        album.LoadPicture(album.Entries[0], (_, picture) => { answered = true; shown = picture; });
        h.Step();
        Assert.True(answered);
        Assert.Null(shown);
        Assert.Equal(new[] { 2, 1 }, album.Entries.Select(e => e.Number));
        Assert.True(h.Log.Contains("skipped " + cut.PictureFile));
        Assert.Equal(before, folder.ListFiles().Order());
        Assert.Equal(0, h.Log.ErrorCount);

        // A new page never takes a number a damaged one holds.
        h.StartFight();
        h.Step();
        // The cut page 9 has already left the entries, where 2 is now the highest number, yet the
        // new page gets 10. Numbering therefore has to heed the files, or page 9's would be
        // overwritten.
        Assert.Equal(10, album.Entries[0].Number);
    }

    [Fact]
    public void OnlyTheNewestPagesAreKeptAndTheOldestAreDeleted()
    {
        // The number the README promises, written out: a test reading the code's own constant
        // would pass whatever the album kept.
        const int promised = 300;
        var folder = new MemoryFileFolder();
        // Fills the folder exactly to the limit, so nothing has to go at load and the one new page
        // made below pushes out exactly one old one.
        for (int n = 1; n <= promised; n++) Seed(folder, n);
        var h = Game(folder);
        h.Step(2);
        h.StartFight();
        h.Step();
        var album = AlbumOf(h);
        Assert.Equal(promised, album.Entries.Count);
        Assert.Equal(promised + 1, album.Entries[0].Number);
        // With pages 1 to 300 seeded and 301 added, the kept range is 2 to 301, so the last entry
        // is the second page ever written.
        Assert.Equal(2, album.Entries[^1].Number);
        Assert.Null(folder.Read("doodle-000001.png"));
        Assert.Null(folder.Read("doodle-000001.json"));
        Assert.NotNull(folder.Read("doodle-000002.png"));
        // Two files for each kept page, 600 in all. A deletion that removed only the picture or
        // only the side-car would leave 601.
        Assert.Equal(2 * promised, folder.ListFiles().Count);
    }

    [Fact]
    public void FilesFarTooLongForAPageAreSkippedUnread()
    {
        var folder = new MemoryFileFolder();
        Seed(folder, 1);
        var bloatedInfo = Seed(folder, 2);
        // One byte over the limit is the smallest file that must be refused. The rest of the array
        // stays zero after the copied JSON.
        var infoBytes = new byte[AlbumEntry.MaxFileBytes + 1];
        folder.Read(bloatedInfo.InfoFile)!.CopyTo(infoBytes, 0); // a real side-car with junk after it
        folder.Write(bloatedInfo.InfoFile, infoBytes);
        var bloatedPicture = Seed(folder, 3);
        var pictureBytes = new byte[DoodlePng.MaxFileBytes + 1];
        folder.Read(bloatedPicture.PictureFile)!.CopyTo(pictureBytes, 0); // its header still reads
        folder.Write(bloatedPicture.PictureFile, pictureBytes);

        var h = Game(folder).ExpectLog("DoodleAlbum: skipped ");
        h.Step(2);

        Assert.Equal(new[] { 1 }, AlbumOf(h).Entries.Select(e => e.Number));
        // The words "more than" tie the skip to the file's length; without them a parse error over
        // the trailing zeros would pass this test too.
        foreach (var name in new[] { bloatedInfo.InfoFile, bloatedPicture.PictureFile })
            Assert.True(h.Log.Lines.Any(l => l.Text.Contains("skipped " + name) && l.Text.Contains("more than")), $"no line about {name}");
        Assert.Equal(6, folder.ListFiles().Count); // skipped, never deleted
    }

    /// <summary>
    /// Unequal sides such as 3 by 5 expose swapped width and height, the 1 by 1 case is the
    /// smallest picture, and the three formats check that channel order does not leak into the
    /// file.
    /// </summary>
    [Theory]
    [InlineData(1, 1, TextureFormat.RGBA32)]
    [InlineData(3, 5, TextureFormat.RGB24)]
    [InlineData(7, 2, TextureFormat.ARGB32)]
    [InlineData(256, 256, TextureFormat.RGBA32)]
    public void APictureComesBackFromItsPngPixelForPixelTheRightWayUp(int width, int height, TextureFormat format)
    {
        var picture = new Texture(width, height, format);
        // The seed comes from the size, for example 3 * 31 + 5 = 98, so a failing case repeats
        // with the same pixels on the next run.
        var random = new Random(width * 31 + height);
        // Alpha is fixed at 255 for RGB24, which has no alpha channel to keep another value in;
        // the other formats get random alpha, so transparency has to survive as well.
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                picture.SetPixel(x, y, Color.FromBytes((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), format == TextureFormat.RGB24 ? (byte)255 : (byte)random.Next(256)));
        var png = DoodlePng.Encode(picture);
        Assert.True(DoodlePng.ReadSize(png, out int w, out int h));
        Assert.Equal((width, height), (w, h));
        var back = DoodlePng.Decode(png, "back", out var problem);
        Assert.True(back is not null, problem);
        Assert.True(SamePixels(picture, back!));
    }

    /// <summary>
    /// Covers an empty file, a PNG signature with nothing after it, and a GIF header. Both readers
    /// have to refuse by return value, because an exception would fail the test.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A })]
    [InlineData(new byte[] { (byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9', (byte)'a', 0, 0, 0, 0 })]
    public void WhatIsNotAWholePngIsRefusedWithAReason(byte[] bytes)
    {
        Assert.Null(DoodlePng.Decode(bytes, "bad", out var problem));
        Assert.NotEmpty(problem);
        Assert.False(DoodlePng.ReadSize(bytes, out _, out _));
    }

    /// <summary>
    /// A null problem marks a side-car that must be read; otherwise the text is a fragment the
    /// reason has to contain. The rows that omit the last argument expect no stars.
    /// </summary>
    [Theory]
    [InlineData("{\"number\":1,\"level\":2,\"model\":\"Bicycle\",\"matched\":\"Car_01\",\"similarity\":0.5,\"likeness\":0.5}", null)]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{\"number\":2,\"level\":2,\"model\":\"Bicycle\",\"matched\":\"Car_01\",\"similarity\":0.5,\"likeness\":0.5}", "number")]
    [InlineData("{\"number\":1,\"level\":0,\"model\":\"Bicycle\",\"matched\":\"Car_01\",\"similarity\":0.5,\"likeness\":0.5}", "level")]
    [InlineData("{\"number\":1,\"level\":2,\"model\":\"\",\"matched\":\"Car_01\",\"similarity\":0.5,\"likeness\":0.5}", "model")]
    [InlineData("{\"number\":1,\"level\":2,\"model\":\"Bicycle\",\"matched\":\"Car_01\",\"similarity\":1.5,\"likeness\":0.5}", "similarity")]
    [InlineData("{\"number\":1,\"level\":2,\"model\":\"Bicycle\",\"matched\":\"Car_01\",\"similarity\":0.5,\"likeness\":\"high\"}", "likeness")]
    [InlineData("\u00ff\u00fe garbage", "JSON")]
    [InlineData("{\"version\":2,\"number\":1,\"level\":2,\"model\":\"Bicycle\",\"matched\":\"Car_01\",\"similarity\":0.5,\"likeness\":0.9,\"stars\":3}", null, 3)]
    [InlineData("{\"version\":2,\"number\":1,\"level\":2,\"model\":\"Bicycle\",\"matched\":\"Car_01\",\"similarity\":0.5,\"likeness\":0.1,\"stars\":0}", null, 0)]
    [InlineData("{\"version\":2,\"number\":1,\"level\":2,\"model\":\"Bicycle\",\"matched\":\"Car_01\",\"similarity\":0.5,\"likeness\":0.9,\"stars\":4}", "stars")]
    [InlineData("{\"version\":2,\"number\":1,\"level\":2,\"model\":\"Bicycle\",\"matched\":\"Car_01\",\"similarity\":0.5,\"likeness\":0.9,\"stars\":\"three\"}", "stars")]
    public void ASideCarIsReadOnlyWhenEveryFieldIsThereAndInRange(string json, string? problem, int? stars = null)
    {
        // Latin-1 turns each character into one byte, so the garbage row really holds the bytes FF
        // FE, which are not valid UTF-8. The other rows are plain ASCII and come out the same
        // either way.
        var entry = AlbumEntry.FromJson(Encoding.Latin1.GetBytes(json), 1, out var why);
        if (problem is null)
        {
            Assert.NotNull(entry);
            Assert.Equal((1, 2, "Bicycle", "Car_01"), (entry!.Number, entry.Level, entry.Model, entry.Matched));
            // A page kept before there were stars has none to show, rather than none earned.
            Assert.Equal(stars, entry.Stars);
        }
        else
        {
            Assert.Null(entry);
            Assert.Contains(problem, why);
        }
    }

    /// <summary>A page names a championship round only when it says so; every other page, and every page kept before, reads as its level.</summary>
    [Theory]
    [InlineData("", null, "Level 5")]
    [InlineData(",\"round\":3,\"rival\":\"Bruno\"", null, "Round 3 \u00b7 Bruno")]
    [InlineData(",\"round\":3", null, "Championship round 3")]
    [InlineData(",\"round\":0,\"rival\":\"Bruno\"", "round", null)]
    [InlineData(",\"round\":\"three\"", "round", null)]
    [InlineData(",\"round\":3,\"rival\":\"\"", "rival", null)]
    [InlineData(",\"round\":3,\"rival\":7", "rival", null)]
    public void AChampionshipPageNamesItsRoundAndRivalAndAnyOtherPageItsLevel(string extra, string? problem, string? heading)
    {
        // The extra fields are spliced in before the closing brace, which is why each non-empty
        // row starts with a comma and the empty one still leaves valid JSON.
        var json = "{\"version\":3,\"number\":1,\"level\":5,\"model\":\"Bicycle\",\"matched\":\"Car_01\",\"similarity\":0.5,\"likeness\":0.9,\"stars\":2" + extra + "}";
        var entry = AlbumEntry.FromJson(Encoding.UTF8.GetBytes(json), 1, out var why);
        if (problem is not null)
        {
            Assert.Null(entry);
            Assert.Contains(problem, why);
            return;
        }
        Assert.True(entry is not null, why);
        Assert.Equal(heading, AlbumCell.Heading(entry!));
        // The round changes only the heading; the page still carries the campaign level it was
        // saved with.
        Assert.Equal(5, entry!.Level);
        // Writing the entry and reading it back must give an equal one, so round and rival are
        // kept when present and stay absent when they were not there.
        Assert.Equal(entry, AlbumEntry.FromJson(entry.ToJson(), 1, out _));
    }

    /// <summary>
    /// Uses the real save folder and two games in a row. The second can know the painting only from
    /// the files.
    /// </summary>
    [Fact]
    public void OnDiskTheAlbumGoesBesideTheSaveIsFinishedOnQuitAndIsReadByTheNextGame()
    {
        var dir = Path.Combine(Path.GetTempPath(), "doodle-album-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = new Log();
            // No album folder is registered here, unlike in Game, so the album has to choose its
            // own place from the preference store's folder.
            var h = new GameHarness(prefs: new JsonPreferenceStore(dir, log));
            var folder = Assert.IsType<DiskFileFolder>(AlbumOf(h).Folder);
            Assert.Equal(Path.Combine(Path.GetFullPath(dir), DoodleAlbum.FolderName), folder.Path);
            h.Step(2);
            h.StartPlayByPainting();
            var painted = h.Paint.Copy();
            h.Click(h.FightButton);
            h.Game.PrepareToQuit(); // waits for the worker: nothing the fight sent to the album is lost
            Assert.True(File.Exists(Path.Combine(folder.Path, "doodle-000001.png")));
            Assert.True(File.Exists(Path.Combine(folder.Path, "doodle-000001.json")));

            var next = new GameHarness(prefs: new JsonPreferenceStore(dir, log));
            var album = AlbumOf(next);
            // Loading runs apart from the game's steps, so the test waits for it with a limit of
            // ten seconds; without the wait the entries could still be empty below.
            Assert.True(album.Flush(TimeSpan.FromSeconds(10)));
            Assert.True(album.IsLoaded);
            var page = Assert.Single(album.Entries);
            Texture? shown = null;
            album.LoadPicture(page, (_, picture) => shown = picture);
            // The picture arrives through the callback, so a second wait is needed before it can
            // be inspected.
            Assert.True(album.Flush(TimeSpan.FromSeconds(10)));
            Assert.NotNull(shown);
            Assert.True(SamePixels(painted, shown!));
            Assert.Equal(0, next.Log.ErrorCount);
        }
        finally
        {
            // The directory may not exist if the test failed early, and deleting a missing one
            // would throw and hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void AFolderThatCannotBeWrittenCostsTheFileNotThePage()
    {
        var dir = Path.Combine(Path.GetTempPath(), "doodle-album-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // A file where the album's folder should be: nothing can ever be created under it.
            var blocker = Path.Combine(dir, "album");
            File.WriteAllText(blocker, "in the way");
            var h = Game(new DiskFileFolder(blocker)).ExpectLog("could not keep doodle-000001.png");
            h.Step(2);
            h.StartFight();
            var album = AlbumOf(h);
            // The write fails away from the game's steps, so its log line is certain to be there
            // only after the wait.
            Assert.True(album.Flush(TimeSpan.FromSeconds(10)));
            Assert.Equal(1, Assert.Single(album.Entries).Number);
            Assert.Contains(h.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("could not keep doodle-000001.png"));
            Assert.Equal(0, h.Log.ErrorCount);
            Assert.Equal("in the way", File.ReadAllText(blocker));
            // The game plays on and the page still shows this run's painting.
            Texture? shown = null;
            // There is no step or flush before the next assertion: a picture still in memory is
            // handed over during the call itself. Reading it from the folder could not work, since
            // nothing was written.
            album.LoadPicture(album.Entries[0], (_, p) => shown = p);
            Assert.Same(h.Board.Panel.LastDoodle!.Painting, shown);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
