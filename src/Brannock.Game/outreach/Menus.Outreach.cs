using Brannock.Engine;

namespace Brannock.Game;

// The rate prompt, the store links of the game and of any package, and the prepared e-mail. Every
// address comes from the build configuration; the storefront designation picks the store.
public sealed partial class Menus
{
    public const string GooglePlayAddressKey = "Store.GooglePlay";
    public const string AmazonAppStoreAddressKey = "Store.AmazonApp";
    public const string AmazonWebStoreAddressKey = "Store.AmazonWeb";
    public const string AmazonTagKey = "Store.AmazonTag";
    public const string AppStoreAddressKey = "Store.AppStore";
    public const string WindowsStoreAddressKey = "Store.Windows";

    /// <summary>Asks the player to rate the game; the save flag "HasShared" is set once the question is on screen.</summary>
    public void RateApp()
    {
        if (GUI is not null)
        {
            Popup2(Loc.L("RateHead"), Loc.L("RateBody"), "Rate", Loc.L("Rate"), Loc.L("No"));
        }
        else if (NewUI is not null)
        {
            Popup(Loc.L("RateHead") + " " + Loc.L("RateBody"), NewRate);
        }
        if (!PopupOpen)
            return;
        Saver.Set("HasShared", true);
        Saver.Save();
    }

    public void NewRate(bool Choice)
    {
        if (Choice)
            Rate();
        SceneObject.SendMessage(Notices.RatingPopupDismissed, Choice);
    }

    /// <summary>Opens the game's own store page for rating.</summary>
    public void Rate()
    {
        SceneObject.SendMessage(Notices.RatedApp);
        Device.OpenUrl(AndroidStorefront() == Storefront.Amazon ? GenerateAmazonLink(App.BundleID) : GenerateGoogleLink(App.BundleID));
    }

    public static string GenerateGoogleLink(string ID) =>
        BuildConfig.Get(GooglePlayAddressKey).TrimEnd('/') + "/store/apps/details?id=" + Uri.EscapeDataString(ID);

    public static string GenerateAmazonLink(string ID) =>
        BuildConfig.Get(AmazonAppStoreAddressKey) + AmazonQuery(ID);

    private static string AmazonQuery(string ID) =>
        "?p=" + Uri.EscapeDataString(ID) + "&tag=" + Uri.EscapeDataString(BuildConfig.Get(AmazonTagKey));

    /// <summary>The game's download links, one labelled line each.</summary>
    public static string GenerateAllLinks()
    {
        var text = new System.Text.StringBuilder();
        if (AndroidStorefront() != Storefront.Amazon)
        {
            text.Append("iOS: ").Append(BuildConfig.Get(AppStoreAddressKey).TrimEnd('/')).Append("/app/id").Append(Uri.EscapeDataString(App.AppleID));
            text.Append("\nGoogle Play: ").Append(GenerateGoogleLink(App.BundleID));
            if (App.WindowsStoreBundleID.Length > 0)
                text.Append("\nWindows Store: ").Append(BuildConfig.Get(WindowsStoreAddressKey).TrimEnd('/')).Append("/windows/app/").Append(Uri.EscapeDataString(App.WindowsStoreBundleID));
        }
        text.Append("\nAmazon: ").Append(BuildConfig.Get(AmazonWebStoreAddressKey).TrimEnd('/')).Append("/gp/mas/dl/android").Append(AmazonQuery(App.BundleID));
        return text.ToString();
    }

    public static void SendEmail(string Subject, string Body) => SendEmail(Subject, Body, false);

    /// <summary>Opens the mail composer with the subject and the message, and with the download links when asked.</summary>
    public static void SendEmail(string Subject, string Body, bool IncludeDownloadLinks)
    {
        string message = IncludeDownloadLinks ? Body + "\n\n" + GenerateAllLinks() : Body;
        Device.OpenUrl("mailto:?subject=" + NEscapeURL(Subject) + "&body=" + NEscapeURL(message));
    }

    /// <summary>An entry can be opened on this storefront when it has a package there.</summary>
    public static bool AvailableOnStorefront(MoreApp entry) =>
        (AndroidStorefront() == Storefront.Amazon ? entry.BundleIDAmazon : entry.BundleIDGoogle).Length > 0;

    public static void MoreLink(string ImageName)
    {
        if (MoreIndex(ImageName) is var n and >= 0)
            MoreLinkOpen(n);
    }

    /// <summary>A sign of the range named after one of the maker's other apps opens that app's store page.</summary>
    public void OpenOtherApp(string SignName)
    {
        for (int i = 0; i < App.MoreApps.Length; i++)
        {
            string image = App.MoreApps[i].ImageName;
            if (image == SignName || image.EndsWith("/" + SignName, StringComparison.Ordinal))
            {
                MoreLinkOpen(i);
                return;
            }
        }
    }
}
