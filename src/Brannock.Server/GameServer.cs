using Brannock.Server.Http;
using Brannock.Server.Relay;
using Brannock.Server.Routes;
using Brannock.Server.Store;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using OpenTelemetry.Metrics;

namespace Brannock.Server;

/// <summary>How a program that embeds the server starts it.</summary>
public sealed class GameServerOptions
{
    /// <summary>Where the SQLite file is kept; the per-user data directory when unset.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Addresses to listen on; port 0 takes a free port.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:0";

    /// <summary>A PostgreSQL connection string; when set, it is the store instead of the SQLite file.</summary>
    public string? ConnectionString { get; init; }

    /// <summary>Values sent after the fixed fields of every check reply.</summary>
    public IReadOnlyList<string> Tunes { get; init; } = [];

    /// <summary>Whether the consent stand-in tells players that they are in the consent region.</summary>
    public bool AskForConsent { get; init; }

    /// <summary>Where the server's log lines go; the console when unset. The level is Warning either way.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>An empty store is given the recorded opponents of the seed data.</summary>
    public bool SeedOpponents { get; init; } = true;
    /// <summary>The prize period in seconds: a device's claim is approved at most once in each.</summary>
    public int PrizePeriodSeconds { get; init; } = 3600;

    /// <summary>The server's clock; the system clock when unset. Tests move it.</summary>
    public TimeProvider? Clock { get; init; }

    internal Func<string>? FriendCodeSource { get; init; }
}

/// <summary>A server started in this process; disposing it stops it and closes its store.</summary>
public sealed class RunningGameServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly IGameStore store;

    internal RunningGameServer(WebApplication app, IGameStore store, Uri address)
    {
        this.app = app;
        this.store = store;
        Address = address;
    }

    /// <summary>The bound address, such as http://127.0.0.1:41234; the client's base address.</summary>
    public Uri Address { get; }

    internal IGameStore Store => store;

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        await store.DisposeAsync();
    }
}

public static class GameServer
{
    /// <summary>
    /// Starts the server in this process, with only the given options as its configuration: nothing is
    /// read from the environment, so a variable meant for a standalone server changes nothing here.
    /// </summary>
    public static async Task<RunningGameServer> StartAsync(GameServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var settings = new ServerSettings
        {
            DataDirectory = options.DataDirectory,
            ConnectionString = options.ConnectionString,
            Tunes = options.Tunes,
            PrizePeriodSeconds = options.PrizePeriodSeconds,
            FriendCodeSource = options.FriendCodeSource,
            SeedOpponents = options.SeedOpponents,
            AskForConsent = options.AskForConsent,
        };
        settings.Validate();

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection();
        builder.WebHost.UseUrls(options.Urls);
        builder.Logging.ClearProviders();
        if (options.ConfigureLogging is { } configureLogging)
            configureLogging(builder.Logging);
        else
            builder.Logging.AddSimpleConsole();

        var store = await GameStores.OpenAsync(settings, cancellationToken);
        try
        {
            await PrepareAsync(store, settings, cancellationToken);
            var app = Build(builder, settings, store, options.Clock);
            await app.StartAsync(cancellationToken);
            string bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                ?? throw new InvalidOperationException("The server bound no address");
            return new RunningGameServer(app, store, new Uri(bound));
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
    }

    /// <summary>What a serving store needs beyond its schema: opponents on a fresh machine.</summary>
    internal static async Task PrepareAsync(IGameStore store, ServerSettings settings, CancellationToken ct = default)
    {
        if (settings.SeedOpponents)
            await SeedOpponents.LoadIntoEmptyAsync(store, DateTimeOffset.UtcNow.ToUnixTimeSeconds(), ct);
    }

    /// <summary>The application: services, the request guard, every script's route group, health and metrics.</summary>
    internal static WebApplication Build(WebApplicationBuilder builder, ServerSettings settings, IGameStore store, TimeProvider? clock = null)
    {
        // Request logging at Information costs most of the throughput; configuration may still lower it.
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(clock ?? TimeProvider.System);
        builder.Services.AddSingleton<Rules.RecentClocks>();
        builder.Services.AddSingleton<ServerMetrics>();
        builder.Services.AddSingleton(services => RelayHubs.Create(services, settings));
        builder.Services.Configure<Microsoft.AspNetCore.Http.Features.FormOptions>(form =>
        {
            form.ValueCountLimit = 32;
            form.KeyLengthLimit = 64;
            form.ValueLengthLimit = RequestFields.MaxFieldLength;
            form.MultipartBodyLengthLimit = RequestFields.MaxBodyBytes;
        });
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Limits.MaxRequestBodySize = RequestFields.MaxBodyBytes);
        builder.Services.AddHealthChecks().AddCheck<StoreHealthCheck>("store");
        builder.Services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddMeter("Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", ServerMetrics.MeterName)
            .AddPrometheusExporter());

        var app = builder.Build();
        app.UseMiddleware<RequestGuard>();
        app.MapClockAndAccountScripts();
        app.MapMatchScripts();
        app.MapPrizeScripts();
        app.MapFriendScripts();
        app.MapBoardScripts();
        app.MapConsentConfiguration();
        app.MapRelay();
        app.MapHealthChecks("/health");
        app.MapPrometheusScrapingEndpoint("/metrics");
        return app;
    }
}
