namespace Brannock.Game;

/// <summary>
/// Names of the messages one component sends to the operations of others on a scene object.
/// Each is the receiver's own name, so renaming the receiver without its senders does not compile.
/// </summary>
public static class MessageNames
{
    public const string BeginGame = nameof(Game.BeginGame);
    public const string ButtonWasPressed = nameof(Menus.ButtonWasPressed);
    public const string CheckUnlocksCompleted = nameof(Remotes.CheckUnlocksCompleted);
    public const string FinishedRewardedVideo = nameof(Game.FinishedRewardedVideo);
    public const string GunsFired = nameof(Game.GunsFired);
    public const string GunsHit = nameof(Game.GunsHit);
    public const string LoginSubmitted = nameof(Game.LoginSubmitted);
    public const string MatchPrefixGenerate = nameof(Game.MatchPrefixGenerate);
    public const string MatchPrefixOpponent = nameof(Game.MatchPrefixOpponent);
    public const string MuteAudioForAd = nameof(Menus.MuteAudioForAd);
    public const string PrizeClaimed = nameof(Game.PrizeClaimed);
    public const string ProcessRemotePrizes = nameof(Menus.ProcessRemotePrizes);
    public const string ResetVariables = nameof(Game.ResetVariables);
    public const string RewardedVideoFinished = nameof(Menus.RewardedVideoFinished);
    public const string SetupGame = nameof(Game.SetupGame);
    public const string ShowPoints = nameof(Guns.ShowPoints);
    public const string UnlockCompleted = nameof(Game.UnlockCompleted);
    public const string UnMuteAudioForAd = nameof(Menus.UnMuteAudioForAd);
}

/// <summary>
/// Messages sent for whoever listens (a publishing layer, a test's listener); nothing in the game
/// receives them, and sending one with no receiver is silent.
/// </summary>
public static class Notices
{
    public const string AddFriends = "AddFriends";
    public const string ApplicationPaused = "ApplicationPaused";
    public const string ButtonWasTouched = "ButtonWasTouched";
    public const string ButtonWasUntouched = "ButtonWasUntouched";
    public const string CompletedRewardedVideo = "CompletedRewardedVideo";
    public const string CrewAdvanceFailed = "CrewAdvanceFailed";
    public const string CrewAdvanceSucceeded = "CrewAdvanceSucceeded";
    public const string GainedLevel = "GainedLevel";
    public const string InputFieldChanged = "InputFieldChanged";
    public const string MultiplayerPlayerDisconnected = "MultiplayerPlayerDisconnected";
    public const string PopularityRetrieved = "PopularityRetrieved";
    public const string PublishingBackButton = "PublishingBackButton";
    public const string RatedApp = "RatedApp";
    public const string RatingPopupDismissed = "RatingPopupDismissed";
    public const string RemoteGameData = "RemoteGameData";
    public const string RemoteServerSyncFailed = "RemoteServerSyncFailed";
    public const string RemoteServerSyncSucceeded = "RemoteServerSyncSucceeded";
    public const string ReportMatchmakerFoundMatch = "ReportMatchmakerFoundMatch";

    // Settings.SetLanguage is static, so it is no receiver.
    public const string SetLanguage = "SetLanguage";
    public const string SliderChanged = "SliderChanged";
    public const string YouDisconnected = "YouDisconnected";
}
