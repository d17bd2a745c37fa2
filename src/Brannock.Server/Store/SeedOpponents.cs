using System.Globalization;
using Brannock.Server.Rules;

namespace Brannock.Server.Store;

/// <summary>One round of the seed data: the stored round and the score its player made with it.</summary>
public sealed record SeedRound(MatchRecord Record, int Score);

/// <summary>
/// The rounds a fresh store starts with, so that a new machine has opponents in every mode: rounds that
/// the opponent generator played with the game and reported to a server, one line each in
/// "opponents.tsv" (device, mode, level, seed, escaped name, prefix, record, score, tab-separated).
/// </summary>
public static class SeedOpponents
{
    public const string ResourceName = "seed/opponents.tsv";

    /// <summary>The seed rounds, each checked as a report is; a line that is not one is a fault of the build.</summary>
    public static IReadOnlyList<SeedRound> Load()
    {
        using var stream = typeof(SeedOpponents).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("The seed data is missing from the build");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    public static IReadOnlyList<SeedRound> Parse(string text)
    {
        var rounds = new List<SeedRound>();
        int number = 0;
        foreach (var line in text.Split('\n'))
        {
            number++;
            if (line.Length == 0 || line[0] == '#')
                continue;
            var f = line.TrimEnd('\r').Split('\t');
            if (f.Length != 8)
                throw new InvalidDataException($"Seed line {number}: {f.Length} fields");
            var fields = new Dictionary<string, string>
            {
                ["SystemName"] = MatchReports.SystemName,
                ["DeviceID"] = f[0],
                ["GameMode"] = f[1],
                ["Level"] = f[2],
                ["RandomSeed"] = f[3],
                ["PlayerName"] = f[4],
                ["MatchPrefix"] = f[5],
                ["MatchAction"] = f[6],
                ["Advantage"] = f[5].Split(",,,")[0],
            };
            var record = MatchReports.Read(k => fields.GetValueOrDefault(k), out var problem)
                ?? throw new InvalidDataException($"Seed line {number}: bad {problem}");
            rounds.Add(new SeedRound(record, int.Parse(f[7], NumberStyles.None, CultureInfo.InvariantCulture)));
        }
        return rounds;
    }

    /// <summary>Stores the seed rounds when the store holds no round at all; returns how many it stored.</summary>
    public static Task<int> LoadIntoEmptyAsync(IGameStore store, long now, CancellationToken ct = default)
    {
        var rounds = Load();
        return store.SeedMatchesAsync(rounds.Select(r => r.Record).ToList(), Random.Shared.NextInt64, now, ct);
    }

    /// <summary>One line of the seed data for a round as a report carried it.</summary>
    public static string Line(MatchRecord r, string escapedName, int score) => string.Join('\t',
        r.DeviceId, r.Mode.ToString(CultureInfo.InvariantCulture), r.Level.ToString(CultureInfo.InvariantCulture),
        r.Seed.ToString(CultureInfo.InvariantCulture), escapedName, r.Prefix, r.Record, score.ToString(CultureInfo.InvariantCulture));
}
