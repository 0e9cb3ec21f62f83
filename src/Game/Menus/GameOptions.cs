using System.Globalization;
using System.Numerics;
using System.Text;
using FieldFreight.Engine;

namespace FieldFreight.Game;

/// <summary>Where a key binding applies; a key may serve one action per context.</summary>
public enum BindingContext
{
    /// <summary>Menus and dialogs.</summary>
    Menu = 0,
    /// <summary>Every level in play.</summary>
    Drive = 1,
    /// <summary>The forklift's level, beside the driving keys.</summary>
    Forklift = 2,
    /// <summary>The excavator's levels and the training yard, beside the driving keys.</summary>
    Excavator = 3,
}

/// <summary>An action the player can put on a key of their own; <see cref="Default"/> is the key the game's buttons answer to.</summary>
public sealed record BindableAction(string Id, string Label, Key Default, BindingContext Context);

/// <summary>
/// The player's options: volumes, window, 3D quality, the frame-rate corner, the steering keys' pace
/// and key bindings. Kept in the store under keys of their own, read at start; a damaged value falls
/// back to its default with one log line for all of them.
/// </summary>
public sealed class GameOptions
{
    public const string MusicKey = "optMusic", EffectsKey = "optEffects", FullscreenKey = "optFullscreen", WindowKey = "optWindow",
        QualityKey = "optQuality", FpsKey = "optFps", SteerKey = "optSteer", KeysKey = "optKeys";

    /// <summary>Window sizes offered; those larger than the screen are left out where its size is known.</summary>
    public static readonly Vector2[] WindowSizes = { new(1024, 576), new(1280, 720), new(1600, 900), new(1920, 1080), new(2560, 1440) };
    public static readonly string[] SteerNames = { "Slow", "Normal", "Quick" };
    public static readonly float[] SteerFactors = { 0.6f, 1f, 1.6f };
    public static readonly string[] QualityNames = { "Automatic", "Full", "Half" };

    public static readonly BindableAction[] Actions =
    {
        new("Accelerate", "Accelerator", Key.W, BindingContext.Drive),
        new("Reverse", "Reverse / brake", Key.S, BindingContext.Drive),
        new("SteerLeft", "Steer left", Key.A, BindingContext.Drive),
        new("SteerRight", "Steer right", Key.D, BindingContext.Drive),
        new("HandBrake", "Hand brake", Key.Space, BindingContext.Drive),
        new("Camera", "Camera", Key.C, BindingContext.Drive),
        new("Lights", "Lights", Key.L, BindingContext.Drive),
        new("Reset", "Reset vehicle", Key.F, BindingContext.Drive),
        new("Pause", "Pause", Key.Escape, BindingContext.Drive),
        new("ForkUp", "Forks up", Key.E, BindingContext.Forklift),
        new("ForkDown", "Forks down", Key.Q, BindingContext.Forklift),
        new("ForksOpen", "Forks spread", Key.X, BindingContext.Forklift),
        new("ForksClose", "Forks close", Key.Z, BindingContext.Forklift),
        new("EngineUp", "Digger engine up", Key.T, BindingContext.Excavator),
        new("EngineDown", "Digger engine down", Key.G, BindingContext.Excavator),
        new("CabinLeft", "Cabin left", Key.Q, BindingContext.Excavator),
        new("CabinRight", "Cabin right", Key.E, BindingContext.Excavator),
        new("BoomUp", "Boom up", Key.U, BindingContext.Excavator),
        new("BoomDown", "Boom down", Key.J, BindingContext.Excavator),
        new("ArmOut", "Arm out", Key.I, BindingContext.Excavator),
        new("ArmIn", "Arm in", Key.K, BindingContext.Excavator),
        new("BucketCurl", "Bucket curl", Key.O, BindingContext.Excavator),
        new("BucketTip", "Bucket tip", Key.L, BindingContext.Excavator),
        new("Confirm", "Menu: press", Key.Return, BindingContext.Menu),
        new("Back", "Menu: back", Key.Escape, BindingContext.Menu),
    };

    /// <summary>The pad's buttons in play, each on an action (its game key); the triggers and the left stick drive apart.</summary>
    public static readonly (Key Pad, string Action, BindingContext Context)[] PadButtons =
    {
        (Key.PadA, "HandBrake", BindingContext.Drive),
        (Key.PadB, "Camera", BindingContext.Drive),
        (Key.PadX, "Lights", BindingContext.Drive),
        (Key.PadY, "Reset", BindingContext.Drive),
        (Key.PadStart, "Pause", BindingContext.Drive),
        (Key.PadStickUp, "ForkUp", BindingContext.Forklift),
        (Key.PadStickDown, "ForkDown", BindingContext.Forklift),
        (Key.PadRightShoulder, "ForksOpen", BindingContext.Forklift),
        (Key.PadLeftShoulder, "ForksClose", BindingContext.Forklift),
        (Key.PadStickLeft, "CabinLeft", BindingContext.Excavator),
        (Key.PadStickRight, "CabinRight", BindingContext.Excavator),
        (Key.PadStickUp, "BoomUp", BindingContext.Excavator),
        (Key.PadStickDown, "BoomDown", BindingContext.Excavator),
        (Key.PadRightShoulder, "ArmOut", BindingContext.Excavator),
        (Key.PadLeftShoulder, "ArmIn", BindingContext.Excavator),
        (Key.PadUp, "BucketCurl", BindingContext.Excavator),
        (Key.PadDown, "BucketTip", BindingContext.Excavator),
        (Key.PadRight, "EngineUp", BindingContext.Excavator),
        (Key.PadLeft, "EngineDown", BindingContext.Excavator),
    };

    // Keys that keep a meaning of their own in a context whatever is bound: the arrows drive, Return
    // takes the next level in the outcome dialog, F11 is fullscreen everywhere, Tab moves the focus.
    private static readonly Key[] DriveFixed = { Key.Up, Key.Down, Key.Left, Key.Right, Key.F11, Key.LeftControl, Key.RightControl };
    private static readonly Key[] MenuFixed = { Key.Up, Key.Down, Key.Left, Key.Right, Key.Tab, Key.Space, Key.F11, Key.R, Key.B };

    public int Music = 100;
    public int Effects = 100;
    public bool Fullscreen;
    /// <summary>Index into <see cref="WindowSizes"/>, or −1 for the size the program started with.</summary>
    public int Window = -1;
    public RenderQuality Quality;
    public bool ShowFrameRate;
    /// <summary>Index into <see cref="SteerNames"/>.</summary>
    public int Steer = 1;
    private readonly Key[] _keys = DefaultKeys();

    private static Key[] DefaultKeys()
    {
        var k = new Key[Actions.Length];
        for (int i = 0; i < k.Length; i++) k[i] = Actions[i].Default;
        return k;
    }

    /// <summary>The options of this engine (defaults until <see cref="Load"/>).</summary>
    public static GameOptions Of(GameEngine e) => e.Shared<Holder>().Options;

    private sealed class Holder
    {
        public GameOptions Options = new();
    }

    public Key KeyOf(int action) => _keys[action];

    public static int IndexOf(string id)
    {
        for (int i = 0; i < Actions.Length; i++) if (Actions[i].Id == id) return i;
        return -1;
    }

    public Key KeyOf(string id) => _keys[IndexOf(id)];

    /// <summary>Every action on its own key again.</summary>
    public void ResetKeys()
    {
        for (int i = 0; i < _keys.Length; i++) _keys[i] = Actions[i].Default;
    }

    private static bool Shares(BindingContext a, BindingContext b) =>
        a == b || (a == BindingContext.Drive && b != BindingContext.Menu) || (b == BindingContext.Drive && a != BindingContext.Menu);

    /// <summary>
    /// Puts <paramref name="action"/> on <paramref name="key"/>. Returns null when done, else the short
    /// message that says why not (the key serves another action where this one works).
    /// </summary>
    public string? Bind(int action, Key key)
    {
        var a = Actions[action];
        if (key == Key.None || key >= Key.PadA) return "Pick a key on the keyboard";
        if (_keys[action] == key) return null;
        for (int i = 0; i < Actions.Length; i++)
            if (i != action && _keys[i] == key && Shares(a.Context, Actions[i].Context))
                return $"{KeyName(key)} is already used for {Actions[i].Label}";
        var fixedKeys = a.Context == BindingContext.Menu ? MenuFixed : DriveFixed;
        if (Array.IndexOf(fixedKeys, key) >= 0) return $"{KeyName(key)} is already used";
        _keys[action] = key;
        return null;
    }

    /// <summary>How a key is named on screen.</summary>
    public static string KeyName(Key k) => k switch
    {
        Key.Escape => "Esc",
        Key.Return => "Enter",
        Key.LeftControl => "Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftShift => "Shift",
        Key.RightShift => "Right Shift",
        >= Key.D0 and <= Key.D9 => ((int)(k - Key.D0)).ToString(CultureInfo.InvariantCulture),
        _ => k.ToString(),
    };

    /// <summary>
    /// The caption a key cap shows for a button answering <paramref name="defaultKey"/>: the player's
    /// key where they chose another for it in the play of <paramref name="context"/>, else <paramref name="caption"/>.
    /// </summary>
    public string CapFor(Key defaultKey, string caption, BindingContext context)
    {
        // Where two actions share a game key (the lights and the bucket's L), one still on it keeps the cap.
        string? moved = null;
        for (int i = 0; i < Actions.Length; i++)
        {
            var a = Actions[i];
            if (a.Default != defaultKey || (a.Context != BindingContext.Drive && a.Context != context)) continue;
            if (_keys[i] == defaultKey) return caption;
            moved ??= KeyName(_keys[i]);
        }
        return moved ?? caption;
    }

    /// <summary>The machine a build index's play uses, for its key context.</summary>
    public static BindingContext ContextOf(int buildIndex) => buildIndex switch
    {
        8 => BindingContext.Forklift,
        9 or 10 or SceneTable.GarageAndTutorial => BindingContext.Excavator,
        _ => BindingContext.Drive,
    };

    // ---------------------------------------------------------------- store

    /// <summary>Reads the options from the store; damaged values become defaults, said in one log line.</summary>
    public static GameOptions Load(SettingsStore store, Log log)
    {
        var o = new GameOptions();
        var bad = new List<string>();
        o.Music = Int(store, MusicKey, 100, 0, 100, bad);
        o.Effects = Int(store, EffectsKey, 100, 0, 100, bad);
        o.Fullscreen = Int(store, FullscreenKey, 0, 0, 1, bad) == 1;
        o.Window = Int(store, WindowKey, -1, -1, WindowSizes.Length - 1, bad);
        o.Quality = (RenderQuality)Int(store, QualityKey, 0, 0, 2, bad);
        o.ShowFrameRate = Int(store, FpsKey, 0, 0, 1, bad) == 1;
        o.Steer = Int(store, SteerKey, 1, 0, SteerNames.Length - 1, bad);
        if (store.HasKey(KeysKey) && !o.ReadKeys(store.GetString(KeysKey)))
        {
            o.ResetKeys();
            bad.Add(KeysKey);
        }
        if (bad.Count > 0) log.Write("Options: damaged values set back to their defaults: " + string.Join(", ", bad));
        return o;
    }

    private static int Int(SettingsStore store, string key, int fallback, int min, int max, List<string> bad)
    {
        if (!store.HasKey(key)) return fallback;
        int v = store.GetInt(key, int.MinValue);
        if (v < min || v > max)
        {
            bad.Add(key);
            return fallback;
        }
        return v;
    }

    // "Accelerate=K;Lights=P": only the actions off their own key.
    private bool ReadKeys(string text)
    {
        if (text.Length == 0) return true;
        foreach (var part in text.Split(';'))
        {
            int eq = part.IndexOf('=');
            if (eq <= 0) return false;
            int a = IndexOf(part[..eq]);
            if (a < 0 || !InputState.TryParseKey(part[(eq + 1)..], out var key)) return false;
            if (Bind(a, key) != null) return false;
        }
        return true;
    }

    public string WriteKeys()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < Actions.Length; i++)
        {
            if (_keys[i] == Actions[i].Default) continue;
            if (sb.Length > 0) sb.Append(';');
            sb.Append(Actions[i].Id).Append('=').Append(_keys[i].ToString());
        }
        return sb.ToString();
    }

    /// <summary>Writes every option to the store and saves it at once.</summary>
    public void Save(SettingsStore store)
    {
        store.SetInt(MusicKey, Music);
        store.SetInt(EffectsKey, Effects);
        store.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
        store.SetInt(WindowKey, Window);
        store.SetInt(QualityKey, (int)Quality);
        store.SetInt(FpsKey, ShowFrameRate ? 1 : 0);
        store.SetInt(SteerKey, Steer);
        store.SetString(KeysKey, WriteKeys());
        store.Save();
    }

    // ---------------------------------------------------------------- applying

    /// <summary>Reads the options of <paramref name="e"/>'s store, applies them, and keeps the play keys in step with each scene.</summary>
    public static void Install(GameEngine e)
    {
        var o = Load(e.Store, e.Log);
        e.Shared<Holder>().Options = o;
        o.Apply(e);
        e.Scenes.Building += index => Of(e).ApplyKeys(e, ContextOf(index));
    }

    /// <summary>Everything at once: sound, window, steering, keys.</summary>
    public void Apply(GameEngine e)
    {
        e.Audio.MusicVolume = Music / 100f;
        e.Audio.EffectsVolume = Effects / 100f;
        var d = e.Display;
        var size = Window >= 0 ? WindowSizes[Window] : Vector2.Zero;
        // The desktop redoes the window only for a change of its own (not for every step of a volume drag).
        if (d.Version == 0 || d.Fullscreen != Fullscreen || d.WindowSize != size || d.Quality != Quality || d.ShowFrameRate != ShowFrameRate)
        {
            d.Fullscreen = Fullscreen;
            d.WindowSize = size;
            d.Quality = Quality;
            d.ShowFrameRate = ShowFrameRate;
            d.Changed();
        }
        e.Input.HorizontalKeys.PlayerFactor = SteerFactors[Steer];
        ApplyKeys(e, ContextOf(e.Scenes.CurrentIndex));
    }

    /// <summary>The key tables of the input for menus and for the play of <paramref name="context"/>.</summary>
    public void ApplyKeys(GameEngine e, BindingContext context)
    {
        var input = e.Input;
        input.ClearRemap();
        Fill(input, play: true, context);
        Fill(input, play: false, BindingContext.Menu);
    }

    private void Fill(InputState input, bool play, BindingContext context)
    {
        // Moved actions first free their own keys, then their new keys act as them.
        for (int i = 0; i < Actions.Length; i++)
            if (Applies(Actions[i].Context, play, context) && _keys[i] != Actions[i].Default) input.SetRemap(play, Actions[i].Default, Key.None);
        for (int i = 0; i < Actions.Length; i++)
            if (Applies(Actions[i].Context, play, context) && _keys[i] == Actions[i].Default) input.SetRemap(play, _keys[i], _keys[i]);
        for (int i = 0; i < Actions.Length; i++)
            if (Applies(Actions[i].Context, play, context) && _keys[i] != Actions[i].Default) input.SetRemap(play, _keys[i], Actions[i].Default);
        if (!play) return;
        // The pad's buttons act as the game keys of their actions, wherever the player put those.
        for (int i = 0; i < PadButtons.Length; i++)
            if (PadButtons[i].Context == BindingContext.Drive || PadButtons[i].Context == context)
                input.SetRemap(true, PadButtons[i].Pad, Actions[IndexOf(PadButtons[i].Action)].Default);
    }

    private static bool Applies(BindingContext c, bool play, BindingContext context) =>
        play ? c == BindingContext.Drive || c == context : c == BindingContext.Menu;
}
