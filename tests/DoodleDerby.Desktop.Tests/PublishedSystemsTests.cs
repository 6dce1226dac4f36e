using System.Buffers.Binary;
using System.Reflection.PortableExecutable;
using System.Text.Json;

namespace DoodleDerby.Desktop.Tests;

/// <summary>
/// What the Windows and macOS profiles put in a player's hands, read off the published files (no
/// Windows or Mac here to run them on; the Windows one also runs under Wine, in its own tests).
/// </summary>
[Collection(PublishedGame.Name)]
public class PublishedSystemsTests
{
    private static string Repo => Publishes.Repo();

    /// <summary>Names that belong to another system's publish, or to none.</summary>
    private static void HoldsNothingOfOtherSystems(string folder, string system)
    {
        Assert.False(Directory.Exists(Path.Combine(folder, "packaging")), $"The {system} publish carries the Linux launcher files.");
        var stray = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f))
            .Where(f => f.EndsWith(".pdb", StringComparison.Ordinal)
                        || (system != "Linux" && f.EndsWith(".so", StringComparison.Ordinal))
                        || (system != "Windows" && (f.EndsWith(".exe", StringComparison.Ordinal) || f == "raylib.dll"))
                        || (system != "macOS" && f.EndsWith(".dylib", StringComparison.Ordinal)))
            .ToList();
        Assert.True(stray.Count == 0, $"The {system} publish holds {string.Join(", ", stray)}.");
        foreach (var shipped in new[] { "Assets/Fonts/DejaVuSans.ttf", "DoodleDerby.Desktop.r2r.dll", "DoodleDerby.Desktop.dll" })
            Assert.True(File.Exists(Path.Combine(folder, shipped)), $"{shipped} is not in the {system} publish.");
    }

    [Fact]
    public void TheWindowsFolderIsAWindowProgramWithTheGamesIcon()
    {
        string folder = Publishes.Folder("win-x64");
        string exe = Path.Combine(folder, "DoodleDerby.Desktop.exe");
        Assert.True(File.Exists(exe), "No DoodleDerby.Desktop.exe in the Windows publish.");
        Assert.True(File.Exists(Path.Combine(folder, "raylib.dll")), "No raylib.dll beside the program.");
        HoldsNothingOfOtherSystems(folder, "Windows");

        using var pe = new PEReader(File.OpenRead(exe));
        var headers = pe.PEHeaders;
        Assert.Equal(Machine.Amd64, headers.CoffHeader.Machine);
        // A console program would open a terminal window behind the game.
        Assert.Equal(Subsystem.WindowsGui, headers.PEHeader!.Subsystem);

        // The icon Explorer shows is the program's icon group, and each of its pictures is the
        // checked-in file's, byte for byte (that file is checked against the drawing code).
        var resources = Resources(pe);
        const int Icon = 3, IconGroup = 14;
        Assert.True(resources.ContainsKey(IconGroup), "The program has no icon.");
        var group = resources[IconGroup].Single().Data;
        int count = BinaryPrimitives.ReadUInt16LittleEndian(group.AsSpan(4));
        var ico = File.ReadAllBytes(Path.Combine(Repo, "packaging", "windows", "doodle-derby.ico"));
        Assert.Equal(BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)), count);
        var icons = resources[Icon].ToDictionary(r => r.Id, r => r.Data);
        for (int i = 0; i < count; i++)
        {
            var entry = group.AsSpan(6 + 14 * i, 14);
            int id = BinaryPrimitives.ReadUInt16LittleEndian(entry[12..]);
            var inFile = ico.AsSpan(6 + 16 * i, 16);
            Assert.True(entry[..12].SequenceEqual(inFile[..12]), $"Icon entry {i} does not describe the file's picture {i}.");
            int length = BinaryPrimitives.ReadInt32LittleEndian(inFile[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(inFile[12..]);
            Assert.True(icons.TryGetValue(id, out var picture) && picture.AsSpan().SequenceEqual(ico.AsSpan(offset, length)),
                $"The program's icon picture {i} is not the file's.");
        }

        // Under Wine the runtime dies at start with write-xor-execute code pages.
        using var config = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "DoodleDerby.Desktop.runtimeconfig.json")));
        var properties = config.RootElement.GetProperty("runtimeOptions").GetProperty("configProperties");
        Assert.False(properties.GetProperty("System.Runtime.EnableWriteXorExecute").GetBoolean());
    }

    [Theory]
    [InlineData("osx-arm64", 0x0100000C)]
    [InlineData("osx-x64", 0x01000007)]
    public void TheMacPublishIsAnAppBundle(string profile, int cpu)
    {
        string macos = Publishes.Folder(profile);
        string bundle = Publishes.Bundle(profile);
        Assert.Equal("Doodle Derby.app", Path.GetFileName(bundle));
        string contents = Path.Combine(bundle, "Contents");
        Assert.Equal(File.ReadAllText(Path.Combine(Repo, "packaging", "macos", "Info.plist")), File.ReadAllText(Path.Combine(contents, "Info.plist")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(Repo, "packaging", "macos", "doodle-derby.icns")),
            File.ReadAllBytes(Path.Combine(contents, "Resources", "doodle-derby.icns")));
        // Only the three parts a bundle has: the rest of the game lives in MacOS.
        Assert.Equal(new[] { "Info.plist", "MacOS", "Resources" }, Directory.EnumerateFileSystemEntries(contents).Select(Path.GetFileName).Order());
        HoldsNothingOfOtherSystems(macos, "macOS");

        string program = Path.Combine(macos, "DoodleDerby.Desktop");
        Assert.True(File.Exists(program), "No program in Contents/MacOS under the name Info.plist gives.");
        if (!OperatingSystem.IsWindows())
            Assert.True(File.GetUnixFileMode(program).HasFlag(UnixFileMode.UserExecute), "The program is not executable.");
        var host = MachO.Read(File.ReadAllBytes(program));
        Assert.Equal(cpu, host.Cpu);
        // Apple silicon runs no code without at least an ad-hoc signature.
        Assert.True(host.Signed, "The program carries no code signature.");
        Assert.Equal(cpu, MachO.Read(File.ReadAllBytes(Path.Combine(macos, "libraylib.dylib"))).Cpu);

        // The bundle asks for the newest system any of its native files was built for: an older
        // Mac then says the game needs a newer macOS instead of the game dying at start.
        var plist = File.ReadAllText(Path.Combine(contents, "Info.plist"));
        var min = System.Text.RegularExpressions.Regex.Match(plist, @"<key>LSMinimumSystemVersion</key>\s*<string>([\d.]+)</string>");
        Assert.True(min.Success);
        var asked = Version.Parse(min.Groups[1].Value.Contains('.') ? min.Groups[1].Value : min.Groups[1].Value + ".0");
        foreach (var file in Directory.EnumerateFiles(macos))
        {
            if (!(file.EndsWith(".dylib", StringComparison.Ordinal) || file == program)) continue;
            var built = MachO.Read(File.ReadAllBytes(file)).MinimumSystem;
            Assert.True(built is null || built <= asked, $"{Path.GetFileName(file)} needs macOS {built}, the bundle asks for {asked}.");
        }
    }

    /// <summary>Each resource of a Windows program by type: its id and its data.</summary>
    private static Dictionary<int, List<(int Id, byte[] Data)>> Resources(PEReader pe)
    {
        var directory = pe.PEHeaders.PEHeader!.ResourceTableDirectory;
        Assert.True(directory.Size > 0, "The program has no resources.");
        var section = pe.GetSectionData(directory.RelativeVirtualAddress).GetContent().ToArray();
        int sectionStart = directory.RelativeVirtualAddress;
        var result = new Dictionary<int, List<(int, byte[])>>();

        IEnumerable<(int Id, int Offset, bool IsDirectory)> Entries(int at)
        {
            int named = BinaryPrimitives.ReadUInt16LittleEndian(section.AsSpan(at + 12));
            int ids = BinaryPrimitives.ReadUInt16LittleEndian(section.AsSpan(at + 14));
            for (int i = 0; i < named + ids; i++)
            {
                uint name = BinaryPrimitives.ReadUInt32LittleEndian(section.AsSpan(at + 16 + 8 * i));
                uint target = BinaryPrimitives.ReadUInt32LittleEndian(section.AsSpan(at + 20 + 8 * i));
                yield return ((name & 0x80000000) != 0 ? -1 : (int)name, (int)(target & 0x7FFFFFFF), (target & 0x80000000) != 0);
            }
        }

        foreach (var type in Entries(0).Where(e => e.IsDirectory))
            foreach (var name in Entries(type.Offset).Where(e => e.IsDirectory))
                foreach (var language in Entries(name.Offset).Where(e => !e.IsDirectory))
                {
                    int rva = BinaryPrimitives.ReadInt32LittleEndian(section.AsSpan(language.Offset));
                    int size = BinaryPrimitives.ReadInt32LittleEndian(section.AsSpan(language.Offset + 4));
                    if (!result.TryGetValue(type.Id, out var list)) result[type.Id] = list = new();
                    list.Add((name.Id, section.AsSpan(rva - sectionStart, size).ToArray()));
                }
        return result;
    }

    /// <summary>The little a test needs from a 64-bit Mach-O file: its processor, whether it is signed, the oldest macOS it was built for.</summary>
    private sealed record MachO(int Cpu, bool Signed, Version? MinimumSystem)
    {
        public static MachO Read(byte[] file)
        {
            Assert.True(BinaryPrimitives.ReadUInt32LittleEndian(file) == 0xFEEDFACF, "Not a 64-bit Mach-O file (a universal one would need its slices read).");
            int cpu = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4));
            int commands = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(16));
            bool signed = false;
            Version? minimum = null;
            for (int i = 0, at = 32; i < commands; i++)
            {
                uint command = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at));
                int size = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at + 4));
                const uint CodeSignature = 0x1D, BuildVersion = 0x32, MinimumMacOS = 0x24;
                if (command == CodeSignature) signed = true;
                else if (command is BuildVersion or MinimumMacOS)
                {
                    uint packed = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + (command == BuildVersion ? 12 : 8)));
                    minimum = new Version((int)(packed >> 16), (int)((packed >> 8) & 0xFF));
                }
                at += size;
            }
            return new MachO(cpu, signed, minimum);
        }
    }
}
