/*
 * Hands out stored rounds as opponents and takes in new ones, both through posted forms under the
 * game folder. GameRetrieve checks its fields itself and then asks the store either for more
 * rounds of a known opponent or for a fresh pick. GameReport leaves all field checks to
 * MatchReports.Read and stores the record that comes back. Both draw a random key for the store
 * and count their outcome in the metrics.
 */
using Brannock.Server.Http;
using Brannock.Server.Rules;
using Brannock.Server.Store;

namespace Brannock.Server.Routes;

/// <summary>Match-making and match reports: recorded rounds handed out as opponents, and new rounds stored.</summary>
internal static class MatchRoutes
{
    /// <summary>A rematch answers with at most this many further rounds of the same player.</summary>
    public const int RematchReplies = 3;

    public static void MapMatchScripts(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup(ScriptPaths.GameFolder);
        group.MapPost("/GameRetrieve.php", GameRetrieve);
        group.MapPost("/GameReport.php", GameReport);
    }

    private static async Task<IResult> GameRetrieve(HttpContext context, IGameStore store, ServerMetrics metrics)
    {
        // ReadFormAsync throws when the content type is not a form, so this test has to come
        // first.
        if (!context.Request.HasFormContentType)
            return Replies.Failure;
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        string? Field(string name) => RequestFields.TryGetSingle(form, name, out var v) ? v : null;
        // Advantage, Wins and Losses are range-checked and then dropped; a bad value still refuses
        // the request. The opponent number allows digits only, so it cannot be negative.
        if (Field("SystemName") != MatchReports.SystemName
            || Field("DeviceID") is not { } device || !DeviceIds.IsValid(device)
            || !MatchReports.ReadInt(Field("GameMode"), 1, MatchReports.Modes, out int mode)
            || !long.TryParse(Field("OpponentDatabaseID"), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long opponent)
            || !MatchReports.ReadInt(Field("Advantage"), 0, MatchReports.MaxGun, out _)
            || !MatchReports.ReadInt(Field("Level"), 0, MatchReports.MaxLevel, out int level)
            || !MatchReports.ReadInt(Field("Wins"), 0, int.MaxValue, out _)
            || !MatchReports.ReadInt(Field("Losses"), 0, int.MaxValue, out _))
        {
            return Replies.Failure;
        }
        long key = Random.Shared.NextInt64();
        // Zero means no particular opponent. Any other number asks for a rematch, where the level
        // plays no part.
        if (opponent != 0)
        {
            var further = await store.RematchesAsync(opponent, mode, device, key, RematchReplies, context.RequestAborted);
            metrics.Picked(further.Count > 0);
            // With no further rounds the join yields an empty text, the same answer as a fresh
            // pick that finds nobody.
            return Replies.Text(MatchReports.Replies(further));
        }
        var match = await store.PickMatchAsync(mode, level, device, key, context.RequestAborted);
        metrics.Picked(match is not null);
        return Replies.Text(match is null ? "" : MatchReports.Reply(match));
    }

    private static async Task<IResult> GameReport(HttpContext context, IGameStore store, TimeProvider clock, ServerMetrics metrics)
    {
        if (!context.Request.HasFormContentType)
            return Replies.Failure;
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        var record = MatchReports.Read(name => RequestFields.TryGetSingle(form, name, out var v) ? v : null, out _);
        // Read returns null at the first field that fails, and its reason is discarded here. Only
        // these refusals count as failed reports, since a body that is not a form has already
        // returned above.
        if (record is null)
        {
            metrics.Reported(false);
            return Replies.Failure;
        }
        // Not cancelled with the request: a report that has arrived is stored whether or not the client waits.
        await store.AddMatchAsync(record, Random.Shared.NextInt64(), clock.GetUtcNow().ToUnixTimeSeconds(), CancellationToken.None);
        metrics.Reported(true);
        return Replies.Text("1");
    }
}
