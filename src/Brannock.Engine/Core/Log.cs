namespace Brannock.Engine;

public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The engine log. Many behaviours are specified by their exact log lines, so every line is kept
/// (bounded) where tests can read it, and forwarded to the sinks the host installs.
/// </summary>
public static class Log
{
    private const int MaxKept = 20000;
    private static readonly List<LogEntry> entries = new();
    private static readonly List<Action<LogEntry>> sinks = new();

    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>When true every line at or above <see cref="ConsoleLevel"/> goes to standard error.</summary>
    public static bool ToConsole { get; set; }

    public static IReadOnlyList<LogEntry> Entries => entries;

    public static void Debug(string message) => Write(LogLevel.Debug, message);

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        if (entries.Count >= MaxKept)
            entries.RemoveRange(0, MaxKept / 2);
        entries.Add(entry);
        if (ToConsole && level >= ConsoleLevel)
            Console.Error.WriteLine($"[{level}] {message}");
        for (int i = 0; i < sinks.Count; i++)
            sinks[i](entry);
    }

    public static void AddSink(Action<LogEntry> sink) => sinks.Add(sink);

    public static void RemoveSink(Action<LogEntry> sink) => sinks.Remove(sink);

    public static bool Contains(string fragment, LogLevel? level = null) =>
        entries.Exists(e => (level is null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal));

    public static void Clear() => entries.Clear();

    internal static void ResetForTests()
    {
        entries.Clear();
        sinks.Clear();
        ToConsole = false;
        ConsoleLevel = LogLevel.Info;
    }
}
