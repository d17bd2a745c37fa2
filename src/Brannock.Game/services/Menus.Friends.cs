using System.Collections;
using Brannock.Engine;
using Brannock.Engine.UI;

namespace Brannock.Game;

// Friend codes: the player's own, handed out by the server and sent by e-mail, and a friend's, entered here.
public sealed partial class Menus
{
    public const int FriendCodeLength = 6;
    public const string FriendsBoard = "friends";

    private const string StoreLink = "https://play.google.com/store/apps/details?id=";

    /// <summary>The status line under the code field.</summary>
    public Text? FriendStatus;

    /// <summary>The field the friend's code is typed into.</summary>
    public Text? FriendCodeText;

    public SceneObject? FriendAddButton;

    private void InitializeFriends()
    {
        if (GUI is not null)
        {
            if (!MenuParentExists("Friend") && !MenuParentExists("Profile"))
                return;
            FriendStatus = GetText("FriendEnterBoxBody");
            FriendAddButton = GetTransform("FriendAdd")?.SceneObject;
            FriendCodeText = GetText("FriendCodeText");
        }
        else if (NewUI is not null)
        {
            FriendStatus = FindActiveOrInactive(NewUI, "FriendEnterBoxBody")?.GetComponent<Text>();
            FriendAddButton = FindActiveOrInactive(NewUI, "FriendAdd");
            FriendCodeText = FindActiveOrInactive(NewUI, "FriendCodeText")?.GetComponent<Text>();
        }
    }

    private void FriendsWasPressed(string Name)
    {
        switch (Name)
        {
            case "FriendCodeBox":
                EnteringFriendCode();
                break;
            case "FriendAdd":
                AddFriend();
                break;
            case "FriendEmailCode":
                EmailFriendCode();
                break;
        }
    }

    public void EnteringFriendCode()
    {
        if (GUI is null || FriendCodeText is null)
            return;
        StopTask(nameof(FriendCodeEntry));
        StartTask(nameof(FriendCodeEntry));
    }

    private IEnumerator FriendCodeEntry() => KeyboardEntry(FriendCodeText!, FriendCodeLength, KeyboardLetNum);

    /// <summary>Sends the typed code to the server; a code of the wrong length is caught here.</summary>
    public void AddFriend()
    {
        string code = (FriendCodeText?.Content ?? "").ToUpperInvariant();
        if (code.Length != FriendCodeLength)
        {
            SetFriendStatus(Loc.L("LengthWarning_1") + " " + Num.Format(FriendCodeLength) + " " + Loc.L("LengthWarning_2"));
            return;
        }
        SetFriendStatus(Loc.L("Adding") + "...");
        // One request at a time: the button comes back with the answer.
        FriendAddButton?.SetActive(false);
        string id = Settings.DeviceID;
        string script = App.SystemName + "/friends.php?tag=" + NEscapeURL(id) + "&code=" + NEscapeURL(code)
            + "&vcode=" + Num.Format(CheckNumbers.ForFriend(id.Length, code));
        RunTask(CallScript(script, FriendCompleted, FriendError));
    }

    /// <summary>The server's answer to a code: 1 added, 2 unknown, 3 already friends, 4 the player's own.</summary>
    public void FriendCompleted(List<string> Message)
    {
        switch (ServiceReplies.FriendAnswer(Message))
        {
            case 1:
                SetFriendStatus(Loc.L("Added"));
                Score(FriendsBoard);
                SceneObject.SendMessage(Notices.AddFriends, Saver.GetInt(FriendsBoard));
                Saver.Save();
                break;
            case 2:
            case 4:
                SetFriendStatus(Loc.L("NoCode"));
                break;
            case 3:
                SetFriendStatus(Loc.L("AlreadyFriends"));
                break;
            default:
                // Not an answer of the script: left alone, the status would say "Adding..." for good.
                SetFriendStatus(Loc.L("TryLater"));
                break;
        }
        FriendAddButton?.SetActive(true);
    }

    public void FriendError()
    {
        SetFriendStatus(Loc.L("TryLater"));
        FriendAddButton?.SetActive(true);
    }

    private void SetFriendStatus(string text)
    {
        if (FriendStatus is not null)
            FriendStatus.Content = text;
    }

    /// <summary>The player's own code by e-mail, with the game's download link.</summary>
    public void EmailFriendCode()
    {
        string body = Loc.L("FriendBody_1") + " " + App.Name + ": " + Saver.Get("code") + "\n\n" + Loc.L("FriendLast")
            + "\n\n" + StoreLink + App.BundleIDAndroid;
        UrlOpener.OpenMail(Loc.L("FriendSubject"), body);
    }

    /// <summary>Posts a form its caller prepared to the crew script, and keeps the secret it answers with.</summary>
    public IEnumerator CrewAdvance(IReadOnlyList<KeyValuePair<string, string>> Form)
    {
        string script = App.SystemName + "/CrewAdvance.php";
        var request = PostScript(script, Form);
        while (!request.IsDone)
            yield return null;
        if (!Succeeded(request) || !ServiceReplies.TryCrew(request.Text, out string status, out string secret))
        {
            if (!Succeeded(request))
                LogRequestFailure(script, request);
            SceneObject.SendMessage(Notices.CrewAdvanceFailed, "");
            yield break;
        }
        Saver.Set("Secret", secret);
        Saver.Save();
        SceneObject.SendMessage(status == "-1" ? Notices.CrewAdvanceFailed : Notices.CrewAdvanceSucceeded, "");
    }
}
