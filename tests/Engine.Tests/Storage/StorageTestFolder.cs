/*
 * Gives a test a real directory with a new GUID in its name, so tests do not see each other's
 * files.
 */
namespace Artillery.Engine.Tests.Storage;

/// <summary>A fresh folder under the system temp folder, removed with everything in it.</summary>
public sealed class StorageTestFolder : IDisposable
{
    public StorageTestFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "artillery-storage-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Ordinal sorting makes the result independent of culture and of the order the file system
    /// lists entries.
    /// </summary>
    public string[] Names() =>
        Directory.GetFileSystemEntries(Path).Select(System.IO.Path.GetFileName).Select(n => n!).Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        if (Directory.Exists(Path))
            Directory.Delete(Path, recursive: true);
    }
}
