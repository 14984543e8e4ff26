using System.Collections;
using Kolvo.Engine;

/// <summary>
/// Advert pacing as the start-up and the return from the background call it. No adverts are served yet: the
/// start-up object carries none, and its advert steps are skipped.
/// </summary>
public class AdManager : Behaviour
{
    public virtual IEnumerator Init() { yield break; }
    public virtual void IronSrcLoadConsent() { }
    public virtual void CheckShowBanner() { }
    public virtual bool IsInterstitialReady() => false;
    public virtual bool IsAdsTimeout() => true;
    public virtual void ShowAdNow(string placement) { }
}
