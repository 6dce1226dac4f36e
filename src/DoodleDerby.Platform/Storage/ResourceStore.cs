using System.Text.Json;

namespace DoodleDerby.Platform;

/// <summary>A data asset that could not be loaded; the message names the asset and the file.</summary>
public sealed class ResourceLoadException : Exception
{
    public ResourceLoadException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Loads data assets by path ("UpgradeData/MoveSpeed") from the folder the game ships its data files
/// in, or from a dictionary (tests). A path names <c>&lt;path&gt;.json</c>, then <c>&lt;path&gt;.txt</c>,
/// then the exact name. Paths are always relative to the root: "..", absolute paths and drive letters
/// are refused, so a data path can never reach outside the game's files.
/// </summary>
public sealed class ResourceStore
{
    private static readonly string[] Extensions = { ".json", ".txt", "" };

    /// <summary>Lenient on purpose: the tables are authored by hand.</summary>
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    private readonly string? _root;
    private readonly Dictionary<string, string>? _memory;
    private readonly Log _log;

    /// <summary>Assets under <paramref name="rootFolder"/>.</summary>
    public ResourceStore(string rootFolder, Log? log = null)
    {
        _root = Path.GetFullPath(rootFolder);
        _log = log ?? new Log();
    }

    /// <summary>Assets held in memory, keyed by path with or without the extension ("UpgradeData/Damage.json").</summary>
    public ResourceStore(IReadOnlyDictionary<string, string> assets, Log? log = null)
    {
        _memory = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var kv in assets) _memory[kv.Key.Replace('\\', '/')] = kv.Value;
        _log = log ?? new Log();
    }

    /// <summary>The folder next to the running program, where the build copies the data files.</summary>
    public static ResourceStore FromAppFolder(string subFolder, Log? log = null) =>
        new(Path.Combine(AppContext.BaseDirectory, subFolder), log);

    /// <summary>The root folder, or null for an in-memory store.</summary>
    public string? Root => _root;

    public bool Exists(string path) => Normalise(path, out var clean, out _) && Locate(clean) is not null;

    /// <summary>The asset's text, or false with a log line saying why (bad path, missing, unreadable).</summary>
    public bool TryLoadText(string path, out string text)
    {
        text = "";
        if (!Normalise(path, out var clean, out var problem))
        {
            _log.Warning($"Resources: refused path '{path}': {problem}.");
            return false;
        }
        var where = Locate(clean);
        if (where is null)
        {
            _log.Warning($"Resources: no asset '{clean}' ({Describe(clean)}).");
            return false;
        }
        try
        {
            text = Read(where);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Resources: could not read '{where}': {ex.Message}.");
            return false;
        }
    }

    /// <summary>The asset's text; throws <see cref="ResourceLoadException"/> naming the file when it cannot be had.</summary>
    public string LoadText(string path)
    {
        if (!Normalise(path, out var clean, out var problem))
            throw new ResourceLoadException($"Resource path '{path}' refused: {problem}.");
        var where = Locate(clean) ?? throw new ResourceLoadException($"Resource '{clean}' not found ({Describe(clean)}).");
        try { return Read(where); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ResourceLoadException($"Resource '{clean}' could not be read from {where}: {ex.Message}", ex);
        }
    }

    /// <summary>Deserialises the asset; errors name the file and, for bad JSON, the line and column.</summary>
    public T LoadJson<T>(string path)
    {
        string text = LoadText(path);
        string where = Locate(Normalise(path, out var clean, out _) ? clean : path) ?? path;
        try
        {
            return JsonSerializer.Deserialize<T>(text, JsonOptions)
                   ?? throw new ResourceLoadException($"Resource '{clean}' ({where}) holds null, not a {typeof(T).Name}.");
        }
        catch (JsonException ex)
        {
            string at = ex.LineNumber is long line ? $" at line {line + 1}, column {(ex.BytePositionInLine ?? 0) + 1}" : "";
            throw new ResourceLoadException($"Resource '{clean}' ({where}) is not a valid {typeof(T).Name}{at}: {ex.Message}", ex);
        }
    }

    /// <summary>Like <see cref="LoadJson{T}"/> but logs the error and answers false.</summary>
    public bool TryLoadJson<T>(string path, out T? value)
    {
        try
        {
            value = LoadJson<T>(path);
            return true;
        }
        catch (ResourceLoadException ex)
        {
            _log.Warning($"Resources: {ex.Message}");
            value = default;
            return false;
        }
    }

    // ---- paths ---------------------------------------------------------------------------------------

    internal static bool Normalise(string path, out string clean, out string problem)
    {
        clean = "";
        problem = "";
        if (string.IsNullOrWhiteSpace(path)) { problem = "it is empty"; return false; }
        string p = path.Trim().Replace('\\', '/');
        if (p.StartsWith('/') || Path.IsPathRooted(p) || (p.Length >= 2 && p[1] == ':'))
        {
            problem = "absolute paths are not allowed";
            return false;
        }
        var parts = new List<string>();
        foreach (var part in p.Split('/'))
        {
            if (part.Length == 0 || part == ".") continue;
            if (part == "..") { problem = "'..' would leave the data folder"; return false; }
            if (part.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || part.Contains(':'))
            {
                problem = $"'{part}' is not a valid file name";
                return false;
            }
            parts.Add(part);
        }
        if (parts.Count == 0) { problem = "it names no file"; return false; }
        clean = string.Join('/', parts);
        return true;
    }

    /// <summary>The file (or dictionary key) holding the asset, or null.</summary>
    private string? Locate(string clean)
    {
        foreach (var ext in Extensions)
        {
            string candidate = clean + ext;
            if (_memory is not null)
            {
                if (_memory.ContainsKey(candidate)) return candidate;
                continue;
            }
            string full = Path.GetFullPath(Path.Combine(_root!, candidate));
            // Belt and braces after the segment check: the combined path must still sit under the root.
            if (!full.StartsWith(_root! + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            if (File.Exists(full)) return full;
        }
        return null;
    }

    private string Read(string where) => _memory is not null ? _memory[where] : File.ReadAllText(where);

    private string Describe(string clean) => _memory is not null
        ? $"looked for {string.Join(", ", Extensions.Select(e => $"\"{clean + e}\""))} in memory"
        : $"looked for {string.Join(", ", Extensions.Select(e => Path.Combine(_root!, clean + e)))}";
}
