using System.Globalization;
using DoodleDerby.Tests;

// Plays seeded level-1 fights of the shipped scene with scripted players and prints how they
// went, for tuning the upgrade tables. Run on demand:
//   dotnet run -c Release --project tools/DoodleDerby.Balance -- [--seeds N] [--first-seed S] [--players a,b] [--levels list] [--timeout s]
// --levels takes speed/damage pairs such as "1/1,2/1,1/2"; the default walks each upgrade up on
// its own and then both at the top. --tables DIR plays with DIR/MoveSpeed.json and DIR/Damage.json
// in place of the shipped tables, to try a tuning before shipping it.
// --championship plays whole championship runs instead, one line per player and upgrade pair
// (pairs 1/1, 3/3 and 5/5 unless --levels says otherwise, players hold, tap and timed tap);
// --per-round adds each rival's share of won fights when met on its own.

int seeds = 20, firstSeed = 1;
float timeout = FightRunner.DefaultTimeout;
string? players = null, levels = null, tablesDir = null;
bool championship = false, perRound = false;
try
{
    for (int i = 0; i < args.Length; i++)
    {
        string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
        switch (args[i])
        {
            case "--seeds": seeds = Whole(args[i], Next()); break;
            case "--first-seed": firstSeed = Whole(args[i], Next()); break;
            case "--players": players = Next(); break;
            case "--levels": levels = Next(); break;
            case "--tables": tablesDir = Next(); break;
            case "--championship": championship = true; break;
            case "--per-round": perRound = true; break;
            case "--timeout":
                string option = args[i], text = Next();
                if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out timeout) || !(timeout > 0f))
                    throw new ArgumentException($"{option} takes a number of seconds above 0, not '{text}'");
                break;
            case "--help":
                Console.WriteLine("options: --seeds N (20) --first-seed S (1) --players idle,hold,\"press again\",\"slow press again\",random --levels 1/1,2/1,... --tables DIR --timeout seconds (60)");
                Console.WriteLine("         --championship [--per-round] (players hold, tap, \"timed tap\"; levels 1/1,3/3,5/5)");
                return 0;
            default:
                throw new ArgumentException($"unknown option {args[i]}; try --help");
        }
    }
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
if (seeds < 1)
{
    Console.Error.WriteLine("--seeds must be at least 1");
    return 2;
}

var pairs = new List<(int Speed, int Damage)>();
if (levels is null)
{
    // Gives ten pairs: 1/1 to 5/1, then 1/2 to 1/5, then 5/5. Damage starts at 2 because 1/1 is
    // already in the list.
    for (int s = 1; s <= 5; s++) pairs.Add((s, 1));
    for (int d = 2; d <= 5; d++) pairs.Add((1, d));
    pairs.Add((5, 5));
}
else
{
    foreach (var pair in levels.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
    {
        var parts = pair.Split('/');
        if (parts.Length != 2 || !int.TryParse(parts[0], out int sp) || !int.TryParse(parts[1], out int dm) || sp < 1 || dm < 1)
        {
            Console.Error.WriteLine($"--levels: '{pair}' is not speed/damage (levels from 1)");
            return 2;
        }
        pairs.Add((sp, dm));
    }
}

if (championship)
{
    if (levels is null) pairs = [(1, 1), (3, 3), (5, 5)];
    var champSeeds = Enumerable.Range(firstSeed, seeds).ToList();
    var drivers = ChampionshipRunner.Drivers
        .Where(d => players is null || players.Split(',', StringSplitOptions.TrimEntries).Contains(d.Name, StringComparer.OrdinalIgnoreCase))
        .ToList();
    if (drivers.Count == 0)
    {
        Console.Error.WriteLine($"--players: none of '{players}' is a championship player ({string.Join(", ", ChampionshipRunner.Drivers.Select(d => d.Name))})");
        return 2;
    }
    var watch = System.Diagnostics.Stopwatch.StartNew();
    int played = 0;
    foreach (var (name, make) in drivers)
        foreach (var (sp, dm) in pairs)
        {
            var runs = ChampionshipRunner.Measure(make, champSeeds, sp, dm);
            played += runs.Count;
            Console.Write(ChampionshipRunner.Line(name, sp, dm, runs));
            if (perRound)
            {
                var shares = ChampionshipRunner.RoundShares(make, champSeeds, sp, dm);
                Console.Write("   rounds won alone: " + string.Join(" ", shares.Select(p => (p * 100).ToString("0", CultureInfo.InvariantCulture))));
            }
            Console.WriteLine();
        }
    Console.Error.WriteLine($"{played} runs in {watch.Elapsed.TotalSeconds:0.0} s");
    return 0;
}

// Names match in any letter case, and the run stops only if none matches. Results follow the order
// of BalanceReport.Drivers, not the order typed.
var chosen = BalanceReport.Drivers
    .Where(d => players is null || players.Split(',', StringSplitOptions.TrimEntries).Contains(d.Name, StringComparer.OrdinalIgnoreCase))
    .ToList();
if (chosen.Count == 0)
{
    Console.Error.WriteLine($"--players: none of '{players}' is a scripted player ({string.Join(", ", BalanceReport.Drivers.Select(d => d.Name))})");
    return 2;
}

Dictionary<string, string>? tables = null;
if (tablesDir is not null)
{
    tables = new Dictionary<string, string>();
    // Keys are resource paths without an extension, values the JSON text. Both files must exist,
    // even to try a change to one.
    foreach (var (path, file) in new[] { ("UpgradeData/MoveSpeed", "MoveSpeed.json"), ("UpgradeData/Damage", "Damage.json") })
    {
        var full = Path.Combine(tablesDir, file);
        if (!File.Exists(full))
        {
            Console.Error.WriteLine($"--tables: {full} is missing");
            return 2;
        }
        tables[path] = File.ReadAllText(full);
    }
}

var seedList = Enumerable.Range(firstSeed, seeds).ToList();
var cells = new List<BalanceCell>();
var clock = System.Diagnostics.Stopwatch.StartNew();
// Pairs form the outer loop, so the players' cells for one pair sit together.
foreach (var (speed, damage) in pairs)
    foreach (var (name, make) in chosen)
        cells.Add(BalanceReport.Measure(name, make, seedList, speed, damage, tables, timeout));

Console.WriteLine($"Level 1, seeds {firstSeed}..{firstSeed + seeds - 1}, fights decided within {timeout:0} s of the hand-over.");
Console.WriteLine();
Console.Write(BalanceReport.Format(cells));
// Goes to stderr so that redirected stdout holds just the report.
Console.Error.WriteLine($"{cells.Sum(c => c.Count)} fights in {clock.Elapsed.TotalSeconds:0.0} s");
return 0;

// Accepts negative numbers, hence the separate check on seeds. Its exception is caught by the try
// around the option loop.
static int Whole(string option, string text) =>
    int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : throw new ArgumentException($"{option} takes a whole number, not '{text}'");
