/*
 * Counts what the server answers and tells whether its store can be reached. ServerMetrics creates
 * its counters on one meter when constructed, and its methods add to them as requests are
 * answered. StoreHealthCheck works apart from the counters: it asks the store for its schema
 * version and turns the expected database failures into an unhealthy result.
 */
using System.Data.Common;
using System.Diagnostics.Metrics;
using Brannock.Server.Store;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Brannock.Server;

/// <summary>The server's own meters, beside ASP.NET Core's request and connection meters.</summary>
internal sealed class ServerMetrics
{
    public const string MeterName = "Brannock.Server";

    private readonly Counter<long> checks;
    private readonly Counter<long> coinsSent;
    private readonly Counter<long> picks;
    private readonly Counter<long> reports;

    public ServerMetrics(IMeterFactory meters)
    {
        var meter = meters.Create(MeterName);
        checks = meter.CreateCounter<long>("brannock.checks", description: "Check-ins answered, by outcome");
        coinsSent = meter.CreateCounter<long>("brannock.grants.coins_sent", description: "Coins sent out with check replies");
        picks = meter.CreateCounter<long>("brannock.matches.picks", description: "Match-making answers, by whether an opponent was found");
        reports = meter.CreateCounter<long>("brannock.matches.reports", description: "Match reports, by whether they were stored");
    }

    public void Checked(CheckIn checkIn)
    {
        // The tag value is the enum member's name, so renaming a CheckOutcome member also renames
        // the series that dashboards read.
        checks.Add(1, new KeyValuePair<string, object?>("outcome", checkIn.Outcome.ToString()));
        // Adds the amount, not the reply: a check-in with 50 coins raises the counter by 50, and
        // one without grants leaves it alone.
        if (checkIn.Coins > 0)
            coinsSent.Add(checkIn.Coins);
    }

    public void Picked(bool found) => picks.Add(1, new KeyValuePair<string, object?>("found", found));

    public void Reported(bool stored) => reports.Add(1, new KeyValuePair<string, object?>("stored", stored));
}

/// <summary>Healthy while the store answers.</summary>
internal sealed class StoreHealthCheck(IGameStore store) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            int version = await store.SchemaVersionAsync(cancellationToken);
            return HealthCheckResult.Healthy($"schema {version}");
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException)
        {
            // Only the listed exception types end here; others, cancellation among them, reach the
            // caller.
            return HealthCheckResult.Unhealthy("store unreachable", e);
        }
    }
}
