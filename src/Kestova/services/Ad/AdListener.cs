/*
 * Defines the callbacks for ad events and a base class that answers them with empty methods, so a
 * listener overrides just the events it reports. BaseAdManager's constructor stores the listener
 * before it calls InitAd, so a bridge can report from there on.
 */
namespace Kestova.Ad;

/// <summary>Where an ad manager reports the ad events.</summary>
public interface AdListener
{
    void OnInitSuccess();

    void OnAdRequest(AdInfo adInfo);

    void OnAdLoaded(AdInfo adInfo);

    void OnAdLoadedFailed(AdInfo adInfo);

    void OnAdShow(AdInfo adInfo);

    void OnAdShowError(AdInfo adInfo);

    /// <summary>
    /// An AdInfo whose ShowResult was not set reads as Complete, the enum's zero value.
    /// </summary>
    void OnAdShowCompleted(AdInfo adInfo);

    void OnAdClicked(AdInfo adInfo);

    void OnAdClosed(AdInfo adInfo);

    void OnAdRevenuePaid(AdInfo adInfo);
}

/// <summary>A listener that does nothing: the facade's until start-up installs the reporting one.</summary>
public class DefaultAdListener : AdListener
{
    /// <summary>
    /// Empty, so an override need not call the base.
    /// </summary>
    public virtual void OnInitSuccess()
    {
    }

    public virtual void OnAdRequest(AdInfo adInfo)
    {
    }

    public virtual void OnAdLoaded(AdInfo adInfo)
    {
    }

    public virtual void OnAdLoadedFailed(AdInfo adInfo)
    {
    }

    public virtual void OnAdShow(AdInfo adInfo)
    {
    }

    public virtual void OnAdShowError(AdInfo adInfo)
    {
    }

    public virtual void OnAdShowCompleted(AdInfo adInfo)
    {
    }

    public virtual void OnAdClicked(AdInfo adInfo)
    {
    }

    public virtual void OnAdClosed(AdInfo adInfo)
    {
    }

    public virtual void OnAdRevenuePaid(AdInfo adInfo)
    {
    }
}
