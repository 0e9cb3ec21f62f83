using FieldFreight.Engine;

namespace FieldFreight.Game;

/// <summary>Opens and closes a menu panel (the quit question) with the menu's click.</summary>
public sealed class PanelSwitch : Component
{
    public SceneObject? Panel;
    public AudioClip? click;
    /// <summary>Where the click plays: the menu's own source, as the panel's is silent while the panel is hidden.</summary>
    public AudioSource? source;

    public void Open() => Set(true);
    public void Close() => Set(false);

    private void Set(bool open)
    {
        (source ?? GetComponent<AudioSource>() ?? AddComponent<AudioSource>()).PlayOneShot(click);
        Panel?.SetActive(open);
    }
}
