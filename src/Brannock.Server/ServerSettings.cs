
namespace Brannock.Server;

/// <summary>The server's own settings, read from configuration ("Brannock" section and the connection string).</summary>
public sealed class ServerSettings
{
    public const string ConnectionStringName = "Brannock";
    public const string Section = "Brannock";

    /// <summary>Where the SQLite file lives; the per-user data directory when unset.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>A PostgreSQL connection string; when set, the store is PostgreSQL and the data directory is unused.</summary>
    public string? ConnectionString { get; init; }

    /// <summary>Values sent after the fixed fields of every check reply, in order.</summary>
    public IReadOnlyList<string> Tunes { get; init; } = [];

    /// <summary>An empty store is given the recorded opponents of the seed data at start.</summary>
    public bool SeedOpponents { get; init; } = true;

    /// <summary>Replaces the random friend codes, so that collisions can be forced.</summary>
    internal Func<string>? FriendCodeSource { get; init; }

    public static ServerSettings From(IConfiguration configuration)
    {
        var section = configuration.GetSection(Section);
        var settings = new ServerSettings
        {
            DataDirectory = NullIfBlank(section["DataDirectory"]),
            ConnectionString = NullIfBlank(configuration.GetConnectionString(ConnectionStringName)),
            Tunes = section.GetSection("Tunes").GetChildren().Select(c => c.Value ?? "").ToArray(),
            SeedOpponents = section.GetValue("SeedOpponents", true),
        };
        settings.Validate();
        return settings;
    }

    public void Validate()
    {
        if (Rules.Tunes.Problem(Tunes) is { } problem)
            throw new InvalidOperationException($"{Section}:Tunes: {problem}");
    }

    private static string? NullIfBlank(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;
}
