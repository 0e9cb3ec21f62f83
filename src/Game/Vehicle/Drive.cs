using FieldFreight.Engine;
using FieldFreight.Vehicles;

namespace FieldFreight.Game;

/// <summary>Wires the on-screen pedals and hand brake to the input component of the vehicle it sits on.</summary>
public sealed class Drive : Component
{
    /// <summary>The level's driving buttons; each carries a button and an event trigger.</summary>
    public sealed class Controls
    {
        public SceneObject? Race;
        public SceneObject? Reverse;
        public SceneObject? handBrake;
    }

    /// <summary>A parameterless handler bound to one operation of one input component.</summary>
    public delegate void ConfigureButtons();

    public Controls controls = new();

    private DriveInput? _input;
    private Button? _race, _reverse;
    private bool _padDriving;

    public override void OnFirstRun() => MakeRefrences(Owner);

    /// <summary>
    /// The pad's triggers are the pedals, by how far they are pressed: the right one the accelerator,
    /// the left one reverse and brake. Like a key, a trigger works a pedal only while the pedal is
    /// shown and usable, and gives way to a pedal held by a key, the mouse or a finger.
    /// </summary>
    public override void OnFrame()
    {
        if (_input == null) return;
        float rt = Input.PadRightTrigger, lt = Input.PadLeftTrigger;
        bool pressing = rt > 0f || lt > 0f;
        if (!pressing && !_padDriving) return;
        if ((_race != null && _race.IsPressed) || (_reverse != null && _reverse.IsPressed))
        {
            _padDriving = false;
            return;
        }
        float forward = Usable(_race) ? rt : 0f;
        float reverse = Usable(_reverse) && forward <= 0f ? lt : 0f;
        _input.Forward = forward;
        _input.Reverse = reverse;
        _padDriving = pressing;
    }

    private static bool Usable(Button? b) => b != null && b.Interactable && b.IsActiveAndEnabled && b.Owner.ActiveInHierarchy;

    public void MakeRefrences(SceneObject Carselected)
    {
        var input = Carselected.GetComponent<DriveInput>();
        if (input == null) return;
        _input = input;
        _race = controls.Race?.GetComponent<Button>();
        _reverse = controls.Reverse?.GetComponent<Button>();
        // Called through the static class, so an own Reset of the package (vehicle reset) is never picked instead.
        ConfigureButtonEvent(controls.Race, () => DrivePedals.Racepressed(input), PointerEventKind.PointerDown);
        ConfigureButtonEvent(controls.Race, () => DrivePedals.Reset(input), PointerEventKind.PointerUp);
        ConfigureButtonEvent(controls.Reverse, () => DrivePedals.Reset(input), PointerEventKind.PointerUp);
        ConfigureButtonEvent(controls.Reverse, () => DrivePedals.Reverseepressed(input), PointerEventKind.PointerDown);
        ConfigureButtonEvent(controls.handBrake, () => DrivePedals.handBrakePulled(input), PointerEventKind.PointerDown);
        ConfigureButtonEvent(controls.handBrake, () => DrivePedals.handBrakeReleased(input), PointerEventKind.PointerUp);
        // A pedal already held down when the wiring is made (a key pressed in the scene's first frame) counts.
        if (Held(controls.Race)) DrivePedals.Racepressed(input);
        else if (Held(controls.Reverse)) DrivePedals.Reverseepressed(input);
        if (Held(controls.handBrake)) DrivePedals.handBrakePulled(input);
    }

    private static bool Held(SceneObject? button) => button?.GetComponent<Button>()?.IsPressed == true;

    public void ConfigureButtonEvent(SceneObject? button1, ConfigureButtons CB, PointerEventKind t)
    {
        var trigger = button1?.GetComponent<EventTrigger>();
        if (trigger == null) return;
        var entry = new EventTriggerEntry(t);
        entry.Callback.Add(_ => CB());
        trigger.Entries.Add(entry);
    }
}

/// <summary>The pedal operations the game adds to the package's standard input component.</summary>
public static class DrivePedals
{
    public static void Racepressed(this DriveInput input)
    {
        input.Forward = 1f;
        input.Reverse = 0f;
    }

    public static void Reverseepressed(this DriveInput input)
    {
        input.Forward = 0f;
        input.Reverse = 1f;
    }

    public static void Reset(this DriveInput input)
    {
        input.Forward = 0f;
        input.Reverse = 0f;
    }

    public static void handBrakePulled(this DriveInput input)
    {
        input.Forward = 0f;
        input.Reverse = 0f;
        input.Handbrake = 1f;
    }

    public static void handBrakeReleased(this DriveInput input) => input.Handbrake = 0f;
}
