using FieldFreight.Engine;

namespace FieldFreight.Game;

#pragma warning disable CS8981 // the steps' names are the designers' own
/// <summary>The steps of the controls tutorial, in their order.</summary>
public enum ButtonsType
{
    camera = 0,
    enginethrottle = 1,
    bodyrotater = 2,
    elevator = 3,
    armbend = 4,
    scoob = 5,
    wait = 6,
}
#pragma warning restore CS8981

/// <summary>
/// The controls tutorial: one control at a time, with its arrow and its picture. The camera button
/// step is done at the fifth press, each drag control's once its handle has reached both ends; a
/// second after the last step the main menu loads.
/// </summary>
public sealed class Help : Component
{
    public ButtonsType buttontype;
    /// <summary>Entry 0 the camera button (with a <see cref="CameraScript"/>), 1 to 5 the drag controls (with a <see cref="Scroller"/>).</summary>
    public SceneObject?[] Buttons = Array.Empty<SceneObject?>();
    public Sprite?[] Images = Array.Empty<Sprite?>();
    public Image? renderImage;
    public SceneObject?[] arrows = Array.Empty<SceneObject?>();
    public int currentHelp;

    // Found when the scene is built, not in the frame the player picks a level.
    static Help() => TimedCalls.Prepare<Help>(nameof(LoadLevel));

    public override void OnFirstRun() => buttontype = ButtonsType.camera;

    public override void OnFrame()
    {
        var c = currentHelp >= 0 && currentHelp < Buttons.Length ? Buttons[currentHelp] : null;
        switch (buttontype)
        {
            case ButtonsType.camera:
                var cams = c?.GetComponent<CameraScript>();
                // Reached, not hit exactly: a key and a click in one frame count two presses at once.
                if (cams == null || cams.click < 5) return;
                var button = c!.GetComponent<Button>();
                if (button != null) button.Interactable = false;
                Advance();
                buttontype = ButtonsType.enginethrottle;
                break;
            case ButtonsType.enginethrottle:
            case ButtonsType.bodyrotater:
            case ButtonsType.elevator:
            case ButtonsType.armbend:
                if (!PulledBothWays(c)) return;
                Advance();
                buttontype++;
                break;
            case ButtonsType.scoob:
                if (!PulledBothWays(c)) return;
                Arrow(currentHelp, false);
                CallLater(nameof(LoadLevel), 1f);
                buttontype = ButtonsType.wait;
                break;
        }
    }

    /// <summary>Makes the step's bar usable (again, every frame); once both ends were reached, makes it unusable and says so.</summary>
    private static bool PulledBothWays(SceneObject? c)
    {
        var bar = c?.GetComponent<ScrollBar>();
        if (bar != null) bar.Interactable = true;
        var s = c?.GetComponent<Scroller>();
        if (s == null || !s.isUpclicked || !s.isDownclicked) return false;
        if (bar != null) bar.Interactable = false;
        return true;
    }

    private void Advance()
    {
        Arrow(currentHelp, false);
        currentHelp++;
        Arrow(currentHelp, true);
        if (renderImage != null && currentHelp < Images.Length) renderImage.Sprite = Images[currentHelp];
    }

    private void Arrow(int i, bool on)
    {
        if (i >= 0 && i < arrows.Length) arrows[i]?.SetActive(on);
    }

    private void LoadLevel() => Engine.Scenes.Load(SceneTable.MainMenu);
}
