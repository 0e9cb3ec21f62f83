using System.Collections;
using FieldFreight.Engine;

namespace FieldFreight.Game;

#pragma warning disable CS8981 // the ad manager keeps its designer name
/// <summary>Stand-in for the ad manager until the real one lands: every operation does nothing.</summary>
public sealed class adstest : Component
{
    public static adstest? Instance => null;

    public void Show_Primary_InterstitialAd() { }
    public void ShowSecondaryInterstitial() { }
    public void Show_Primary_Banner() { }
    public void Hide_Primary_Banner() { }
    public void ShowCachedAds() { }
    public IEnumerator displayvideoads() { yield break; }
}
#pragma warning restore CS8981
