using Engine;

namespace Hypercasual.Core;

/// <summary>Interstitial settings of one platform.</summary>
public struct PlatformSettings
{
    public int interstitialFrequency;
    public string adUnitId;

    public PlatformSettings(int interstitialFrequency, string adUnitId)
    {
        this.interstitialFrequency = interstitialFrequency;
        this.adUnitId = adUnitId;
    }

    public readonly int InterstitialFrequency => interstitialFrequency;

    public readonly string AdUnitId => adUnitId ?? "";
}

/// <summary>
/// Interstitial hooks on the level flow: an ad is requested on level start and, when
/// <see cref="showAdsOnLevelComplete"/> is on, shown on every <c>frequency</c>-th level completion. Calls go to the
/// engine's ads service.
/// </summary>
public sealed class InterstitialAdsManager : SceneSingleton<InterstitialAdsManager>
{
    public int editorInterstitialFrequency = 1;
    public PlatformSettings androidSettings = new(1, "");
    public PlatformSettings iOSSettings = new(1, "");
    public bool showAdsOnLevelComplete;

    private int showedAdsCount;
    private int completedLevels;
    private bool subscribed;

    public int ShowedAdsCount => showedAdsCount;

    /// <summary>Level completions counted towards the next interstitial.</summary>
    public int CompletedLevels => completedLevels;

    protected override void OnEnable()
    {
        var manager = LevelManager.Instance;
        if (!manager.IsAlive()) return;
        manager.OnLevelStart += RequestAndLoadInterstitialAd;
        manager.OnLevelComplete += OnLevelComplete;
        subscribed = true;
    }

    protected override void OnDisable()
    {
        var manager = LevelManager.Instance;
        if (subscribed && manager.IsAlive())
        {
            manager.OnLevelStart -= RequestAndLoadInterstitialAd;
            manager.OnLevelComplete -= OnLevelComplete;
        }
        subscribed = false;
    }

    public void RequestAndLoadInterstitialAd()
    {
        if (Services.Ads.InterstitialReady) return;
        Services.Ads.RequestInterstitial();
    }

    public void ShowInterstitialAd()
    {
        if (Services.Ads.ShowInterstitial()) showedAdsCount++;
    }

    public void DestroyInterstitialAd() => Services.Ads.ReleaseInterstitial();

    private void OnLevelComplete()
    {
        if (!showAdsOnLevelComplete) return;
        completedLevels++;
        // A frequency of 0 or less shows at every completion rather than never dividing.
        var frequency = Math.Max(1, GetInterstitialFrequency());
        if (completedLevels % frequency != 0) return;
        ShowInterstitialAd();
    }

    private string GetAdUnitID() => androidSettings.AdUnitId;

    private int GetInterstitialFrequency() => androidSettings.InterstitialFrequency;

    /// <summary>The ad placement the service is asked for.</summary>
    public string AdUnitId => GetAdUnitID();
}
