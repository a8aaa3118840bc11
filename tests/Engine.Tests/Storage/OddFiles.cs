using System.Diagnostics;
using System.Net.Sockets;

namespace Artillery.Engine.Tests.Storage;

/// <summary>Things that are not a regular file, made where the game expects one (shared by the storage, font and executable tests).</summary>
internal static class OddFiles
{
    /// <summary>
    /// Puts <paramref name="kind"/> at <paramref name="path"/>: "pipe", "socket", "50 MB", "folder", or a device such as
    /// "/dev/zero", which is linked to, so keeping it aside moves the link and never the device. Dispose the result after.
    /// </summary>
    public static IDisposable? Make(string kind, string path)
    {
        switch (kind)
        {
            case "pipe":
                using (var mkfifo = Process.Start("mkfifo", [path]))
                    mkfifo.WaitForExit();
                return null;
            case "socket":
                var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Bind(new UnixDomainSocketEndPoint(path));
                return socket;
            case "50 MB":
                using (var big = File.Create(path))
                    big.SetLength(50L << 20);
                return null;
            case "folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside"), "kept");
                return null;
            default:
                File.CreateSymbolicLink(path, kind);
                return null;
        }
    }
}
