using Brannock.Engine;

namespace Brannock.Game;

/// <summary>Addresses the game hands to the platform to open: here, a message in the player's e-mail program.</summary>
public static class UrlOpener
{
    /// <summary>Opens a new e-mail with that subject and body; the player picks the recipient.</summary>
    public static void OpenMail(string subject, string body) => Device.OpenUrl(MailAddress(subject, body));

    /// <summary>A "mailto:" address without a recipient, its subject and body percent-encoded.</summary>
    public static string MailAddress(string subject, string body) =>
        "mailto:?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(body.Replace("\r\n", "\n", StringComparison.Ordinal).Replace("\n", "\r\n", StringComparison.Ordinal));
}
