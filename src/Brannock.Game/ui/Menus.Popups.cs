namespace Brannock.Game;

// Popups and the loading overlay.
public sealed partial class Menus
{
    /// <summary>
    /// Breaks a text into lines of about <paramref name="lineLength"/> characters at blanks; the blank
    /// stays at the start of the next line and a word longer than a line is never split.
    /// </summary>
    public static string BreakText(string text, int lineLength)
    {
        if (lineLength < 1)
            return text;
        int p = lineLength;
        int b = 0;
        while (p < text.Length)
        {
            int i = b <= p ? text.LastIndexOf(' ', p, p - b + 1) : -1;
            if (i >= 0)
            {
                text = text.Insert(i, "\n");
                b = i + 2;
                p = i + lineLength;
            }
            else
            {
                p += lineLength;
            }
        }
        return text;
    }
}
