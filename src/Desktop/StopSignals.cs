using System.Runtime.InteropServices;

namespace Artillery.Desktop;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP ask the game to stop: the frame loop ends at the next frame, the quit hooks save,
/// and the process exits with 128 plus the signal's number, as a shell reports a process the signal ended.
/// A second signal while stopping ends the process at once.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile string? _received;
    private int _code;

    private StopSignals()
    {
    }

    /// <summary>The signal's name once one has come ("SIGTERM"), else null.</summary>
    public string? Received => _received;

    /// <summary>The exit code for the signal received.</summary>
    public int ExitCode => _code;

    public static StopSignals Listen()
    {
        var s = new StopSignals();
        // Windows has no SIGHUP of this kind; closing the console arrives as SIGTERM there.
        var signals = OperatingSystem.IsWindows()
            ? new[] { (PosixSignal.SIGTERM, "SIGTERM", 15), (PosixSignal.SIGINT, "SIGINT", 2) }
            : new[] { (PosixSignal.SIGTERM, "SIGTERM", 15), (PosixSignal.SIGINT, "SIGINT", 2), (PosixSignal.SIGHUP, "SIGHUP", 1) };
        foreach (var (signal, name, number) in signals)
            s._registrations.Add(PosixSignalRegistration.Create(signal, c => s.Stop(c, name, number)));
        return s;
    }

    private void Stop(PosixSignalContext context, string name, int number)
    {
        if (_received is not null)
            return;
        _code = 128 + number;
        _received = name;
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in _registrations)
            r.Dispose();
        _registrations.Clear();
    }
}
