
namespace Brannock.Server;

/// <summary>The server's own settings, read from configuration ("Brannock" section and the connection string).</summary>
public sealed record ServerSettings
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
    /// <summary>The constants of the check numbers of claims, friend codes and board posts; shared with the client's build.</summary>
    public Rules.CheckNumbers CheckNumbers { get; init; } = Rules.CheckNumbers.Default;

    /// <summary>The prize period: a device's claim is approved at most once in each.</summary>
    public int PrizePeriodSeconds { get; init; } = 3600;

    /// <summary>The games whose boards this server keeps (the client's system name).</summary>
    public IReadOnlyList<string> BoardGames { get; init; } = ["Brannock"];
    /// <summary>The consent stand-in says that requests come from the consent region, so the game asks.</summary>
    public bool AskForConsent { get; init; }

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
            CheckNumbers = Rules.CheckNumbers.From(section.GetSection("CheckNumbers")),
            PrizePeriodSeconds = section.GetValue("PrizePeriodSeconds", 3600),
            AskForConsent = section.GetValue<bool>("AskForConsent"),
        };
        string[] games = section.GetSection("BoardGames").GetChildren().Select(c => c.Value ?? "").Where(g => g.Length > 0).ToArray();
        if (games.Length > 0)
            settings = settings with { BoardGames = games };
        settings.Validate();
        return settings;
    }

    public void Validate()
    {
        if (Rules.Tunes.Problem(Tunes) is { } problem)
            throw new InvalidOperationException($"{Section}:Tunes: {problem}");
        if (PrizePeriodSeconds < 1)
            throw new InvalidOperationException($"{Section}:PrizePeriodSeconds must be at least 1");
    }

    private static string? NullIfBlank(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;
}
