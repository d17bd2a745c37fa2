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

    // Filled in by timed prizes.
    private void InitializePrizes()
    {
    }

    // Filled in by achievements.
    private void InitializeAchievements()
    {
    }

    // Filled in by leaderboards.
    private void InitializeLeaderboards()
    {
    }

    // Filled in by advert scheduling: loads the first adverts.
    private void InitializeAdsCache()
    {
    }

    // Filled in by friends.
    private void InitializeFriends()
    {
    }

    // Filled in by advert scheduling: the SDK's events, once per frame.
    private void UpdateAds()
    {
    }

    // Filled in by the more-apps list (new interface).
    private void ProcessMoreImages(SceneObject TheParent)
    {
    }

    // Filled in by leaderboards.
    private void LeaderboardsWasPressed(string Name)
    {
    }

    // Filled in by friends.
    private void FriendsWasPressed(string Name)
    {
    }

    // Filled in by the rate prompt: opens the game's store page.
    private void Rate()
    {
    }

    /// <summary>Holds adverts back for a while; advert scheduling reads <see cref="HoldAds"/>.</summary>
    public void HoldAdsFor(float seconds)
    {
        StopTask("HoldAdsTask");
        StartTask("HoldAdsTask", seconds);
    }

    private IEnumerator HoldAdsTask(float seconds)
    {
        HoldAds = true;
        yield return new WaitSeconds(seconds);
        HoldAds = false;
    }
}
