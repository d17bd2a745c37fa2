using System.Collections;
using Brannock.Engine;
using Brannock.Engine.UI;

namespace Brannock.Game;

// The rematch on the game-over screen. A recorded opponent's answer is played by the game itself: it
// thinks, declines one time in five, or asks and gives up when the player is slow; its next round is the
// same player's next record from the server.
public sealed partial class Menus
{
    /// <summary>The colour of a rematch button that can no longer be pressed.</summary>
    public static readonly Color RematchDisabledColor = new(0.25f, 0.25f, 0.25f, 0.5f);

    // ---- settings of the scene ----

    public bool MultiplayerAllowRematch = true;

    /// <summary>While set, the rematch button does nothing.</summary>
    public bool WaitForRematchCue;

    // ---- shared state ----

    /// <summary>0 no answer yet, 1 the opponent asks for a rematch, −1 it declined.</summary>
    public static int RematchResponse;

    /// <summary>The player has pressed the rematch button.</summary>
    public static bool WaitingForRematch;

    /// <summary>Further replies of the same opponent, used first in, first out.</summary>
    public static List<string> RematchData = new();

    // ---- the game-over screen's elements ----

    public SceneObject? GameOverMenu;
    public Text? GameOverSpeech;
    public Button? GameOverRematch;
    public Button? GameOverQuit;
    private Image? gameOverRematchImage;
    private Text? gameOverRematchText;

    private void InitializeRematch()
    {
        AutomationSummary.Add("opponent", static () => new Dictionary<string, object>
        {
            ["name"] = OpponentName,
            ["databaseId"] = OpponentDatabaseID,
            ["recorded"] = IsSim,
            ["rematch"] = IsRematch,
            ["rematchResponse"] = RematchResponse,
            ["waitingForRematch"] = WaitingForRematch,
        });
        if (NewUI is not null)
        {
            var menu = NewUI.Transform.Find("GameOver");
            if (menu is null)
                return;
            GameOverMenu = menu.SceneObject;
            GameOverSpeech = menu.Find("GameOverSpeechBubble/GameOverSpeech")?.SceneObject.GetComponent<Text>();
            GameOverRematch = menu.Find("GameOverRematch")?.SceneObject.GetComponent<Button>();
            GameOverQuit = menu.Find("GameOverQuit")?.SceneObject.GetComponent<Button>();
            return;
        }
        GameOverSpeech = GetText("GameOverSpeech");
        gameOverRematchImage = GetTexture("GameOverRematch");
        gameOverRematchText = GetText("GameOverRematchText");
    }

    /// <summary>Every load: the speech back to "..." and the button usable again (the new interface; the old one is coloured at game over).</summary>
    public void RematchReset()
    {
        if (NewUI is null)
            return;
        if (GameOverSpeech is not null)
            GameOverSpeech.Content = "...";
        if (GameOverRematch is not null)
            GameOverRematch.Interactable = true;
    }

    /// <summary>Runs on the match controller at the game over of every online round, so the next load stops it.</summary>
    public IEnumerator RematchProcessBegan()
    {
        RematchResponse = 0;
        WaitingForRematch = false;
        IWebRequest? request = null;
        if (IsSim && RematchData.Count == 0)
            request = PostScript(GameScript(RetrieveScript), MatchRequestFields(NextMode, OpponentDatabaseID));
        float thinking = EngineRandom.Range(0.5f, 10f);
        float patience = EngineRandom.Range(6f, 25f);
        float decision = EngineRandom.Range(0f, 1f);
        // A live peer answers with its own messages.
        if (!IsSim)
            yield break;

        float c = 0f;
        while (c < thinking)
        {
            c += Time.DeltaTime;
            yield return null;
        }
        if (decision < 0.2f)
        {
            RematchDeniedByOpponent();
            yield break;
        }

        if (RematchData.Count == 0)
        {
            c = 0f;
            while (request is { IsDone: false } && c < ScriptTimeLimit)
            {
                c += Time.DeltaTime;
                yield return null;
            }
            if (request is null || !Succeeded(request))
            {
                if (request is not null)
                    LogRequestFailure(RetrieveScript, request);
                RematchDeniedByOpponent();
                yield break;
            }
            RematchData = MatchTexts.ReadRematchReplies(request.Text);
            if (RematchData.Count == 0)
            {
                RematchDeniedByOpponent();
                yield break;
            }
        }
        string next = RematchData[0];
        RematchData.RemoveAt(0);
        Game.This?.StartTask(RematchRequestedByOpponent(next));

        c = 0f;
        while (c < patience)
        {
            c += Time.DeltaTime;
            yield return null;
        }
        if (IsSim)
            RematchDeniedByOpponent();
    }

    /// <summary>The opponent asks for a rematch; the match starts once the player has pressed the button too.</summary>
    public IEnumerator RematchRequestedByOpponent(string Message)
    {
        RematchResponse = 1;
        SetSpeech(Loc.L("GO_PlayAgain"));
        while (!WaitingForRematch)
            yield return null;
        if (RematchResponse == 1)
            RematchStart(Message);
    }

    public void RematchDeniedByOpponent()
    {
        IsRematch = false;
        RematchResponse = -1;
        SetSpeech(Loc.L("GO_GiveUp"));
        DisableRematchButton();
    }

    public void RematchStart(string Message)
    {
        if (IsOldUI)
            HidRec("GameOver");
        IsRematch = true;
        if (IsSim && Message.Length > 0)
            StartMatch(Message);
        else
            PeerRematch();
    }

    // The press of a game-over button.
    private void RematchWasPressed(string Name)
    {
        if (Name == "GameOverRematch")
        {
            if (WaitingForRematch || WaitForRematchCue)
                return;
            WaitingForRematch = true;
            if (!IsSim)
                GameCenterSend("Camera", "RematchRequestedByOpponent", "", true);
            StartTask(RematchHideButton());
        }
        else if (Name == "GameOverQuit")
        {
            if (!IsSim)
                GameCenterSend("Camera", "RematchDeniedByOpponent", "", true);
            if (IsOldUI)
                HidRec("GameOver");
        }
    }

    private IEnumerator RematchHideButton()
    {
        yield return null;
        DisableRematchButton();
    }

    private void DisableRematchButton()
    {
        if (NewUI is not null)
        {
            if (GameOverRematch is not null)
                GameOverRematch.Interactable = false;
            return;
        }
        if (gameOverRematchImage is not null)
            gameOverRematchImage.Color = RematchDisabledColor;
        if (gameOverRematchText is not null)
            gameOverRematchText.Color = RematchDisabledColor;
    }

    private void SetSpeech(string text)
    {
        if (GameOverSpeech is not null)
            GameOverSpeech.Content = text;
    }

    // A live rematch sets the session up again through the peer exchange, which lives with peer sessions.
    partial void PeerRematch();
}
