using Brannock.Engine;

namespace Brannock.Game;

// The player's name: the generated name of a new player, asking for the name ("login"), and the
// filter applied to the names of other players.
public sealed partial class Menus
{
    public const string PlayerNameKey = "PlayerName";
    public const int MinNameLength = 4;

    /// <summary>The player's name; "" until one is set.</summary>
    public static string PlayerName = "";

    /// <summary>The longest name the entry accepts.</summary>
    public int PlayNameMaxLength = 20;

    /// <summary>Classic interface: the filter of the name entry, kept for when it is opened again.</summary>
    public Func<string, string> LoginCheck = KeyboardName;

    private static readonly bool PlayerNameResetRegistered = RegisterPlayerNameReset();

    private void InitializeUser()
    {
        FindLoginParts();
        OnlinePlayers = new List<OnlinePlayer>();
        PlayerName = Saver.Get(PlayerNameKey);
    }

    /// <summary>Adjective, noun and number; on a device in another language, the localised "Player" and a number.</summary>
    public static string GeneratePlayerName() =>
        Settings.Language != "English" ? Loc.L("Player") + Num.Format(PlayerNames.RandomNumber()) : PlayerNames.Generate();

    public static void InitializePlayerName()
    {
        if (PlayerName.Length == 0)
            SetPlayerName(GeneratePlayerName());
    }

    public static void SetPlayerName(string Name)
    {
        Saver.Set(PlayerNameKey, Name);
        PlayerName = Name ?? "";
        Saver.Save();
    }

    public void Login() => Login(KeyboardName);

    /// <summary>Asks for the name, starting from the stored one (a new player's generated name is stored first).</summary>
    public void Login(Func<string, string> Check)
    {
        InitializePlayerName();
        // The stored name is shown as it is: the filter would lower-case the inner capitals of a
        // generated name such as "QuickPanda17" the moment the entry opens.
        string stored = PlayerName;
        Func<string, string> check = text => text == stored ? text : Check(text);
        if (!IsOldUI)
        {
            TextInput(PlayerName, Loc.L("CHOOSE NAME").ToUpperInvariant(), MinNameLength, PlayNameMaxLength, check, LoginCompleted);
            return;
        }
        LoginCheck = check;
        Sho("Login");
        // A message left from an earlier attempt would be stale.
        if (GetText("LoginError") is { } error)
            error.Content = "";
        if (GetText("LoginName") is not { } name)
            return;
        name.Content = PlayerName;
        StartTask(KeyboardEntry(name, PlayNameMaxLength, check));
    }

    public void LoginCompleted(string TheName)
    {
        SetPlayerName(TheName);
        SceneObject.SendMessage(MessageNames.LoginSubmitted);
    }

    /// <summary>The classic login menu's buttons; the new interface's dialog submits through its own button.</summary>
    public void LoginWasPressed(string Name)
    {
        if (!IsOldUI)
            return;
        if (Name == "LoginNameBox")
        {
            if (GetText("LoginName") is { } name)
                StartTask(KeyboardEntry(name, PlayNameMaxLength, LoginCheck));
        }
        else if (Name == "LoginSubmit")
        {
            string entered = GetText("LoginName")?.Content ?? "";
            if (entered.Length >= MinNameLength)
            {
                Hid("Login");
                LoginCompleted(entered);
            }
            else if (GetText("LoginError") is { } error)
            {
                error.Content = Loc.L("MinCharacters") + ": " + Num.Format(MinNameLength);
            }
        }
    }

    /// <summary>The text with offensive words masked; a clean text comes back unchanged.</summary>
    public static string Profanity(string str) => WordFilter.Mask(str);

    private static bool RegisterPlayerNameReset()
    {
        Runtime.RegisterReset(static () => PlayerName = "");
        return true;
    }
}
