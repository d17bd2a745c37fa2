using Brannock.Engine;

namespace Brannock.Game;

/// <summary>The store the build is for, which every store link and games-service branch follows.</summary>
public enum Storefront
{
    Google = 0,
    Amazon = 1,
}

public sealed partial class Menus
{
    public const string StorefrontResource = "Velquist/AndroidStorefront";

    private static Storefront? storefront;

    private static readonly bool StorefrontResetRegistered = RegisterStorefrontReset();

    private static bool RegisterStorefrontReset()
    {
        Runtime.RegisterReset(static () => storefront = null);
        return true;
    }

    /// <summary>Read once per run from the designation resource; a missing or unknown name is the Google store.</summary>
    public static Storefront AndroidStorefront()
    {
        if (storefront is { } known)
            return known;
        string? text = Resources.LoadText(StorefrontResource);
        if (text is null)
        {
            Log.Error("Missing Android storefront designation file. Run Velquist -> Set Up Platform");
            storefront = Storefront.Google;
        }
        else
        {
            storefront = Enum.TryParse<Storefront>(text.Trim(), ignoreCase: false, out var parsed) && Enum.IsDefined(parsed)
                ? parsed
                : Storefront.Google;
        }
        return storefront.Value;
    }
}
