/*
 * Gates level picks by the unlocked count, read from the store when the component first runs. An
 * accepted pick leaves its build index in the store, and the delayed load takes it from there
 * rather than from a field. The arrows share Counter, which must match the panel on show, since
 * each press hides that panel first.
 */
using FieldFreight.Engine;

namespace FieldFreight.Game;

/// <summary>The paged level selection: arrows page through panels of level buttons; a pick is stored and loaded after 2.5 s.</summary>
public sealed class NewLevelSelection : Component
{
    public Transform[] Levels = Array.Empty<Transform>();
    public int unlocklevel;
    public SceneObject? Loading;
    public int Counter;
    public int i;
    public SceneObject[] locks = Array.Empty<SceneObject>();
    public AudioClip? click;
    public int temp;

    private AudioSource? _source;

    private AudioSource Source => _source ??= GetComponent<AudioSource>() ?? AddComponent<AudioSource>();

    public override void OnFirstRun()
    {
        Source.PlayDelayed(0.5f);
        // 0 is a fresh store; a negative count comes only from a hand-edited file and must not lock level 1.
        if (Store.GetInt(StoreKeys.Levels, 0) <= 0) Store.SetInt(StoreKeys.Levels, 1);
        unlocklevel = Store.GetInt(StoreKeys.Levels);
        // With 3 levels unlocked, markers from index 3 on are switched on; those at 0 to 2 are
        // left as the scene set them.
        for (int k = Math.Max(0, unlocklevel); k < locks.Length; k++)
            locks[k]?.SetActive(true);
    }

    public void Rightbutton()
    {
        Source.PlayDelayed(0.5f);
        // Also stops an empty array, where 0 >= 0 returns before any indexing.
        if (Counter >= Levels.Length) return;
        Levels[Counter].Owner.SetActive(false);
        Counter++;
        if (Counter == Levels.Length) Counter = 0;
        Levels[Counter].Owner.SetActive(true);
    }

    public void Leftbutton()
    {
        Source.PlayDelayed(0.5f);
        if (Counter >= Levels.Length) return;
        Levels[Counter].Owner.SetActive(false);
        // Wrapping comes before the decrement: with 4 panels, 0 becomes 4, then 3, never -1.
        if (Counter == 0) Counter = Levels.Length;
        Counter--;
        Levels[Counter].Owner.SetActive(true);
    }

    public void CheckLevelIslocked(int temp)
    {
        Source.PlayOneShot(click);
        // The index is zero-based: with 3 unlocked, 2 passes and 3 stops here.
        if (temp >= unlocklevel) return;
        Store.SetInt(StoreKeys.Level, SceneTable.BuildIndexOfPosition(temp));
        Store.Save();
        Loading?.SetActive(true);
        CallLater(nameof(loadnow), 2.5f);
    }

    public void SelectLevel()
    {
        i = 0;
        if (Levels.Length > 0)
        {
            temp = i;
            Source.PlayOneShot(click);
            CheckLevelIslocked(temp);
        }
    }

    public void selectButton() => Source.PlayOneShot(click);

    public void BackButton()
    {
        Source.PlayOneShot(click);
        Engine.Scenes.Load(SceneTable.MainMenu);
    }

    /// <summary>
    /// Reads the store only when the wait ends, so a later pick made meanwhile wins.
    /// </summary>
    public void loadnow() => Engine.Scenes.Load(Store.GetInt(StoreKeys.Level));
}
