using FieldFreight.Engine;

namespace FieldFreight.Game;

/// <summary>
/// A plain chooser without prices or ownership: browse round the vehicles, select stores the shown
/// one as "myCar" and moves on at once.
/// </summary>
public sealed class VehicleSelectionOld : Component
{
    /// <summary>The vehicles, one shown at a time; at least one.</summary>
    public Transform?[] Vehicles = Array.Empty<Transform?>();
    public SceneObject? Loading;
    public int Counter;
    public AudioClip? click;

    private AudioSource? _source;

    public override void OnFirstRun() => _source = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();

    public void Rightbutton()
    {
        Click();
        if (Counter >= Vehicles.Length) return;
        Show(Counter, false);
        Counter++;
        if (Counter == Vehicles.Length) Counter = 0;
        Show(Counter, true);
    }

    public void Leftbutton()
    {
        Click();
        if (Counter >= Vehicles.Length) return;
        Show(Counter, false);
        if (Counter == 0) Counter = Vehicles.Length;
        Counter--;
        Show(Counter, true);
    }

    public void SelectButton()
    {
        Click();
        Store.SetInt(StoreKeys.MyCar, Counter);
        Show(Counter, false);
        Loading?.SetActive(true);
        Engine.Scenes.Load(Engine.Scenes.CurrentIndex + 1);
    }

    public void BackButton()
    {
        Click();
        Engine.Scenes.Load(Engine.Scenes.CurrentIndex - 1);
    }

    private void Show(int i, bool on)
    {
        if (i >= 0 && i < Vehicles.Length) Vehicles[i]?.Owner.SetActive(on);
    }

    private void Click()
    {
        _source ??= GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        _source.PlayOneShot(click);
    }
}
