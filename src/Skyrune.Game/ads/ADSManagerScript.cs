using Skyrune.Engine;

namespace Skyrune.Game;

/// <summary>The ad manager (object "AdsManager", tagged so), the entry point other components reach; survives scene loads.</summary>
public sealed class ADSManagerScript : Component
{
    public const string Tag = "AdsManager";

    /// <summary>Request an interstitial as soon as the manager runs.</summary>
    public bool LoadInterticial;
    public admobScript? ad;

    protected override void Start()
    {
        Owner.DontDestroyOnLoad();
        if (LoadInterticial) RequestInterstical();
    }

    public void RequestInterstical() => ad?.RequestInterstitial();
    public void ShowInterstical() => ad?.ShowInterstitial();
    public void DestroyInterticial() => ad?.DestroyInterstitial();

    /// <summary>The manager of the scene, found by its tag; null when there is none.</summary>
    public static ADSManagerScript? Find(Scene scene) => scene.FindWithTag(Tag)?.GetComponent<ADSManagerScript>();
}
