/*
 * Sets up an engine with one stretched canvas and lets a test place elements on it and act as
 * mouse and keyboard. The pointer helpers turn a design point into input coordinates, set the
 * input state and step the engine once, so its effects can be checked straight after the call.
 * Buttons built here add their events to one shared Log in the order they fire.
 */
using System.Numerics;

namespace FieldFreight.Engine.Tests;

/// <summary>An engine with one canvas, and pointer and key helpers in design pixels.</summary>
public sealed class UiFixture
{
    public UiFixture(int width = 1280, int height = 720)
    {
        Engine = TestEngine.Create(width: width, height: height);
        Canvas = new SceneObject(Engine, "Canvas");
        Canvas.AddComponent<Canvas>();
        Canvas.AddComponent<UiRect>().Stretch();
    }

    public GameEngine Engine { get; }
    public SceneObject Canvas { get; }
    public List<string> Log { get; } = new();

    public SceneObject Element(string name, Vector2 centre, Vector2 size, SceneObject? parent = null)
    {
        var o = new SceneObject(Engine, name, parent ?? Canvas);
        o.AddComponent<UiRect>().Place(Vector2.Zero, centre, size, new Vector2(0.5f, 0.5f));
        return o;
    }

    public Image Picture(string name, Vector2 centre, Vector2 size, SceneObject? parent = null)
    {
        var img = Element(name, centre, size, parent).AddComponent<Image>();
        return img;
    }

    /// <summary>A button with a picture, an event trigger that logs pointer down and up, and a logged click.</summary>
    public Button Button(string name, Vector2 centre, Vector2 size, SceneObject? parent = null)
    {
        var img = Picture(name, centre, size, parent);
        var b = img.Owner.AddComponent<Button>();
        b.OnClick.Add(() => Log.Add(name + ".click"));
        // The trigger sits on the same object as the button, so a single click can log down, up
        // and click.
        var t = img.Owner.AddComponent<EventTrigger>();
        t.Add(PointerEventKind.PointerDown, _ => Log.Add(name + ".down"));
        t.Add(PointerEventKind.PointerUp, _ => Log.Add(name + ".up"));
        return b;
    }

    /// <summary>Input coordinates (origin bottom left) of a design point.</summary>
    public Vector2 ToInput(Vector2 design) => Engine.Input.FromDrawing(design * Engine.Ui.Scale);

    public void MouseDown(Vector2 design) { Engine.Input.SetPointer(ToInput(design), true); Engine.Step(); }
    /// <summary>
    /// The button stays held while moving, so this is a drag and not a hover.
    /// </summary>
    public void MouseMove(Vector2 design) { Engine.Input.SetPointer(ToInput(design), true); Engine.Step(); }
    public void MouseUp(Vector2 design) { Engine.Input.SetPointer(ToInput(design), false); Engine.Step(); }
    /// <summary>
    /// Press and release get a step each, so a click moves the engine on by two.
    /// </summary>
    public void Click(Vector2 design) { MouseDown(design); MouseUp(design); }

    public void KeyDown(Key k) { Engine.Input.SetKey(k, true); Engine.Step(); }
    public void KeyUp(Key k) { Engine.Input.SetKey(k, false); Engine.Step(); }

    /// <summary>
    /// Fills a new list at each call; after a change, call it again.
    /// </summary>
    public List<UiDrawItem> DrawList()
    {
        var list = new List<UiDrawItem>();
        Engine.Ui.Collect(list);
        return list;
    }
}
