using System.Globalization;

namespace Brannock.Game.Tests.Services;

/// <summary>
/// The clock and check-in scripts as a game server without grant receipts answers them: an account per device with a
/// six-character friend code and a secret, the clock, and coin grants that are marked sent when a
/// check answers them and delivered at the device's next check.
/// </summary>
public sealed class CheckInServer
{
    private const string CodeLetters = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    private readonly object gate = new();
    private readonly Dictionary<string, (string Code, string Secret)> accounts = new();
    private readonly List<Grant> grants = new();

    public long UnixTime { get; set; } = 1_700_000_000;

    /// <summary>Tune values sent after the fixed fields of an account reply.</summary>
    public string[] Tunes { get; set; } = Array.Empty<string>();

    /// <summary>When set, answers the check with this text instead.</summary>
    public Func<ScriptRequest, ScriptReply?>? Override { get; set; }

    public void GrantCoins(string deviceId, int amount)
    {
        lock (gate)
            grants.Add(new Grant(deviceId, amount));
    }

    public (int Waiting, int Sent, int Delivered) GrantStates(string deviceId)
    {
        lock (gate)
        {
            var mine = grants.Where(g => g.DeviceId == deviceId).ToList();
            return (mine.Count(g => g.State == 0), mine.Count(g => g.State == 1), mine.Count(g => g.State == 2));
        }
    }

    public string? CodeOf(string deviceId)
    {
        lock (gate)
            return accounts.TryGetValue(deviceId, out var a) ? a.Code : null;
    }

    public ScriptReply Handle(ScriptRequest request)
    {
        if (Override?.Invoke(request) is { } replaced)
            return replaced;
        string time = UnixTime.ToString(CultureInfo.InvariantCulture);
        switch (request.Path)
        {
            case "/System/Brannock/firstScript.php":
                return ScriptReply.Answer("1:" + time);
            case "/System/Brannock/checkUnlocks.php":
                string? id = request.QueryValue("tag");
                if (string.IsNullOrEmpty(id) || id != request.QueryValue("DeviceID"))
                    return ScriptReply.WithStatus(400, "");
                lock (gate)
                {
                    if (!accounts.TryGetValue(id, out var account))
                    {
                        account = (NewCode(), "s" + accounts.Count.ToString(CultureInfo.InvariantCulture) + "x");
                        accounts[id] = account;
                    }
                    // The device saved what it was sent before it asked again.
                    foreach (var g in grants.Where(g => g.DeviceId == id && g.State == 1))
                        g.State = 2;
                    string tunes = Tunes.Length == 0 ? "" : ":" + string.Join(':', Tunes);
                    var waiting = grants.Where(g => g.DeviceId == id && g.State == 0).ToList();
                    if (waiting.Count == 0)
                        return ScriptReply.Answer("3:" + account.Code + ":" + account.Secret + ":" + time + tunes);
                    foreach (var g in waiting)
                        g.State = 1;
                    int coins = waiting.Sum(g => g.Amount);
                    return ScriptReply.Answer("10:" + account.Code + ":" + account.Secret + ":" + time + ":0," + coins.ToString(CultureInfo.InvariantCulture) + ":data" + tunes);
                }
            default:
                return ScriptReply.WithStatus(404, "");
        }
    }

    private string NewCode()
    {
        while (true)
        {
            var chars = new char[6];
            for (int i = 0; i < 6; i++)
                chars[i] = CodeLetters[System.Security.Cryptography.RandomNumberGenerator.GetInt32(CodeLetters.Length)];
            string code = new(chars);
            if (!accounts.Values.Any(a => a.Code == code))
                return code;
        }
    }

    private sealed class Grant(string deviceId, int amount)
    {
        public string DeviceId { get; } = deviceId;

        public int Amount { get; } = amount;

        /// <summary>0 waiting, 1 sent, 2 delivered.</summary>
        public int State { get; set; }
    }
}
