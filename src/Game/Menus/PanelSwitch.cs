using FieldFreight.Engine;

namespace FieldFreight.Game;

/// <summary>Opens and closes a menu panel (the quit question) with the menu's click.</summary>
public sealed class PanelSwitch : Component
{
    public SceneObject? Panel;
    public AudioClip? click;

    public void Open() => Set(true);
    public void Close() => Set(false);

    private void Set(bool open)
    {
        (GetComponent<AudioSource>() ?? AddComponent<AudioSource>()).PlayOneShot(click);
        Panel?.SetActive(open);
    }
}
