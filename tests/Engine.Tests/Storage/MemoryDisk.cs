using System.Text;
using Artillery.Engine.Storage;

namespace Artillery.Engine.Tests.Storage;

/// <summary>
/// A disk in memory for the file store. It records what is done to it, fails on demand, and can be
/// copied at any moment: the copy is what a game killed at that moment would find when it starts again.
/// </summary>
internal sealed class MemoryDisk : IStoreFiles
{
    public const string Folder = "/data/Artillery";
    public const string PrefsPath = Folder + "/prefs.json";

    private readonly Dictionary<string, byte[]> _files;
    private readonly HashSet<string> _folders;

    /// <summary>A disk on which the data folder exists and is empty.</summary>
    public MemoryDisk()
        : this(new Dictionary<string, byte[]>(StringComparer.Ordinal), new HashSet<string>(StringComparer.Ordinal) { Folder })
    {
    }

    private MemoryDisk(Dictionary<string, byte[]> files, HashSet<string> folders)
    {
        _files = files;
        _folders = folders;
    }

    /// <summary>Every change made to the disk, as "write prefs.json.tmp", "replace prefs.json.tmp prefs.json", "sync Artillery".</summary>
    public List<string> Changes { get; } = new();

    /// <summary>
    /// Asked before each change with its name ("mkdir", "write", "replace", "move", "sync", "delete") and path;
    /// an exception it returns is thrown in place of the change. A write that fails has put half its bytes down.
    /// </summary>
    public Func<string, string, Exception?>? Fault { get; set; }

    /// <summary>Asked at the same points as <see cref="Fault"/>, when the change is about to happen (a write: half done).</summary>
    public Action<string, string>? Before { get; set; }

    public IEnumerable<string> Names => _files.Keys.Select(Path.GetFileName).Select(n => n!).Order(StringComparer.Ordinal);

    public MemoryDisk Copy() =>
        new(_files.ToDictionary(f => f.Key, f => f.Value.ToArray(), StringComparer.Ordinal), new HashSet<string>(_folders, StringComparer.Ordinal));

    public string Text(string path) => Encoding.UTF8.GetString(_files[path]);

    public byte[] Bytes(string path) => _files[path];

    public void Put(string path, string text) => Put(path, Encoding.UTF8.GetBytes(text));

    public void Put(string path, byte[] bytes)
    {
        _folders.Add(Path.GetDirectoryName(path)!);
        _files[path] = bytes.ToArray();
    }

    /// <summary>What a new run of the game reads from this disk.</summary>
    public FileStore Open(string path = PrefsPath) => new(path, this);

    public bool Exists(string path) => _files.ContainsKey(path) || _folders.Contains(path);

    public bool FileExists(string path) => _files.ContainsKey(path);

    public bool IsOther(string path) => _folders.Contains(path);

    public byte[] ReadAllBytes(string path) =>
        _files.TryGetValue(path, out var bytes) ? bytes.ToArray() : throw new FileNotFoundException("no such file", path);

    public void CreateDirectory(string path)
    {
        if (_folders.Contains(path))
            return;
        Change("mkdir", path);
        _folders.Add(path);
    }

    public void WriteDurably(string path, byte[] bytes)
    {
        RequireFolder(path);
        _files[path] = bytes[..(bytes.Length / 2)];
        Change("write", path);
        _files[path] = bytes.ToArray();
    }

    public void Replace(string source, string target)
    {
        Change("replace", source, target);
        _files[target] = Take(source);
    }

    public void Move(string source, string target)
    {
        if (!_files.ContainsKey(source))
            throw new FileNotFoundException("no such file", source);
        Change("move", source, target);
        if (Exists(target))
            throw new IOException($"{target} exists");
        _files[target] = Take(source);
    }

    public void SyncDirectory(string path) => Change("sync", path);

    public void Delete(string path)
    {
        if (!_files.ContainsKey(path))
            return;
        Change("delete", path);
        _files.Remove(path);
    }

    private void Change(string what, string path, string? to = null)
    {
        Before?.Invoke(what, path);
        if (Fault?.Invoke(what, path) is { } failure)
            throw failure;
        Changes.Add(to is null ? $"{what} {Path.GetFileName(path)}" : $"{what} {Path.GetFileName(path)} {Path.GetFileName(to)}");
    }

    private void RequireFolder(string path)
    {
        if (!_folders.Contains(Path.GetDirectoryName(path)!))
            throw new DirectoryNotFoundException(path);
    }

    private byte[] Take(string source)
    {
        if (!_files.Remove(source, out var bytes))
            throw new FileNotFoundException("no such file", source);
        return bytes;
    }
}
