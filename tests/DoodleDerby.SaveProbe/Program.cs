using DoodleDerby.Platform;

// Saves the game's preference store in a tight loop so a test can kill it mid-write. Every save
// writes one generation: all keys hold the same number, so a half-written state is visible.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: DoodleDerby.SaveProbe <data-folder>");
    return 2;
}

// Held like the game holds it: every round of the kill test starts after a SIGKILL of the last
// holder, so a lock the kernel failed to drop would stop the next round here.
Directory.CreateDirectory(args[0]);
using var folderLock = DataFolderLock.Acquire(args[0]);
if (folderLock.State != DataFolderLockState.Held)
{
    Console.WriteLine($"data folder lock: {folderLock.State} ({folderLock.Problem})");
    return 3;
}

var store = new JsonPreferenceStore(args[0], new Log());
int generation = store.GetInt("Generation", 0);

void SaveNext()
{
    generation++;
    store.SetInt("Generation", generation);
    store.SetInt("LevelNum", generation);
    store.SetInt("TotalMoney", generation * 3);
    store.SetString("Padding", new string('x', generation % 4096));
    store.Save();
}

// One save has returned before the test hears "ready", so the generation it names is on disk and
// a kill at any moment after it must leave that one or a later one. The first save also pays for
// the serialiser's warm-up, which on a loaded machine can outlast the test's whole wait.
SaveNext();
Console.WriteLine($"ready {generation}");
Console.Out.Flush();
while (true)
    SaveNext();
