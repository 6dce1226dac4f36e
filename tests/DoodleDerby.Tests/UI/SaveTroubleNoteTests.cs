using DoodleDerby.Album;
using DoodleDerby.Platform;
using DoodleDerby.Tests.Album;
using DoodleDerby.UI;

namespace DoodleDerby.Tests.UI;

/// <summary>A save that fails is told to the player on screen, once, and the note goes by itself.</summary>
public class SaveTroubleNoteTests
{
    /// <summary>A folder on a full disk: it reads what it holds and refuses every write.</summary>
    private sealed class FullDiskFolder : IFileFolder
    {
        private readonly MemoryFileFolder _inner = new();
        public int Refused { get; private set; }
        public string Where => "a full disk";
        public bool IsSlow => false;
        public IReadOnlyList<string> ListFiles() => _inner.ListFiles();
        public byte[]? Read(string name, int maxBytes = int.MaxValue) => _inner.Read(name, maxBytes);
        public void Delete(string name) => _inner.Delete(name);

        public void Write(string name, ReadOnlySpan<byte> bytes)
        {
            Refused++;
            throw new IOException("No space left on device", 28);
        }
    }

    public static IEnumerable<object[]> Failures()
    {
        yield return new object[] { "album on a full disk", "Could not save your doodle in the album: the disk is full" };
        yield return new object[] { "save folder blocked", "Could not save your progress (see the log)" };
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedSaveShowsItsNoteOnceAndTheNoteGoesByItself(string failure, string note)
    {
        bool album = failure == "album on a full disk";
        var full = new FullDiskFolder();
        // A plain file where the data folder should be: no folder can be made under it.
        string blocked = Path.Combine(Path.GetTempPath(), "dd-blocked-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocked, "not a folder");
        try
        {
            var h = album
                ? DoodleAlbumTests.Game(full).ExpectLog("DoodleAlbum: could not keep")
                : new GameHarness(prefs: new JsonPreferenceStore(blocked, new Log()));
            var shown = h.Scene.FindComponents<SaveTroubleNote>(includeInactive: true).Single();
            if (album)
            {
                h.Step(2);
                Assert.Null(shown.Shown); // nothing has failed yet
                h.StartPlayByPainting();
                h.Click(h.FightButton);
            }
            h.TickUntil(() => shown.Shown is not null, 2f, "the note");
            Assert.Equal(note, shown.Shown);

            // It stays long enough to read, then goes; the failures behind it (the store retries
            // every few frames) do not bring it back.
            h.StepSeconds(SaveTroubleNote.ShowSeconds - 0.5f);
            Assert.Equal(note, shown.Shown);
            h.StepSeconds(1f);
            Assert.Null(shown.Shown);
            h.StepSeconds(3f);
            Assert.Null(shown.Shown);
            if (album) Assert.True(full.Refused > 0);
        }
        finally
        {
            File.Delete(blocked);
        }
    }
}
