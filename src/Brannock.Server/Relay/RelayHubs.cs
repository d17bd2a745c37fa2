namespace Brannock.Server.Relay;

/// <summary>The relay a server gets: on its own with SQLite, shared through the database with PostgreSQL.</summary>
internal static class RelayHubs
{
    public static RelayHub Create(IServiceProvider services, ServerSettings settings)
    {
        var log = services.GetRequiredService<ILoggerFactory>();
        return new RelayHub(log.CreateLogger<RelayHub>(), services.GetRequiredService<TimeProvider>(),
            string.IsNullOrWhiteSpace(settings.ConnectionString)
                ? null
                : hub => new PostgresRelayExchange(hub, settings.ConnectionString, log.CreateLogger<PostgresRelayExchange>()));
    }
}
