using System.Collections;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Brannock.Engine;

namespace Brannock.Game;

// Requests to the game server's scripts, and the escaping of values placed in them.
public sealed partial class Menus
{
    /// <summary>Seconds of frame time a script may take before it counts as failed.</summary>
    public const float ScriptTimeLimit = 16f;

    /// <summary>The configuration key of the server's scheme and host.</summary>
    public const string ServerBaseAddressKey = "ServerBaseAddress";

    /// <summary>The address of a script: the configured base + "/System/" + everything after it.</summary>
    public static string ScriptAddress(string script) =>
        BuildConfig.Get(ServerBaseAddressKey).TrimEnd('/') + "/System/" + script;

    /// <summary>Starts a GET of a script (<see cref="ScriptAddress"/>).</summary>
    public static IWebRequest GetScript(string script) => WebRequests.Platform.Get(ScriptAddress(script));

    /// <summary>Starts a form POST to a script (<see cref="ScriptAddress"/>).</summary>
    public static IWebRequest PostScript(string script, IReadOnlyList<KeyValuePair<string, string>> fields) =>
        WebRequests.Platform.PostForm(ScriptAddress(script), fields);

    /// <summary>Whether a finished request came back without an error.</summary>
    public static bool Succeeded(IWebRequest request) => request.IsDone && string.IsNullOrEmpty(request.Error);

    /// <summary>A reply's fields: split on ":", empty fields kept.</summary>
    public static List<string> SplitReply(string text) => new(text.Split(':'));

    /// <summary>
    /// One GET of a script with the 16-second frame-time limit: exactly one of the two functions is
    /// called, with the reply's fields on success. A late reply is ignored.
    /// </summary>
    public IEnumerator CallScript(string script, Action<List<string>>? returnFunction, Action? failFunction)
    {
        var request = GetScript(script);
        float c = 0f;
        while (!request.IsDone && c < ScriptTimeLimit)
        {
            c += Time.DeltaTime;
            yield return null;
        }
        if (Succeeded(request))
        {
            returnFunction?.Invoke(SplitReply(request.Text));
        }
        else
        {
            LogRequestFailure(script, request);
            failFunction?.Invoke();
        }
    }

    /// <summary>Logs why a script failed, naming the script without its query (which carries the device's values).</summary>
    public static void LogRequestFailure(string script, IWebRequest request)
    {
        int query = script.IndexOf('?', StringComparison.Ordinal);
        string name = query < 0 ? script : script[..query];
        Log.Warning("Server request " + name + " failed: " + (request.IsDone ? request.Error : "no reply within " + Num.Format(ScriptTimeLimit) + " seconds"));
    }

    /// <summary>The MD5 digest of the UTF-8 bytes as 32 lowercase hexadecimal digits.</summary>
    public static string Hash(string str)
    {
#pragma warning disable CA5351 // a checksum of text, never used to protect anything
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(str)));
#pragma warning restore CA5351
    }

    /// <summary>A value made safe for a request or a peer message: "~" removed, form-encoded, spaces as "%20".</summary>
    public static string NEscapeURL(string? str)
    {
        if (string.IsNullOrEmpty(str))
            return "";
        return WebUtility.UrlEncode(str.Replace("~", "", StringComparison.Ordinal)).Replace("+", "%20", StringComparison.Ordinal);
    }

    /// <summary>The reverse of <see cref="NEscapeURL"/>; a "+" also becomes a space.</summary>
    public static string NUnEscapeURL(string? str)
    {
        if (string.IsNullOrEmpty(str))
            return "";
        return WebUtility.UrlDecode(str.Replace("%20", "+", StringComparison.Ordinal));
    }
}
