using System.Collections;
using System.Globalization;
using FieldFreight.Engine;

namespace FieldFreight.Game;

/// <summary>
/// The vehicle shop: shows one vehicle at a time with its price and panel, sells the locked ones for
/// cash ("Score") and records the shown vehicle as the chosen one ("myCar").
/// </summary>
public sealed class GunSelection : Component
{
    public Text? CashyouHave;
    /// <summary>Lock marker, shown while the displayed vehicle is not owned.</summary>
    public SceneObject? Locked;
    /// <summary>Pressable only while the displayed vehicle is not owned.</summary>
    public SceneObject? buyButton;
    /// <summary>The showroom's vehicles in shop order, each with a <see cref="CarPosition"/>; at most four.</summary>
    public SceneObject?[] Guns = Array.Empty<SceneObject?>();
    /// <summary>One panel per vehicle, same order and count as <see cref="Guns"/>.</summary>
    public SceneObject?[] FigurePanels = Array.Empty<SceneObject?>();
    public int Currentindex;
    public bool IscurrentGunLocked;
    public int[] gunPoints = new int[4];
    /// <summary>The vehicle a purchase applies to; follows <see cref="Currentindex"/> on every browse.</summary>
    public int temp;
    public AudioClip? buttonClick;
    public Text? CarPrice;

    /// <summary>Seconds select and back wait before leaving, so the click is heard and the choice seen.</summary>
    public const float LeaveDelay = 2.5f;

    private AudioSource? _source;
    private Button? _buy;

    public override void OnFirstRun()
    {
        _source = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        _buy = buyButton?.GetComponent<Button>();
        temp = 0;
        Clock.TimeScale = 1f;
        gunPoints = new[] { 0, 3000, 5000, 7000 };
        IscurrentGunLocked = false;
        Currentindex = 0;
        if (CarPrice != null) CarPrice.Value = "0";
        Store.SetInt(StoreKeys.Car(0), 1);
        Store.SetInt(StoreKeys.GunPass, 0);
        Store.SetInt(StoreKeys.MyCar, 0);
        Store.SetString(StoreKeys.GunName, NameAt(0));
        if (CashyouHave != null) CashyouHave.Value = Number(StoreKeys.Cash(Store));
    }

    public override void OnFrame()
    {
        _buy ??= buyButton?.GetComponent<Button>();
        if (Store.GetInt(CarKey(Currentindex)) == 1)
        {
            Locked?.SetActive(false);
            if (_buy != null) _buy.Interactable = false;
            IscurrentGunLocked = false;
        }
        else
        {
            IscurrentGunLocked = true;
            if (_buy != null) _buy.Interactable = true;
            Locked?.SetActive(true);
        }
    }

    public void RightButtonClicked()
    {
        Click();
        if (Currentindex >= Guns.Length - 1) return;
        ShowNext(Currentindex + 1);
    }

    public void LeftButtonClick()
    {
        Click();
        if (Currentindex < 1) return;
        ShowNext(Currentindex - 1);
    }

    private void ShowNext(int next)
    {
        At(FigurePanels, Currentindex)?.SetActive(false);
        var old = At(Guns, Currentindex);
        if (old != null)
        {
            old.SetActive(false);
            var glide = old.GetComponent<CarPosition>();
            if (glide != null)
            {
                glide.reset();
                glide.Enabled = false;
            }
        }
        Currentindex = next;
        var shown = At(Guns, Currentindex);
        if (shown != null)
        {
            shown.SetActive(true);
            var glide = shown.GetComponent<CarPosition>();
            if (glide != null) glide.Enabled = true;
        }
        At(FigurePanels, Currentindex)?.SetActive(true);
        if (CarPrice != null) CarPrice.Value = Number(PriceOf(Currentindex));
        Store.SetString(StoreKeys.GunName, NameAt(Currentindex));
        Store.SetInt(StoreKeys.MyCar, Currentindex);
        temp = Currentindex;
    }

    public void BuyButton()
    {
        Click();
        int n = temp;
        int cash = Store.GetInt(StoreKeys.Score, 0);
        // An owned vehicle is never charged for again, even when two presses land in one frame
        // before the frame tick has greyed the button out.
        if (n >= 1 && Store.GetInt(CarKey(n)) == 1) return;
        if (n >= 1 && n < gunPoints.Length && gunPoints[n] < cash)
        {
            IscurrentGunLocked = false;
            Store.SetInt(StoreKeys.Score, cash - gunPoints[n]);
            Store.SetInt(StoreKeys.Car(n), 1);
            Store.SetString(StoreKeys.GunName, NameAt(Currentindex));
            Store.SetInt(StoreKeys.MyCar, Currentindex);
            // The cash on show follows the purchase, or it would offer money already spent.
            if (CashyouHave != null) CashyouHave.Value = Number(cash - gunPoints[n]);
        }
        else
        {
            IscurrentGunLocked = true;
        }
    }

    public void SelectButton()
    {
        Click();
        RunRoutine(WaitForSelect());
    }

    public void BackButton()
    {
        Click();
        RunRoutine(WaitForBack());
    }

    /// <summary>Leaves for the scene above the shop, unless the vehicle shown when the wait ends is locked.</summary>
    public IEnumerator WaitForSelect()
    {
        yield return Wait.Seconds(LeaveDelay);
        if (!IscurrentGunLocked) Engine.Scenes.Load(Engine.Scenes.CurrentIndex + 1);
    }

    /// <summary>Leaves for the scene below the shop, whatever is shown.</summary>
    public IEnumerator WaitForBack()
    {
        yield return Wait.Seconds(LeaveDelay);
        Engine.Scenes.Load(Engine.Scenes.CurrentIndex - 1);
    }

    /// <summary>The price of vehicle <paramref name="index"/>, 0 past the table.</summary>
    public int PriceOf(int index) => index >= 0 && index < gunPoints.Length ? gunPoints[index] : 0;

    private void Click()
    {
        _source ??= GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        _source.PlayOneShot(buttonClick);
    }

    // The ownership check runs every frame; the keys are made once so that it allocates nothing.
    private static readonly string[] CarKeys = { StoreKeys.Car(0), StoreKeys.Car(1), StoreKeys.Car(2), StoreKeys.Car(3) };

    private static string CarKey(int index) => index >= 0 && index < CarKeys.Length ? CarKeys[index] : StoreKeys.Car(index);

    private string NameAt(int index) => At(Guns, index)?.Name ?? "";

    private static SceneObject? At(SceneObject?[] list, int i) => i >= 0 && i < list.Length ? list[i] : null;

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
