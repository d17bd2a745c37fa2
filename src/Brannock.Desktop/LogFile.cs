using System.Globalization;

namespace Brannock.Desktop;

/// <summary>
/// The log of the last run, and the one before it, beside the saves: a player who starts the game from
/// the desktop has no terminal to read it in, and a crash report needs it.
/// </summary>
internal sealed class LogFile : IDisposable
{
    public const string Name = "Brannock.log";
    public const string PreviousName = "Brannock-prev.log";

    /// <summary>A run that logs more than this stops writing, so a fault that logs every frame cannot fill the disk.</summary>
    private const long MaxBytes = 16L << 20;

    private readonly StreamWriter writer;
    private readonly Action<LogEntry> sink;
    private readonly UnhandledExceptionEventHandler crash;
    private readonly object gate = new();
    private bool full;

    private LogFile(StreamWriter writer)
    {
        this.writer = writer;
        sink = Write;
        crash = (_, e) => Write(new LogEntry(LogLevel.Error, "Unhandled exception: " + e.ExceptionObject));
        Log.AddSink(sink);
        AppDomain.CurrentDomain.UnhandledException += crash;
    }

    /// <summary>Starts this run's log in <paramref name="directory"/>, keeping the last run's; null with the reason when it cannot.</summary>
    public static LogFile? TryOpen(string directory, out string? why)
    {
        string path = Path.Combine(directory, Name);
        try
        {
            if (File.Exists(path))
                File.Move(path, Path.Combine(directory, PreviousName), overwrite: true);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            why = null;
            return new LogFile(new StreamWriter(stream) { AutoFlush = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = $"The log file {path} could not be written, so the log goes to the console only: {e.Message}";
            return null;
        }
    }

    private void Write(LogEntry entry)
    {
        // An unhandled exception may arrive from any thread.
        lock (gate)
        {
            if (full)
                return;
            try
            {
                writer.WriteLine($"{DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} [{entry.Level}] {entry.Message}");
                if (writer.BaseStream.Position > MaxBytes)
                {
                    writer.WriteLine("The log is full; later lines go to the console only.");
                    full = true;
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                full = true;
            }
        }
    }

    public void Dispose()
    {
        Log.RemoveSink(sink);
        AppDomain.CurrentDomain.UnhandledException -= crash;
        lock (gate)
        {
            full = true;
            writer.Dispose();
        }
    }
}
