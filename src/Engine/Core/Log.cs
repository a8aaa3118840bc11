namespace Artillery.Engine.Core;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line written to the log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The log. Lines go to the console (unless muted) and to the current world's captures,
/// so tests can assert on the exact text the game writes.
/// </summary>
public static class Log
{
    /// <summary>Console output; tests and the headless bench mute it.</summary>
    public static bool ToConsole { get; set; } = true;

    public static event Action<LogLine>? Written;

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warn(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    // Services answer on threads of their own; one line at a time keeps captures and listeners whole.
    private static readonly Lock Writing = new();

    public static void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        lock (Writing)
        {
            var captures = World.Current.LogCaptures;
            for (var i = 0; i < captures.Count; i++)
                captures[i].Add(line);
            Written?.Invoke(line);
            if (!ToConsole)
                return;
            var writer = level == LogLevel.Info ? Console.Out : Console.Error;
            writer.WriteLine(level switch
            {
                LogLevel.Warning => "WARN  " + text,
                LogLevel.Error => "ERROR " + text,
                _ => "INFO  " + text,
            });
        }
    }

    /// <summary>Collects every line written in the current world until the returned scope is disposed.</summary>
    public static LogCapture Capture()
    {
        lock (Writing)
            return new(World.Current.LogCaptures);
    }

    internal static void Detach(List<List<LogLine>> owner, List<LogLine> lines)
    {
        lock (Writing)
            owner.Remove(lines);
    }

    internal static void Reset() => Written = null;
}

public sealed class LogCapture : IDisposable
{
    private readonly List<List<LogLine>> _owner;
    private readonly List<LogLine> _lines = new();

    internal LogCapture(List<List<LogLine>> owner)
    {
        _owner = owner;
        owner.Add(_lines);
    }

    public IReadOnlyList<LogLine> Lines => _lines;

    public bool Contains(LogLevel level, string text) => _lines.Exists(l => l.Level == level && l.Text.Contains(text, StringComparison.Ordinal));

    public void Dispose() => Log.Detach(_owner, _lines);
}
