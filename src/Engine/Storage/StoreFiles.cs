using System.Runtime.InteropServices;

namespace Artillery.Engine.Storage;

/// <summary>
/// The file operations the file store is built from. Tests put a disk in its place that fails, fills
/// up or is cut off in the middle of a save, to see what a restarted game would find.
/// </summary>
internal interface IStoreFiles
{
    /// <summary>True when a file or a folder stands at <paramref name="path"/>.</summary>
    bool Exists(string path);

    bool FileExists(string path);

    /// <summary>True when a folder, a pipe or another thing that is not a regular file stands at <paramref name="path"/>.</summary>
    bool IsOther(string path);

    /// <summary>The whole file; an <see cref="IOException"/> says why when it is not a regular file of a save's size.</summary>
    byte[] ReadAllBytes(string path);

    void CreateDirectory(string path);

    /// <summary>Creates or truncates the file, writes the bytes and waits until they are on the disk.</summary>
    void WriteDurably(string path, byte[] bytes);

    /// <summary>Renames <paramref name="source"/> over <paramref name="target"/> in one step.</summary>
    void Replace(string source, string target);

    /// <summary>Renames a file, or whatever else stands there, to a name that is not taken.</summary>
    void Move(string source, string target);

    /// <summary>Makes a rename inside the folder durable.</summary>
    void SyncDirectory(string path);

    void Delete(string path);
}

/// <summary>The real disk.</summary>
internal sealed class DiskFiles : IStoreFiles
{
    public static readonly DiskFiles Instance = new();

    private bool _canSync = true;

    private DiskFiles()
    {
    }

    public bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    public bool FileExists(string path) => File.Exists(path);

    public bool IsOther(string path) => RegularFile.IsOther(path);

    public byte[] ReadAllBytes(string path) => RegularFile.Read(path, FileStore.MaxFileBytes);

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public void WriteDurably(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    public void Replace(string source, string target) => File.Move(source, target, overwrite: true);

    public void Move(string source, string target)
    {
        if (Directory.Exists(source))
            Directory.Move(source, target);
        else
            File.Move(source, target, overwrite: false);
    }

    public void SyncDirectory(string path)
    {
        // The rename lives in the folder's own entry list; until that reaches the disk a power cut
        // can bring back the old file. Windows has no such step to take.
        if (OperatingSystem.IsWindows() || !_canSync)
            return;
        try
        {
            var fd = Open(path, 0);
            if (fd < 0)
                return;
            // A file system that cannot sync a folder (some network mounts) still has the file renamed.
            _ = Fsync(fd);
            _ = Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _canSync = false;
        }
    }

    public void Delete(string path) => File.Delete(path);

    [DllImport("libc", EntryPoint = "open")]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync")]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
