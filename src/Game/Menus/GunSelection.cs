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
    /// <summary>A short answer to a press that cannot be done ("Not enough cash", "Buy it first").</summary>
    public Text? Notice;
    /// <summary>What is shown and hidden with the notice: its box, or the text alone.</summary>
    public SceneObject? NoticeBox;

    /// <summary>What the price shows for a vehicle the player owns.</summary>
    public const string OwnedText = "Owned";
    public const string NotEnoughCash = "Not enough cash";
    public const string BuyItFirst = "Buy it first";
    /// <summary>Seconds a notice stays up.</summary>
    public const float NoticeSeconds = 2f;

    /// <summary>The price table; a vehicle is bought only with more cash than its price.</summary>
    public static readonly int[] Prices = { 0, 3000, 5000, 7000 };

    /// <summary>Whether <paramref name="cash"/> buys a vehicle of <paramref name="price"/>: the cash must exceed the price.</summary>
    public static bool Buys(int cash, int price) => price < cash;

    /// <summary>The least cash that buys a vehicle of <paramref name="price"/>.</summary>
    public static int CashToBuy(int price) => price + 1;

    /// <summary>Seconds select and back wait before leaving, so the click is heard and the choice seen.</summary>
    public const float LeaveDelay = 2.5f;

    private AudioSource? _source;
    private Button? _buy;
    private float _noticeLeft;
    // Which state the price and the buy button show, so they are set only when it changes.
    private int _shownIndex = -1;
    private bool _shownOwned;

    public override void OnFirstRun()
    {
        _source = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        _buy = buyButton?.GetComponent<Button>();
        temp = 0;
        Clock.TimeScale = 1f;
        gunPoints = (int[])Prices.Clone();
        IscurrentGunLocked = false;
        Currentindex = 0;
        if (CarPrice != null) CarPrice.Value = "0";
        Store.SetInt(StoreKeys.Car(0), 1);
        Store.SetInt(StoreKeys.GunPass, 0);
        Store.SetInt(StoreKeys.MyCar, 0);
        Store.SetString(StoreKeys.GunName, NameAt(0));
        if (CashyouHave != null) CashyouHave.Value = Number(StoreKeys.Cash(Store));
        (NoticeBox ?? Notice?.Owner)?.SetActive(false);
        // The shop shows vehicle 0 as the choice: so it is on disk.
        Store.Save();
    }

    public override void OnFrame()
    {
        _buy ??= buyButton?.GetComponent<Button>();
        bool owned = Store.GetInt(CarKey(Currentindex)) == 1;
        if (owned)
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
        ShowOwnership(owned);
        if (_noticeLeft > 0f)
        {
            _noticeLeft -= Clock.UnscaledDeltaTime;
            if (_noticeLeft <= 0f) (NoticeBox ?? Notice?.Owner)?.SetActive(false);
        }
    }

    /// <summary>An owned vehicle shows "Owned" in place of its price and no buy button.</summary>
    private void ShowOwnership(bool owned)
    {
        if (_shownIndex == Currentindex && _shownOwned == owned) return;
        _shownIndex = Currentindex;
        _shownOwned = owned;
        if (CarPrice != null) CarPrice.Value = owned ? OwnedText : Number(PriceOf(Currentindex));
        buyButton?.SetActive(!owned);
    }

    private void Say(string text)
    {
        if (Notice == null) return;
        Notice.Value = text;
        (NoticeBox ?? Notice.Owner).SetActive(true);
        _noticeLeft = NoticeSeconds;
    }

    /// <summary>The notice on show, or null.</summary>
    public string? NoticeShown => Notice != null && (NoticeBox ?? Notice.Owner).ActiveInHierarchy && Notice.Owner.ActiveInHierarchy ? Notice.Value : null;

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
        if (CarPrice != null) CarPrice.Value = Store.GetInt(CarKey(Currentindex)) == 1 ? OwnedText : Number(PriceOf(Currentindex));
        Store.SetString(StoreKeys.GunName, NameAt(Currentindex));
        // Only an owned vehicle becomes the choice: looking at a locked one and leaving keeps the last
        // owned one for the levels. The choice is on disk at once, as the player has seen it made.
        if (Store.GetInt(CarKey(Currentindex)) == 1)
        {
            Store.SetInt(StoreKeys.MyCar, Currentindex);
            Store.Save();
        }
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
        if (n >= 1 && n < gunPoints.Length && Buys(cash, gunPoints[n]))
        {
            IscurrentGunLocked = false;
            Store.SetInt(StoreKeys.Score, cash - gunPoints[n]);
            Store.SetInt(StoreKeys.Car(n), 1);
            Store.SetString(StoreKeys.GunName, NameAt(Currentindex));
            Store.SetInt(StoreKeys.MyCar, Currentindex);
            // The cash on show follows the purchase, or it would offer money already spent.
            if (CashyouHave != null) CashyouHave.Value = Number(cash - gunPoints[n]);
            // A purchase the player has seen is on disk at once.
            Store.Save();
        }
        else
        {
            IscurrentGunLocked = true;
            if (n >= 1) Say(NotEnoughCash);
        }
    }

    public void SelectButton()
    {
        Click();
        // A locked vehicle is answered at once; the wait is for leaving, not for refusing.
        if (Store.GetInt(CarKey(Currentindex)) != 1)
        {
            Say(BuyItFirst);
            return;
        }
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
