using Brannock.Engine;
using Brannock.Engine.UI;

namespace Brannock.Game;

// The offer after a won match: watch a rewarded video and the round's coins are paid twice.
public sealed partial class Game
{
    public SceneObject? VideoGoldMenu;
    public Text? VideoGoldTitle;
    public Text? VideoGoldGoldBefore;
    public Text? VideoGoldGoldAfter;

    /// <summary>Game over's quit, when a video may be offered: the panel replaces the summary.</summary>
    private void OpenVideoGoldOffer()
    {
        var menu = Menu;
        if (menu is null)
            return;
        VideoGoldMenu ??= menu.GetTransform("VideoGoldMenu")?.SceneObject;
        VideoGoldTitle ??= menu.GetText("VideoGoldTitle");
        VideoGoldGoldBefore ??= menu.GetText("VideoGoldGoldBefore");
        VideoGoldGoldAfter ??= menu.GetText("VideoGoldGoldAfter");

        VideoGoldMenu?.SetActive(true);
        menu.Hid("GameOver");
        SetText(VideoGoldTitle, VideoGoldTitleText(Settings.Language));
        SetText(VideoGoldGoldBefore, "+" + Num.Format(CoinsEarned));
        SetText(VideoGoldGoldAfter, "+" + Num.Format(2 * CoinsEarned));
    }

    public static string VideoGoldTitleText(string language)
    {
        if (language == "English")
            return "WATCH A VIDEO TO EARN DOUBLE COINS?";
        string opening = language == "Spanish" ? "¿" : "";
        return opening + Loc.L("Doubler_1").ToUpperInvariant() + " " + Loc.L("Doubler_2").ToUpperInvariant() + "?";
    }

    private void VideoGoldWasPressed(string Name)
    {
        var menu = Menu;
        if (menu is null)
            return;
        if (Name == "VideoGoldButtonYes")
        {
            menu.Hid("VideoGoldMenu");
            Menus.FoundOpponent = false;
            // With no video ready nothing would ever close: the player goes back to the range without the bonus.
            bool ready = menu.CachedVideo();
            menu.RunVideo();
            if (!ready)
                FinishedRewardedVideo(false);
        }
        else
        {
            menu.DeclinedVideo();
            menu.StartLoadGame(0);
        }
    }
}
