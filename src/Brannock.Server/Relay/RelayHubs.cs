namespace Brannock.Server.Relay;

/// <summary>The relay a server gets: on its own with SQLite, shared through the database with PostgreSQL.</summary>
internal static class RelayHubs
{
    public static RelayHub Create(IServiceProvider services, ServerSettings settings) =>
        new(services.GetRequiredService<ILogger<RelayHub>>(), services.GetRequiredService<TimeProvider>());
}
