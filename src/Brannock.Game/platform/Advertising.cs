using Brannock.Engine;

namespace Brannock.Game;

/// <summary>The kinds of advert the game asks for.</summary>
public enum AdKind
{
    Interstitial,
    Rewarded,
    House,
}

/// <summary>One advert unit's request: the extra key/value pairs it carries to the network.</summary>
public sealed class AdRequest
{
    public AdRequest(IReadOnlyDictionary<string, string>? extras = null) => Extras = extras ?? new Dictionary<string, string>();

    public IReadOnlyDictionary<string, string> Extras { get; }
}

/// <summary>A mediation adapter's state, as the SDK reports it when it is ready.</summary>
public readonly record struct AdapterState(string Name, bool Ready);

/// <summary>
/// The player's consent as the mediated networks are told it: whether the privacy framework applies,
/// the consent string it carries ("0" or "1"), and the yes/no of the networks that take one.
/// </summary>
public sealed record ConsentHandOver(bool FrameworkRequired, string? Consent, bool? ConsentMetadata, bool? ConsentStatus);

/// <summary>
/// One advert of the SDK. Its events may be raised on any thread, as an SDK raises them; a handler does
/// no more than note that the event happened.
/// </summary>
public interface IAdvert
{
    event Action? Loaded;

    event Action? FailedToLoad;

    event Action? Opening;

    event Action? Closed;

    /// <summary>Rewarded adverts only: the player watched long enough to earn the reward.</summary>
    event Action? EarnedReward;

    bool IsLoaded();

    void Load(AdRequest request);

    /// <summary>Shows the advert if it is loaded; called on the main thread.</summary>
    void Show();

    /// <summary>Detaches every handler and releases the advert; it raises nothing afterwards.</summary>
    void Destroy();
}

/// <summary>The platform's advertising SDK.</summary>
public interface IAdvertisingPlatform
{
    /// <summary>Starts the SDK; <paramref name="completed"/> runs, on any thread, once it is ready.</summary>
    void Initialize(Action<IReadOnlyList<AdapterState>> completed);

    IAdvert Create(AdKind kind, string unitId);

    /// <summary>Hands the player's consent to the mediated networks.</summary>
    void SetConsent(ConsentHandOver consent);

    /// <summary>Opens the SDK's inspector; <paramref name="closed"/> gets the error it reports, or null.</summary>
    void OpenAdInspector(Action<string?> closed);

    /// <summary>The SDK's public test identifiers, used in place of ours in a development build.</summary>
    string TestInterstitialID { get; }

    string TestRewardedID { get; }
}

/// <summary>The advertising SDK the game uses; none (never ready) until the host supplies one.</summary>
public static class Advertising
{
    private static IAdvertisingPlatform platform = NoAdvertising.Instance;

    static Advertising() => Runtime.RegisterReset(() => platform = NoAdvertising.Instance);

    public static IAdvertisingPlatform Platform
    {
        get => platform;
        set => platform = value ?? NoAdvertising.Instance;
    }
}

/// <summary>No SDK: it never reports ready, so nothing is ever loaded or shown.</summary>
public sealed class NoAdvertising : IAdvertisingPlatform
{
    public static readonly NoAdvertising Instance = new();

    public string TestInterstitialID => "";

    public string TestRewardedID => "";

    public void Initialize(Action<IReadOnlyList<AdapterState>> completed)
    {
    }

    public IAdvert Create(AdKind kind, string unitId) => new NoAdvert();

    public void SetConsent(ConsentHandOver consent)
    {
    }

    public void OpenAdInspector(Action<string?> closed) => closed("No advertising SDK in this build");

    private sealed class NoAdvert : IAdvert
    {
#pragma warning disable CS0067 // an advert that never loads raises nothing
        public event Action? Loaded;

        public event Action? FailedToLoad;

        public event Action? Opening;

        public event Action? Closed;

        public event Action? EarnedReward;
#pragma warning restore CS0067

        public bool IsLoaded() => false;

        public void Load(AdRequest request)
        {
        }

        public void Show()
        {
        }

        public void Destroy()
        {
        }
    }
}
