using System.Collections;
using Brannock.Engine;
using Brannock.Engine.UI;

namespace Brannock.Game;

// The services the controller starts and the presses it routes onward. Each does nothing yet, or the
// plain local thing, until the feature named beside it takes its place.
public sealed partial class Menus
{
    /// <summary>While set, adverts are held back (a keyboard or a platform screen is up).</summary>
    public static bool HoldAds;

    /// <summary>Holds adverts back for a while; advert scheduling reads <see cref="HoldAds"/>.</summary>
    public void HoldAdsFor(float seconds)
    {
        StopTask(nameof(HoldAdsTask));
        StartTask(nameof(HoldAdsTask), seconds);
    }

    private IEnumerator HoldAdsTask(float seconds)
    {
        HoldAds = true;
        yield return new WaitSeconds(seconds);
        HoldAds = false;
    }
}
