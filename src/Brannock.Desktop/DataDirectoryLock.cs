namespace Brannock.Desktop;

/// <summary>
/// One game at a time on a data directory: two would each write their own progress over the other's.
/// The lock is the system's own on an open file, so it goes with the process however that ends.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "brannock.lock";

    private readonly FileStream stream;

    private DataDirectoryLock(FileStream stream) => this.stream = stream;

    /// <summary>The lock, or null with the reason when another game holds it or it cannot be taken.</summary>
    public static DataDirectoryLock? TryTake(string dataDirectory, out string error)
    {
        error = "";
        string path = Path.Combine(dataDirectory, FileName);
        if (Engine.AtomicFile.WriteProblem(path) is { } problem)
        {
            error = problem;
            return null;
        }
        try
        {
            // FileShare.None is an exclusive lock on the file that a second opener is refused.
            return new DataDirectoryLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException)
        {
            error = $"another Brannock is already running on the data directory {dataDirectory}; close it first, or give this one its own --data-dir";
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            error = $"the data directory {dataDirectory} cannot be written: {e.Message}";
            return null;
        }
    }

    public void Dispose() => stream.Dispose();
}
