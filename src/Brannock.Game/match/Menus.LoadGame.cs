using System.Collections;
using Brannock.Engine;

namespace Brannock.Game;

// The mode switch: the one way from any screen of the range to another.
public sealed partial class Menus
{
    /// <summary>
    /// A task on the menu controller, so that stopping every task of the match controller (step 6)
    /// does not stop the switch itself.
    /// </summary>
    public IEnumerator LoadGame(int Mode)
    {
        LoadingGame = true;
        if (LoadingMatchText is not null)
            LoadingMatchText.Content = "";
        if (LoadingMatchTextUI is not null)
            LoadingMatchTextUI.Content = "";
        if (ModeChangeFadeOut)
        {
            var fade = StartTask(nameof(Fade), 0.5f);
            if (fade is not null)
                yield return fade;
        }

        if (Mode <= 0)
        {
            IsSim = false;
            IsSinglePlayer = true;
        }
        else
        {
            IsSinglePlayer = false;
        }

        if (Mode == 0)
        {
            IsRematch = false;
            IsFriendMatch = false;
            OnlinePlayers.Clear();
            SecondsUntilGameCenterTimeout = SecondsForGameCenterTimeout;
        }

        LastMode = GameMode;
        GameEnded = false;
        GameMode = Mode;
        MatchAction = "";
        Saver.Save();
        if (Mode == 0)
            FoundOpponent = false;

        // A live rematch plays on in the same session; leaving the match any other way ends it.
        if (LastMode != 0 && !(IsRematch && Mode > 0 && !IsSim))
            GameCenterDisconnect();

        Game.This?.StopAllTasks();

        SceneObject.SendMessage(MessageNames.ResetVariables);
        RematchReset();

        StartTask(nameof(Fade), 0f);
        LoadingGame = false;

        SceneObject.SendMessage(MessageNames.SetupGame, Mode);
    }

    /// <summary>Starts the mode switch, stopping one that is still fading out.</summary>
    public void StartLoadGame(int Mode)
    {
        StopTask(nameof(LoadGame));
        StartTask(nameof(LoadGame), Mode);
    }
}
