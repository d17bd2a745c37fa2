using Brannock.Engine;

// The game keeps its state in process-wide statics by design, so no two tests of this assembly may run at once.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Brannock.Game.Tests;

/// <summary>
/// A headless host on a data directory of the test's own, which outlives <see cref="Restart"/>: a
/// restart puts every process-wide value back to its start, as a second launch of the app would.
/// </summary>
public abstract class GameProcessTest : IDisposable
{
    protected GameProcessTest()
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "brannock-game-test-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(dataDirectory: DataDirectory);
    }

    protected HeadlessHost Host { get; private set; }

    protected string DataDirectory { get; }

    protected string MainFile => Path.Combine(DataDirectory, "faults.def");

    protected string BackupFile => Path.Combine(DataDirectory, "2faults.def");

    /// <summary>A fresh process state on the same data directory.</summary>
    protected void Restart(int width = 1280, int height = 720)
    {
        Host.Dispose();
        Host = new HeadlessHost(dataDirectory: DataDirectory, width: width, height: height);
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
