/*
 * Runs the ads of one game engine: it delays load results, draws full-window ads and a banner on
 * one overlay, and lists what was shown. Code reaches the hub through For, which makes one per
 * engine, and BeforeFrame then drives it: due callbacks first, then banner rotation, then the
 * full-window ad. A full-window ad goes from ShowFullWindow through BuildCard to StepFullWindow
 * each frame, and ends in Dismiss, which undoes the suspension and lowered volume before it runs
 * the ad's callbacks. _showing is the shared switch: non-null means an ad is up and a second one
 * is refused.
 */
using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.AdNetworks;

/// <summary>One ad that reached the screen, as the report lists it.</summary>
public sealed record AdShownEntry(string network, string kind, long frame);

/// <summary>What kind of full-window ad is up.</summary>
public enum FullWindowKind { Interstitial, Video, Exit }

/// <summary>A full-window ad waiting to be shown or on screen.</summary>
internal sealed class FullWindowAd
{
    public required string Network { get; init; }
    public required FullWindowKind Kind { get; init; }
    public required HouseAd Ad { get; init; }
    public bool TestMode { get; init; }
    /// <summary>
    /// Runs once when the ad goes away, whichever way it was closed, and after Yes when both are
    /// set.
    /// </summary>
    public Action? Closed { get; init; }
    /// <summary>
    /// Runs on each press of the action button that is accepted; the ad stays up afterwards, so it
    /// can run more than once for one ad.
    /// </summary>
    public Action? Clicked { get; init; }
    /// <summary>
    /// Runs only when the exit question is answered with yes; No, Escape and the headless timeout
    /// skip it.
    /// </summary>
    public Action? Yes { get; init; }
}

/// <summary>
/// The networks' shared side of one running game: load delays, callbacks delivered on the main thread
/// at the start of each frame, the overlay canvas the ads are drawn on, and the list of ads shown.
/// While a full-window ad is up the game's frames are suspended and the overlay takes the pointer itself.
/// </summary>
public sealed class AdHub : IFrameService
{
    public const string OverlayName = "AdOverlay";
    public const string CloseName = "AdClose";
    public const string YesName = "AdExitYes";
    public const string NoName = "AdExitNo";
    public const string BannerName = "AdBanner";
    public const string CardName = "AdCard";
    public const int OverlaySortOrder = 1000;
    private const float BannerHeight = 50f;
    private const float BannerRotateSeconds = 10f;

    private readonly GameEngine _engine;
    private readonly Random _random;
    // A failed load's callback waits with its text, not in a closure made for it: a network that keeps
    // failing tries again every few seconds for as long as the game runs.
    private readonly List<(double Due, Action? Action, Action<string>? Failed, string? Text)> _pending = new();
    /// <summary>
    /// Callbacks taken out of _pending before any is run, so that a callback may post new work
    /// without disturbing the list being walked.
    /// </summary>
    private readonly List<(Action? Action, Action<string>? Failed, string? Text)> _dueScratch = new();
    private readonly List<AdShownEntry> _shown = new();
    /// <summary>
    /// Counts ads handed out and is reduced to an index by modulo. The banner's first ad takes from
    /// the same count, so the next full-window ad moves on to another one.
    /// </summary>
    private int _adCursor;

    private SceneObject? _overlay;
    private FullWindowAd? _showing;
    /// <summary>
    /// The controls of the card on screen. A kind of ad fills in only those it has, and Dismiss
    /// sets them back to null; StepFullWindow and HitTarget read null as "this card has none".
    /// </summary>
    private SceneObject? _card, _close, _yes, _no, _cta, _moving;
    private Text? _countdown;
    private Image? _progress;
    private float _elapsed;
    /// <summary>
    /// The last whole second written to the countdown, so the label changes only when the number
    /// does. -1 means nothing has been written for this ad.
    /// </summary>
    private int _countdownShown = -1;
    /// <summary>
    /// The master volume to put back in Dismiss; it has meaning only while _showing is set.
    /// </summary>
    private float _volumeBeforeAd = 1f;
    /// <summary>
    /// The control the pointer went down on. A release counts as a press only if it lands on this
    /// same one.
    /// </summary>
    private SceneObject? _pressTarget;
    private SceneObject? _banner;
    private Text? _bannerHeadline, _bannerAction;
    private Image? _bannerActionBack;
    private static readonly Color ActionGreen = Color.FromHex(0x27ae60);
    // An offer not open yet: its button reads as a note, not as something to press.
    private static readonly Color NotYet = Color.FromHex(0x5d6d7e);
    // The line saying when a locked offer opens, on the dark quit card.
    private static readonly Color NotYetText = Color.FromHex(0xf5b041);
    private float _bannerClock;
    private int _bannerAd;

    private AdHub(GameEngine engine)
    {
        _engine = engine;
        // A fixed seed makes load delays and random failures repeat from run to run, as long as
        // the loads ask for their numbers in the same order.
        _random = new Random(AdTestSettings.Seed);
        Primary = new PrimaryState();
        Video = new VideoState();
        Secondary = new SecondaryState();
        Cached = new CachedState();
        Exit = new ExitState();
    }

    /// <summary>The hub of an engine, made and registered on first use.</summary>
    public static AdHub For(GameEngine engine)
    {
        var hub = engine.GetService<AdHub>();
        if (hub != null) return hub;
        hub = new AdHub(engine);
        engine.AddService(hub);
        // The list is copied when the section is asked for, so the report holds the ads shown up
        // to that moment and later ones do not alter it.
        engine.ReportSections["ads"] = () => hub._shown.ToArray();
        return hub;
    }

    /// <summary>The hub of the running game.</summary>
    public static AdHub Current => For(GameEngine.Current ?? throw new InvalidOperationException("No engine is running."));

    public GameEngine Engine => _engine;
    public IReadOnlyList<AdShownEntry> Shown => _shown;
    public bool IsShowingFullWindow => _showing != null;
    public FullWindowKind? ShowingKind => _showing?.Kind;
    public string? ShowingNetwork => _showing?.Network;
    public bool BannerVisible => _banner != null && _banner.ActiveSelf;
    /// <summary>Frame in which the last full-window ad went away (its back-key release is spent).</summary>
    public long DismissFrame { get; private set; } = -1;

    /// <summary>
    /// What each network remembers is kept on the hub rather than in statics, so two engines in one
    /// process do not see each other's started, loading or ready flags.
    /// </summary>
    internal PrimaryState Primary { get; }
    internal VideoState Video { get; }
    internal SecondaryState Secondary { get; }
    internal CachedState Cached { get; }
    internal ExitState Exit { get; }

    internal sealed class PrimaryState { public bool Started; public string AppId = ""; public PrimaryBanner? Banner; }
    internal sealed class VideoState { public bool Started; public bool TestMode; public bool Ready; public bool Loading; public string GameId = ""; public LoadCalls? Calls; }
    internal sealed class SecondaryState { public bool LayerReady; }
    internal sealed class CachedState { public bool Cached; public bool Loading; public LoadCalls? Calls; }

    /// <summary>A network's load callbacks, made once: it loads again after every show and every failure.</summary>
    internal sealed class LoadCalls
    {
        public LoadCalls(Action loaded, Action<string> failed) { Loaded = loaded; Failed = failed; }
        public Action Loaded { get; }
        public Action<string> Failed { get; }
    }
    internal sealed class ExitState { public bool Loaded; public bool Loading; }

    // ------------------------------------------------------------ loading

    /// <summary>Runs <paramref name="action"/> on the main thread after <paramref name="delay"/> unscaled seconds.</summary>
    internal void Post(float delay, Action action) => _pending.Add((_engine.Clock.UnscaledTime + Math.Max(0f, delay), action, null, null));

    /// <summary>
    /// The failure twin of Post: the entry has no Action but a Failed callback and its text, and
    /// BeforeFrame picks which to call by testing Action for null.
    /// </summary>
    private void PostFailure(float delay, Action<string> failed, string text) =>
        _pending.Add((_engine.Clock.UnscaledTime + Math.Max(0f, delay), null, failed, text));

    /// <summary>Starts a load as the network's script says: success or failure after a delay, or never.</summary>
    internal void StartLoad(NetworkScript script, Action loaded, Action<string> failed)
    {
        // Without a scripted delay the load takes from 0.5 up to 2 seconds; a draw of 0.5 gives
        // 1.25. A scripted delay draws nothing, which shifts the random numbers later loads
        // receive.
        float delay = script.LoadDelay ?? (float)(0.5 + _random.NextDouble() * 1.5);
        switch (script.Fill)
        {
            case AdFill.Ready: Post(delay, loaded); break;
            case AdFill.Fail: PostFailure(delay, failed, script.FailText); break;
            // Nothing is posted, so neither callback ever comes and the caller stays in its
            // loading state.
            case AdFill.NotReady: break;
            default:
                // One draw decides the outcome: below AutoFailChance the load fails with the
                // script's text, otherwise it succeeds. Either way exactly one callback is posted.
                if (_random.NextDouble() < AdTestSettings.AutoFailChance) PostFailure(delay, failed, script.FailText);
                else Post(delay, loaded);
                break;
        }
    }

    /// <summary>
    /// Turns a promotion into what the player can do now (a level still locked, a vehicle already owned);
    /// the game sets it, as only the game knows its progress. Without it the ads show as written.
    /// </summary>
    public Func<HouseAd, HouseAd>? Offer { get; set; }

    /// <summary>
    /// Falls back to the ad as written both when no Offer is set and when Offer returns null.
    /// </summary>
    private HouseAd AsOffered(HouseAd ad) => Offer?.Invoke(ad) ?? ad;

    /// <summary>
    /// Hands out the house ads in turn, starting over after the last: with four ads, the fifth call
    /// gives the first again. The offer is worked out at this moment, so an ad held for later keeps
    /// the state of progress it was fetched with.
    /// </summary>
    internal HouseAd NextAd()
    {
        var ad = HouseAds.All[_adCursor % HouseAds.All.Count];
        _adCursor++;
        return AsOffered(ad);
    }

    private void Record(string network, string kind) => _shown.Add(new AdShownEntry(network, kind, _engine.Clock.FrameCount));

    // ------------------------------------------------------------ frame

    public void BeforeFrame(GameEngine engine, float unscaledDeltaTime)
    {
        // Works in two passes: due entries are first moved out of _pending, then run. Anything a
        // callback posts, even with no delay, therefore waits for the next frame, and a load that
        // fails and retries at once cannot loop inside one frame.
        if (_pending.Count > 0)
        {
            double now = engine.Clock.UnscaledTime;
            _dueScratch.Clear();
            // Walks backwards so that RemoveAt does not shift entries still to be visited. This
            // leaves _dueScratch newest first, which the second loop undoes by walking backwards
            // too.
            for (int i = _pending.Count - 1; i >= 0; i--)
            {
                // The small margin lets an entry run in the frame it falls due even if rounding
                // puts the clock a hair below the due time.
                if (_pending[i].Due > now + 1e-9) continue;
                var p = _pending[i];
                _dueScratch.Add((p.Action, p.Failed, p.Text));
                _pending.RemoveAt(i);
            }
            // Oldest first, as they were posted.
            for (int i = _dueScratch.Count - 1; i >= 0; i--)
            {
                var (action, failed, text) = _dueScratch[i];
                if (action != null) action();
                else failed?.Invoke(text!);
            }
        }

        if (_banner != null && _banner.ActiveSelf)
        {
            _bannerClock += unscaledDeltaTime;
            // Rotation changes the texts of the strip but records nothing: the report counts a
            // banner when it is shown, not for each ad it turns to.
            if (_bannerClock >= BannerRotateSeconds) { _bannerClock = 0f; SetBannerAd(_bannerAd + 1); }
        }

        // Comes after the callbacks, so an ad opened by one of them gets its first step in this
        // same frame.
        if (_showing != null) StepFullWindow(unscaledDeltaTime);
    }

    /// <summary>
    /// Advances the ad on screen by one frame: the video's clock and pictures first, then pointer,
    /// Escape and the headless timeout. The input paths return after acting, because Dismiss may
    /// already have run callbacks that put up another ad.
    /// </summary>
    private void StepFullWindow(float dt)
    {
        var ad = _showing!;
        _elapsed += dt;
        // Only a video makes the player wait; other kinds can be closed from their first frame.
        bool closable = ad.Kind != FullWindowKind.Video || _elapsed >= AdTestSettings.VideoCountdown;
        if (ad.Kind == FullWindowKind.Video)
        {
            // Keeps the divisions below from dividing by zero when the countdown is set to 0.
            float length = Math.Max(0.01f, AdTestSettings.VideoCountdown);
            // Rounds up, so a 5-second video reads 5 right after the start, 1 at 4.2 seconds, and
            // 0, the thank-you text, once the full 5 have passed.
            int left = (int)MathF.Ceiling(length - _elapsed);
            if (_countdown != null && left != _countdownShown)
            {
                _countdownShown = left;
                _countdown.Value = left > 0 ? "Video ends in " + left.ToString(System.Globalization.CultureInfo.InvariantCulture) : "Thanks for watching!";
            }
            if (_progress != null) _progress.FillAmount = Math.Min(1f, _elapsed / length);
            if (_close != null && closable && !_close.ActiveSelf) _close.SetActive(true);
            if (_moving != null)
            {
                var r = _moving.GetComponent<UiRect>()!;
                float t = Math.Min(1f, _elapsed / length);
                // Slides the picture from 170 left of centre to 170 right over the video: at half
                // time it stands at 0, and it stops at the end because t is capped at 1.
                r.Position = new Vector2(-170f + 340f * t, r.Position.Y);
            }
        }

        var input = _engine.Input;
        Vector2? down = null, up = null;
        // When the mouse is really a touch, the touch is read here and the touch loop below is
        // skipped, so one finger is not handled twice.
        if (input.MousePresent || input.MouseIsTouch)
        {
            if (input.GetMouseButtonDown(0)) down = input.MousePosition;
            if (input.GetMouseButtonUp(0)) up = input.MousePosition;
        }
        if (!input.MouseIsTouch)
        {
            for (int i = 0; i < input.TouchCount; i++)
            {
                var t = input.GetTouch(i);
                if (t.Phase == TouchPhase.Began) down = t.Position;
                else if (t.Phase is TouchPhase.Ended) up = t.Position;
            }
        }
        // The press is handled before the release, so a click that begins and ends within one
        // frame still works.
        if (down is Vector2 d) _pressTarget = HitTarget(ToDesign(d));
        if (up is Vector2 u)
        {
            var hit = HitTarget(ToDesign(u));
            var pressed = _pressTarget;
            _pressTarget = null;
            // The null test matters: a press and release both on empty space give null twice,
            // which would otherwise compare as equal.
            if (hit != null && hit == pressed) { Activate(hit); return; }
        }

        // Reacts to the key's release, and during a video only once the countdown is over, the
        // same moment the close button appears.
        if (input.GetKeyUp(Key.Escape) && closable) { Dismiss(yes: false); return; }
        // With no player to close it, a headless run ends the ad by itself, as a "no", so the
        // suspended game can go on. This does not wait for the video's countdown.
        if (_engine.App.Headless && _elapsed >= AdTestSettings.HeadlessCloseAfter) Dismiss(yes: false);
    }

    private Vector2 ToDesign(Vector2 inputPosition) => _engine.Ui.ScreenToDesign(_engine.Input.ToDrawing(inputPosition));

    private SceneObject? HitTarget(Vector2 design)
    {
        if (Hits(_close, design)) return _close;
        if (Hits(_yes, design)) return _yes;
        if (Hits(_no, design)) return _no;
        if (Hits(_cta, design)) return _cta;
        return null;
    }

    /// <summary>
    /// Needs the control to be active, which is what keeps a video's hidden close button from being
    /// pressed early. A missing control is simply not hit.
    /// </summary>
    private static bool Hits(SceneObject? o, Vector2 design) =>
        o != null && o.ActiveInHierarchy && !o.IsRemoving && o.GetComponent<UiRect>() is UiRect r && r.DesignRect.Contains(design);

    private void Activate(SceneObject target)
    {
        if (target == _cta)
        {
            // An offer the player cannot take up yet says when it can be, and the press changes nothing.
            if (_showing?.Ad.Available == false) return;
            var caption = target.GetComponentInChildren<Text>();
            if (caption != null) caption.Value = "Find it after this ad!";
            _showing?.Clicked?.Invoke();
            return;
        }
        // What remains is close, No or Yes, and all three end the ad; only Yes passes true.
        Dismiss(yes: target == _yes);
    }

    /// <summary>Closes the full-window ad on screen; <paramref name="yes"/> answers the exit question.</summary>
    public void Dismiss(bool yes = false)
    {
        var ad = _showing;
        if (ad == null) return;
        // Cleared before the callbacks at the end, so that Closed or Yes can show another ad at
        // once instead of being refused.
        _showing = null;
        _card?.Remove();
        _card = _close = _yes = _no = _cta = _moving = null;
        _countdown = null;
        _progress = null;
        _pressTarget = null;
        _engine.Suspended = false;
        // Must happen before the callbacks as well: an ad opened from one saves the current volume
        // as its own, and would otherwise save the lowered one.
        _engine.Audio.MasterVolume = _volumeBeforeAd;
        DismissFrame = _engine.Clock.FrameCount;
        // The keys were the ad's while it covered the game: the close key and anything pressed meanwhile
        // end with it, so Escape closes only the ad and a key held since does nothing until pressed again.
        _engine.Input.IgnoreHeldKeys();
        // Uses the local ad, since _showing may by now be null or belong to an ad that a callback
        // opened.
        if (yes) ad.Yes?.Invoke();
        ad.Closed?.Invoke();
    }

    // ------------------------------------------------------------ overlay

    private SceneObject Overlay()
    {
        // Made on first use and again if it has been removed. The banner and the full-window card
        // share it, and it outlives scene loads so that an ad is not lost with the scene.
        if (_overlay != null && !_overlay.IsRemoving) return _overlay;
        var o = new SceneObject(_engine, OverlayName);
        o.AddComponent<Canvas>().SortOrder = OverlaySortOrder;
        o.AddComponent<UiRect>().Stretch();
        o.KeepAcrossLoads();
        _overlay = o;
        return o;
    }

    /// <summary>Puts a full-window ad on screen and suspends the game; false if another is already up.</summary>
    internal bool ShowFullWindow(FullWindowAd ad)
    {
        // A replay shows none: it stands still where its recording's ads stood.
        if (_showing != null || _engine.Replayer != null) return false;
        _showing = ad;
        _elapsed = 0f;
        _countdownShown = -1;
        _pressTarget = null;
        BuildCard(ad);
        _engine.Suspended = true;
        // The game's own sound steps back while the ad has the screen, as an app behind an ad would.
        _volumeBeforeAd = _engine.Audio.MasterVolume;
        // A fifth of what the player had: 0.5 becomes 0.1 during the ad and returns to 0.5 in
        // Dismiss.
        _engine.Audio.MasterVolume = _volumeBeforeAd * 0.2f;
        Record(ad.Network, ad.Kind switch { FullWindowKind.Video => "video", FullWindowKind.Exit => "exit", _ => "interstitial" });
        return true;
    }

    /// <summary>
    /// Builds the card for the ad's kind and sets the fields the frame step works with: Yes and No
    /// for the exit question; close, countdown, progress and moving picture for a video; close and
    /// action button for an interstitial. It does not clear the others, so it relies on Dismiss
    /// having done so for the ad before.
    /// </summary>
    private void BuildCard(FullWindowAd ad)
    {
        var overlay = Overlay();
        var mid = new Vector2(0.5f, 0.5f);
        var card = new SceneObject(_engine, CardName, overlay);
        card.AddComponent<UiRect>().Stretch();
        card.AddComponent<Image>().Color = new Color(8, 12, 18, ad.Kind == FullWindowKind.Video ? (byte)255 : (byte)238);
        _card = card;
        var white = Color.White;
        var h = ad.Ad;

        if (ad.Kind == FullWindowKind.Exit)
        {
            var dlg = UiKit.Panel(card, "AdExitPanel", mid, Vector2.Zero, new Vector2(480, 340), Color.FromHex(0x26323f), "UI/Panel").Owner;
            UiKit.Label(dlg, "AdExitTitle", "Quit the game?", new Vector2(0.5f, 0f), new Vector2(0, 18), new Vector2(440, 44), 32f, white, bold: true);
            HousePictures.Build(dlg, "AdExitPicture", h.Picture, new Vector2(0.5f, 0f), new Vector2(-110, 76), new Vector2(190, 120), h.Theme);
            // An offer the player cannot take up yet says when it opens, as the other cards' buttons do.
            UiKit.Label(dlg, "AdExitPromo", h.Available ? "Before you go:" : "Coming up:", new Vector2(0.5f, 0f), new Vector2(100, 80), new Vector2(220, 24), 16f, new Color(200, 210, 220), TextAlign.Left);
            UiKit.Label(dlg, "AdExitHeadline", h.Headline, new Vector2(0.5f, 0f), new Vector2(100, 106), new Vector2(220, 84), 19f, white, TextAlign.TopLeft, bold: true);
            UiKit.Label(dlg, "AdExitBody", h.Available ? h.Body : h.CallToAction + ".", new Vector2(0.5f, 0f), new Vector2(0, 204), new Vector2(420, 44), 15f, h.Available ? new Color(190, 200, 210) : NotYetText);
            _yes = UiKit.Button(dlg, YesName, "Yes", new Vector2(0.5f, 1f), new Vector2(-110, -26), new Vector2(180, 58), color: Color.FromHex(0xc0392b), fontSize: 24f).Owner;
            _no = UiKit.Button(dlg, NoName, "No", new Vector2(0.5f, 1f), new Vector2(110, -26), new Vector2(180, 58), color: Color.FromHex(0x27ae60), fontSize: 24f).Owner;
            return;
        }

        // Narrow windows get a narrower card, so its close button is always on screen.
        var panelSize = new Vector2(Math.Min(660f, _engine.Ui.CanvasDesignRect.Width - 20f), 400);
        var panel = UiKit.Panel(card, "AdPanel", mid, Vector2.Zero, panelSize, ad.Kind == FullWindowKind.Video ? Color.FromHex(0x10161d) : Color.FromHex(0xf7f4ec), "UI/Panel").Owner;
        bool video = ad.Kind == FullWindowKind.Video;
        var ink = video ? white : Color.FromHex(0x1e2a33);
        var badge = UiKit.Panel(panel, "AdBadge", new Vector2(0, 0), new Vector2(16, 14), new Vector2(video ? 150 : 96, 24), h.Theme, sprite: null).Owner;
        UiKit.Label(badge, "AdBadgeText", video ? (ad.TestMode ? "TEST VIDEO" : "VIDEO AD") : "AD", mid, Vector2.Zero, new Vector2(video ? 150 : 96, 24), 14f, white, bold: true);
        UiKit.Label(panel, "AdSponsor", "Field & Freight presents", new Vector2(0, 0), new Vector2(video ? 180 : 124, 14), new Vector2(300, 24), 15f, video ? new Color(170, 180, 190) : new Color(90, 100, 110), TextAlign.Left);

        var picSize = video ? new Vector2(620, 220) : new Vector2(300, 220);
        var picPos = video ? new Vector2(0, 50) : new Vector2(-160, 58);
        var pictureFrame = UiKit.Panel(panel, "AdPictureFrame", new Vector2(0.5f, 0f), picPos, picSize, Color.FromHex(0x9fd0ee), sprite: null).Owner;
        SceneObject picture;
        if (video)
        {
            // The video's own set: a field the vehicle drives across.
            UiKit.Panel(pictureFrame, "AdVideoHill", new Vector2(0, 0), new Vector2(40, 130), new Vector2(360, 40), Color.FromHex(0x86ad56), sprite: null);
            UiKit.Panel(pictureFrame, "AdVideoHill2", new Vector2(0, 0), new Vector2(330, 140), new Vector2(290, 30), Color.FromHex(0x7aa34c), sprite: null);
            UiKit.Panel(pictureFrame, "AdVideoGround", new Vector2(0, 0), new Vector2(0, 164), new Vector2(picSize.X, picSize.Y - 164), Color.FromHex(0x6b8e3a), sprite: null);
            UiKit.Panel(pictureFrame, "AdVideoRoad", new Vector2(0, 0), new Vector2(0, 168), new Vector2(picSize.X, 20), Color.FromHex(0x5b5c5e), sprite: null);
            UiKit.Panel(pictureFrame, "AdVideoSun", new Vector2(0, 0), new Vector2(90, 26), new Vector2(40, 40), Color.FromHex(0xffd54a), sprite: null);
            picture = HousePictures.Build(pictureFrame, "AdPicture", h.Picture, mid, new Vector2(0, 8), new Vector2(300, 200), h.Theme, scenery: false);
            _moving = picture;
        }
        else picture = HousePictures.Build(pictureFrame, "AdPicture", h.Picture, mid, Vector2.Zero, picSize - new Vector2(10, 10), h.Theme);
        var tag = UiKit.Panel(pictureFrame, "AdTag", new Vector2(1, 0), new Vector2(-8, 8), new Vector2(118, 30), h.Theme, "UI/Button").Owner;
        tag.GetComponent<UiRect>()!.Pivot = new Vector2(1, 0);
        UiKit.Label(tag, "AdTagText", h.Tag, mid, Vector2.Zero, new Vector2(118, 30), 16f, white, bold: true).Outline = new Color(0, 0, 0, 120);

        if (video)
        {
            UiKit.Label(panel, "AdHeadline", h.Headline, new Vector2(0.5f, 0f), new Vector2(0, 278), new Vector2(600, 36), 26f, white, bold: true);
            UiKit.Label(panel, "AdBody", h.Body, new Vector2(0.5f, 0f), new Vector2(0, 314), new Vector2(600, 28), 16f, new Color(200, 210, 220));
            var bar = UiKit.Panel(panel, "AdProgressBack", new Vector2(0.5f, 1f), new Vector2(0, -22), new Vector2(600, 8), new Color(255, 255, 255, 60), sprite: null).Owner;
            var fill = UiKit.Panel(bar, "AdProgress", mid, Vector2.Zero, new Vector2(600, 8), h.Theme, sprite: null).Owner;
            _progress = fill.GetComponent<Image>();
            _progress!.FillMethod = FillMethod.Horizontal;
            _progress.FillAmount = 0f;
            _countdown = UiKit.Label(panel, "AdCountdown", "", new Vector2(1, 0), new Vector2(-20, 14), new Vector2(220, 26), 16f, white, TextAlign.Right);
            _close = UiKit.Button(panel, CloseName, "X", new Vector2(1, 0), new Vector2(-14, 44), new Vector2(44, 44), color: new Color(60, 60, 60), fontSize: 22f).Owner;
            _close.GetComponent<UiRect>()!.Pivot = new Vector2(1, 0);
            // Hidden until StepFullWindow finds the countdown over; shown from the start only when
            // there is no countdown.
            _close.SetActive(AdTestSettings.VideoCountdown <= 0f);
            return;
        }

        UiKit.Label(panel, "AdHeadline", h.Headline, new Vector2(0.5f, 0f), new Vector2(160, 64), new Vector2(300, 96), 27f, ink, TextAlign.TopLeft, bold: true);
        UiKit.Label(panel, "AdBody", h.Body, new Vector2(0.5f, 0f), new Vector2(160, 166), new Vector2(300, 90), 17f, new Color(70, 80, 90), TextAlign.TopLeft);
        _cta = UiKit.Button(panel, "AdAction", h.CallToAction, new Vector2(0.5f, 1f), new Vector2(160, -40), new Vector2(280, 56), color: h.Available ? h.Theme : NotYet, fontSize: 20f).Owner;
        UiKit.Label(panel, "AdFinePrint", "A house ad for the game you are playing.", new Vector2(0.5f, 1f), new Vector2(-160, -52), new Vector2(300, 30), 13f, new Color(120, 128, 136));
        _close = UiKit.Button(panel, CloseName, "X", new Vector2(1, 0), new Vector2(-12, 12), new Vector2(44, 44), color: new Color(70, 70, 70), fontSize: 22f).Owner;
        _close.GetComponent<UiRect>()!.Pivot = new Vector2(1, 0);
    }

    // ------------------------------------------------------------ banner

    internal void ShowBanner(PrimaryBanner banner)
    {
        // One strip serves all banners: it is built once, then shown and hidden, and rebuilt only
        // if it has been removed.
        if (_banner == null || _banner.IsRemoving)
        {
            var overlay = Overlay();
            var strip = new SceneObject(_engine, BannerName, overlay);
            var r = strip.AddComponent<UiRect>();
            r.AnchorMin = new Vector2(0, 0);
            r.AnchorMax = new Vector2(1, 0);
            r.Pivot = new Vector2(0.5f, 0f);
            r.Position = Vector2.Zero;
            r.Size = new Vector2(0, BannerHeight);
            strip.AddComponent<Image>().Color = Color.FromHex(0x15202b, 235);
            var mid = new Vector2(0.5f, 0.5f);
            var badge = UiKit.Panel(strip, "AdBannerBadge", new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(34, 22), Color.FromHex(0xf2a516), sprite: null).Owner;
            UiKit.Label(badge, "AdBannerBadgeText", "AD", mid, Vector2.Zero, new Vector2(34, 22), 14f, Color.White, bold: true);
            _bannerHeadline = UiKit.Label(strip, "AdBannerText", "", new Vector2(0, 0.5f), new Vector2(56, 0), new Vector2(520, 40), 19f, Color.White, TextAlign.Left, bold: true);
            _bannerHeadline.Owner.GetComponent<UiRect>()!.Pivot = new Vector2(0, 0.5f);
            var ctaBack = UiKit.Panel(strip, "AdBannerAction", new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(176, 34), ActionGreen, "UI/Button");
            _bannerActionBack = ctaBack;
            var cta = ctaBack.Owner;
            cta.GetComponent<UiRect>()!.Pivot = new Vector2(1, 0.5f);
            _bannerAction = UiKit.Label(cta, "AdBannerActionText", "", mid, Vector2.Zero, new Vector2(170, 34), 16f, Color.White, bold: true);
            _banner = strip;
            SetBannerAd(_adCursor++);
        }
        // Showing a banner that the same owner already has on screen changes nothing and is not
        // recorded again; a different owner taking over the strip counts as a new showing.
        bool wasVisible = _banner.ActiveSelf && _lastBannerOwner == banner;
        _lastBannerOwner = banner;
        _banner.SetActive(true);
        if (!wasVisible)
        {
            // Shown again: the offer is put as the player's progress now stands.
            SetBannerAd(_bannerAd);
            _bannerClock = 0f;
            Record("PrimaryAdNetwork", "banner");
        }
    }

    private PrimaryBanner? _lastBannerOwner;

    private void SetBannerAd(int index)
    {
        _bannerAd = index;
        // Taking the remainder twice keeps the index in range for negative numbers too: with four
        // ads, -1 becomes 3.
        var ad = AsOffered(HouseAds.All[((index % HouseAds.All.Count) + HouseAds.All.Count) % HouseAds.All.Count]);
        if (_bannerHeadline != null) _bannerHeadline.Value = ad.Headline;
        if (_bannerAction != null) _bannerAction.Value = ad.CallToAction;
        if (_bannerActionBack != null) _bannerActionBack.Color = ad.Available ? ActionGreen : NotYet;
    }

    /// <summary>
    /// Only the banner that last took the strip may hide it; a call from an earlier owner is
    /// ignored, so it cannot take down its successor's ad.
    /// </summary>
    internal void HideBanner(PrimaryBanner banner)
    {
        if (_lastBannerOwner == banner && _banner != null && _banner.ActiveSelf) _banner.SetActive(false);
    }
}
