using System.Runtime.InteropServices;

namespace Artillery.Engine.Storage;

/// <summary>
/// Reads files that should be ordinary files on a disk (the save file, a font). A pipe would block the read
/// forever, a device never ends and a huge file fills the memory, so those are refused with an
/// <see cref="IOException"/> that says what stands there.
/// </summary>
internal static class RegularFile
{
    /// <summary>
    /// The whole file; throws <see cref="IOException"/> when it is not a regular file of at most <paramref name="maxBytes"/>,
    /// with a message that says what stands there without the path ("a folder, not a file").
    /// </summary>
    public static byte[] Read(string path, long maxBytes)
    {
        if (Directory.Exists(path))
            throw new IOException("a folder, not a file");
        return UsesLibc ? ReadUnix(path, maxBytes) : ReadPortable(path, maxBytes);
    }

    /// <summary>True when something other than a regular file (a folder, a pipe, a socket) stands at <paramref name="path"/>.</summary>
    public static bool IsOther(string path)
    {
        if (Directory.Exists(path))
            return true;
        if (!File.Exists(path) || !UsesLibc)
            return false;
        var fd = OpenForProbe(path, out var errno);
        if (fd < 0)
            return errno == Enxio;
        try
        {
            return LSeek(fd, 0, SeekEnd) < 0;
        }
        finally
        {
            _ = Close(fd);
        }
    }

    // The open flags below are Linux's and macOS's; elsewhere the runtime's own reading has to do.
    private static bool UsesLibc => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    private static byte[] ReadPortable(string path, long maxBytes)
    {
        var info = new FileInfo(path);
        if ((info.Attributes & FileAttributes.Device) != 0)
            throw new IOException("a device, not a file");
        if (info.Length > maxBytes)
            throw TooLarge(info.Length, maxBytes);
        return File.ReadAllBytes(path);
    }

    private static byte[] ReadUnix(string path, long maxBytes)
    {
        var fd = OpenForProbe(path, out var errno);
        if (fd < 0)
        {
            var message = Marshal.GetPInvokeErrorMessage(errno);
            throw errno switch
            {
                Enoent => new FileNotFoundException("no such file", path),
                Eacces => new UnauthorizedAccessException($"cannot be read: {message}"),
                Enxio => new IOException("not a regular file: a socket or a device"),
                _ => new IOException($"cannot be opened: {message}"),
            };
        }
        try
        {
            var size = LSeek(fd, 0, SeekEnd);
            if (size < 0)
                throw new IOException("not a regular file: a pipe, a socket or a terminal");
            if (size > maxBytes)
                throw TooLarge(size, maxBytes);
            if (LSeek(fd, 0, SeekSet) < 0)
                throw new IOException($"cannot be read: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
            // One byte more than the size says: a device (/dev/zero, /dev/urandom) has no size and no end.
            var buffer = new byte[size + 1];
            var total = 0;
            while (total < buffer.Length)
            {
                var n = (int)ReadRaw(fd, ref buffer[total], buffer.Length - total);
                if (n < 0)
                    throw new IOException($"cannot be read: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
                if (n == 0)
                    break;
                total += n;
            }
            if (total > size)
                throw new IOException("not a regular file: a device that reads without end");
            return buffer[..total];
        }
        finally
        {
            _ = Close(fd);
        }
    }

    private static IOException TooLarge(long size, long maxBytes) =>
        new($"{size} bytes, more than the {maxBytes} it may have");

    // Without blocking: opening a pipe for reading waits for a writer that may never come.
    private static int OpenForProbe(string path, out int errno)
    {
        var flags = OperatingSystem.IsMacOS() ? 0x4 | 0x1000000 : 0x800 | 0x80000;
        var fd = Open(path, flags);
        errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return fd;
    }

    private const int Enoent = 2;
    private const int Eacces = 13;
    private const int Enxio = 6;
    private const int SeekSet = 0;
    private const int SeekEnd = 2;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "lseek", SetLastError = true)]
    private static extern long LSeek(int fd, long offset, int whence);

    [DllImport("libc", EntryPoint = "read", SetLastError = true)]
    private static extern nint ReadRaw(int fd, ref byte buffer, nint count);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
