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

}
