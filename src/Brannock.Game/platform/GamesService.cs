using Brannock.Engine;

namespace Brannock.Game;

/// <summary>
/// The platform's games service: who the player is, and the platform's own boards and achievements.
/// Answers may arrive on any thread; callers hand them to the main thread before acting on them.
/// </summary>
public interface IGamesService
{
    /// <summary>Asks the service to sign the local player in; <paramref name="answer"/> gets whether it did.</summary>
    void Authenticate(Action<bool> answer);

    /// <summary>Reports a board value under the service's identifier of that board; the answer is ignored.</summary>
    void ReportScore(string boardId, long value);

    /// <summary>Reports an achievement's progress, 0 to 100, under the service's identifier; the answer is ignored.</summary>
    void ReportAchievement(string achievementId, double progress);

    /// <summary>Opens the service's own leaderboard interface.</summary>
    void ShowLeaderboards();

    /// <summary>Opens the service's own achievement interface.</summary>
    void ShowAchievements();
}

/// <summary>The games service the game uses; none (never signed in) until the host supplies one.</summary>
public static class GamesService
{
    private static IGamesService platform = NoGamesService.Instance;

    static GamesService() => Runtime.RegisterReset(() => platform = NoGamesService.Instance);

    public static IGamesService Platform
    {
        get => platform;
        set => platform = value ?? NoGamesService.Instance;
    }
}

/// <summary>No games service: sign-in always fails, and reports and screens go nowhere.</summary>
public sealed class NoGamesService : IGamesService
{
    public static readonly NoGamesService Instance = new();

    public void Authenticate(Action<bool> answer) => answer(false);

    public void ReportScore(string boardId, long value)
    {
    }

    public void ReportAchievement(string achievementId, double progress)
    {
    }

    public void ShowLeaderboards()
    {
    }

    public void ShowAchievements()
    {
    }
}
