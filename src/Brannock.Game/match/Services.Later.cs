using System.Collections;
using Brannock.Engine;

namespace Brannock.Game;

// What the match flow calls in features that come later. Each does nothing yet, or the plain local
// part of its job, until the feature named beside it takes its place.
public sealed partial class Menus
{
    // Filled in by peer sessions: signed in to the platform games service.
    public bool GameServicesSignedIn => false;

    // Filled in by peer sessions: stops the session's time-out.
    public void StopSessionTimeout()
    {
    }

    // Filled in by peer sessions: closes a live session.
    public void GameCenterDisconnect()
    {
    }

    // Filled in by peer sessions: sends a message to the live peer.
    public void GameCenterSend(string ObjectName, string Method, string Data, bool Important)
    {
    }

    // Filled in by peer sessions: invites a friend to a match of that mode.
    public void InviteFriend(int Mode)
    {
    }

    // ---- adverts ----

    // Filled in by advert scheduling.
    public void RunInterstitial()
    {
    }

    // Filled in by advert scheduling: whether a rewarded video may be offered now.
    public bool OfferVideo() => false;

    // Filled in by advert scheduling: its close arrives as "FinishedRewardedVideo".
    public void RunVideo()
    {
    }

    // Filled in by advert scheduling: whether a rewarded video is loaded.
    public bool CachedVideo() => false;

    // Filled in by advert scheduling.
    public void DeclinedVideo()
    {
    }

    // Filled in by the rate prompt.
    public void RateApp()
    {
    }

    // Filled in by the more-apps list: the store page behind one of the other games' signs.
    public void OpenOtherApp(string SignName)
    {
    }
}
