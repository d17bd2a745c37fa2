using System.Collections;
using Brannock.Engine;

namespace Brannock.Game;

// Signing in to the platform's games service, which the boards, achievements and live duels look at.
public sealed partial class Menus
{
    /// <summary>The games service said the player is signed in.</summary>
    public static bool GameServicesAuthenticated;

    private static readonly bool SignInResetRegistered = RegisterSignInReset();

    private static bool RegisterSignInReset()
    {
        Runtime.RegisterReset(static () => GameServicesAuthenticated = false);
        return true;
    }

    /// <summary>The sign-in task: a frame after it starts, asks the games service to sign the player in.</summary>
    public static IEnumerator InitializeGameCenter(int GameCenterWaitTime)
    {
        yield return null;
        if (AndroidStorefront() == Storefront.Amazon)
            yield break;
        // The service may answer on any thread; the answer is read here, on the main thread.
        var answer = new SignInAnswer();
        GamesService.Platform.Authenticate(answer.Set);
        while (!answer.Known)
            yield return null;
        if (answer.SignedIn)
            GameServicesAuthenticated = true;
        Log.Info(answer.SignedIn ? "Signed in to the games service" : "Not signed in to the games service");
    }

    private sealed class SignInAnswer
    {
        // 0 no answer yet, 1 signed in, 2 refused.
        private int state;

        public bool Known => Volatile.Read(ref state) != 0;

        public bool SignedIn => Volatile.Read(ref state) == 1;

        public void Set(bool signedIn) => Interlocked.CompareExchange(ref state, signedIn ? 1 : 2, 0);
    }
}
