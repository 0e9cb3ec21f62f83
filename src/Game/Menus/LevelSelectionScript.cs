using FieldFreight.Engine;

namespace FieldFreight.Game;

/// <summary>
/// The level selection with an ad before each level: an unlocked pick waits three seconds, shows an
/// interstitial that alternates between the secondary and the primary network ("tg"), hides the
/// banner and loads the level.
/// </summary>
public sealed class LevelSelectionScript : Component
{
    public int unlocklevel;
    public Transform[] locks = Array.Empty<Transform>();
    public AudioClip? touch;
    public SceneObject? Loading;
    public int temp;
    public int selectedLevel;

    private AudioSource? _source;

    public override void OnFirstRun()
    {
        _source = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        // 0 is a fresh store; a negative count comes only from a hand-edited file and must not lock level 1.
        if (Store.GetInt(StoreKeys.Levels, 0) <= 0) Store.SetInt(StoreKeys.Levels, 1);
        unlocklevel = Store.GetInt(StoreKeys.Levels);
        for (int k = Math.Max(0, unlocklevel); k < locks.Length; k++)
            locks[k]?.Owner.SetActive(true);
        temp = 0;
        selectedLevel = 0;
    }

    private void Touch()
    {
        _source ??= GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        _source.PlayOneShot(touch);
    }

    /// <summary>Bound to the level button of index <paramref name="temp"/>.</summary>
    public void CheckLevelIslocked(int temp)
    {
        Touch();
        if (temp >= unlocklevel) return;
        Touch();
        selectedLevel = SceneTable.BuildIndexOfPosition(temp);
        Loading?.SetActive(true);
        CallLater(nameof(delayLoad), 3f);
    }

    public void selectLevel()
    {
        Touch();
        if (temp >= unlocklevel) return;
        Store.SetInt(StoreKeys.Level, SceneTable.BuildIndexOfPosition(temp));
        Store.Save();
        selectedLevel = SceneTable.BuildIndexOfPosition(temp);
        Loading?.SetActive(true);
        CallLater(nameof(delayLoad), 3f);
    }

    public void backButton()
    {
        Touch();
        adstest.Instance?.Hide_Primary_Banner();
        Engine.Scenes.Load(SceneTable.MainMenu);
    }

    public void delayLoad()
    {
        var ads = adstest.Instance;
        if (Store.GetInt(StoreKeys.Tg, 0) != 0)
        {
            ads?.Show_Primary_InterstitialAd();
            Store.SetInt(StoreKeys.Tg, 0);
        }
        else
        {
            ads?.ShowSecondaryInterstitial();
            Store.SetInt(StoreKeys.Tg, 1);
        }
        ads?.Hide_Primary_Banner();
        Engine.Scenes.Load(selectedLevel);
    }
}
