using System.Globalization;
using FieldFreight.Engine;

namespace FieldFreight.Game;

/// <summary>
/// The options overlay, over the main menu or the pause dialog: every change applies at once and is
/// kept in the store. Its second page puts the actions on keys of the player's choosing.
/// </summary>
public sealed class OptionsScreen : Component
{
    public SceneObject? Panel;
    public SceneObject? MainPage;
    public SceneObject? KeysPage;
    public Text? MusicValue, EffectsValue, FullscreenValue, WindowValue, QualityValue, FpsValue, SteerValue, Message;
    public ScrollBar? MusicBar, EffectsBar;
    /// <summary>The caption of each action's key button, by <see cref="GameOptions.Actions"/> index.</summary>
    public Text?[] KeyTexts = Array.Empty<Text?>();
    public AudioSource? Source;
    public AudioClip? Click;

    private int _capturing = -1;
    // The key the pad has stepped to while one is chosen (index into PadChoices), or −1 before it moved.
    private int _candidate = -1;
    private bool _settingBars;
    private int _lastHeardEffects = -1;

    private sealed class State
    {
        public OptionsScreen? Open;
        public long ClosedFrame = -1;
    }

    /// <summary>True while the options are up, and in the frame they closed (so the key that closed them does nothing more).</summary>
    public static bool IsOpen(GameEngine e)
    {
        var s = e.Shared<State>();
        return (s.Open != null && !s.Open.IsRemoved && s.Open.Panel != null && s.Open.Panel.ActiveInHierarchy) || s.ClosedFrame == e.Clock.FrameCount;
    }

    private GameOptions O => GameOptions.Of(Engine);

    public override void OnFirstRun()
    {
        if (MusicBar != null) MusicBar.ValueChanged.Add(MusicDragged);
        if (EffectsBar != null) EffectsBar.ValueChanged.Add(EffectsDragged);
        if (MusicBar != null) MusicBar.DragEnded.Add(_ => Keep());
        if (EffectsBar != null) EffectsBar.DragEnded.Add(_ => Keep());
    }

    public void Open()
    {
        Play();
        Panel?.SetActive(true);
        ShowMain();
        Engine.Shared<State>().Open = this;
        Refresh();
    }

    public void Close()
    {
        Play();
        StopCapture();
        Keep();
        Panel?.SetActive(false);
        var s = Engine.Shared<State>();
        s.Open = null;
        s.ClosedFrame = Engine.Clock.FrameCount;
    }

    public void ShowKeys()
    {
        Play();
        MainPage?.SetActive(false);
        KeysPage?.SetActive(true);
        Say("");
        Refresh();
    }

    public void ShowMain()
    {
        StopCapture();
        KeysPage?.SetActive(false);
        MainPage?.SetActive(true);
    }

    /// <summary>Back: from the keys to the options, from the options to where they were opened.</summary>
    public void Back()
    {
        if (KeysPage != null && KeysPage.ActiveSelf) { Play(); ShowMain(); }
        else Close();
    }

    // ---------------------------------------------------------------- the options

    public void MusicDown() => SetMusic(O.Music - 10);
    public void MusicUp() => SetMusic(O.Music + 10);
    public void EffectsDown() => SetEffects(O.Effects - 10);
    public void EffectsUp() => SetEffects(O.Effects + 10);

    public void SetMusic(int value)
    {
        O.Music = Math.Clamp(value, 0, 100);
        Changed();
    }

    public void SetEffects(int value)
    {
        O.Effects = Math.Clamp(value, 0, 100);
        Changed();
        // The new loudness, heard at once.
        Play();
    }

    private void MusicDragged(float v)
    {
        if (_settingBars) return;
        O.Music = (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 100f);
        Changed(save: false);
    }

    private void EffectsDragged(float v)
    {
        if (_settingBars) return;
        O.Effects = (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 100f);
        Changed(save: false);
        // A click every tenth of the way, so the drag is heard.
        if (Math.Abs(O.Effects - _lastHeardEffects) >= 10)
        {
            _lastHeardEffects = O.Effects;
            Play();
        }
    }

    public void ToggleFullscreen()
    {
        Play();
        O.Fullscreen = !O.Fullscreen;
        Changed();
    }

    /// <summary>The next window size that fits the screen (all of them where the screen is not known).</summary>
    public void NextWindow()
    {
        Play();
        var screen = Engine.Display.ScreenSize;
        int n = GameOptions.WindowSizes.Length;
        int at = O.Window;
        for (int i = 0; i < n + 1; i++)
        {
            at = at + 1 >= n ? -1 : at + 1;
            if (at < 0) break;
            var size = GameOptions.WindowSizes[at];
            if (screen.X <= 0 || (size.X <= screen.X && size.Y <= screen.Y)) break;
        }
        O.Window = at;
        Changed();
    }

    public void NextQuality()
    {
        Play();
        O.Quality = (RenderQuality)(((int)O.Quality + 1) % GameOptions.QualityNames.Length);
        Changed();
    }

    public void ToggleFrameRate()
    {
        Play();
        O.ShowFrameRate = !O.ShowFrameRate;
        Changed();
    }

    public void NextSteer()
    {
        Play();
        O.Steer = (O.Steer + 1) % GameOptions.SteerNames.Length;
        Changed();
    }

    // ---------------------------------------------------------------- keys

    /// <summary>
    /// Keys the pad's D-pad steps through while a key is being chosen: letters, digits, then the rest a
    /// binding may take (the arrows and F11 never can). Up and Down jump between these groups.
    /// </summary>
    public static readonly Key[] PadChoices = MakePadChoices();

    private static readonly int[] PadGroups = { 0, 26, 36 };

    private static Key[] MakePadChoices()
    {
        var keys = new List<Key>();
        for (var k = Key.A; k <= Key.Z; k++) keys.Add(k);
        for (var k = Key.D0; k <= Key.D9; k++) keys.Add(k);
        keys.AddRange(new[] { Key.Space, Key.Return, Key.Escape, Key.Tab, Key.Backspace, Key.LeftShift, Key.RightShift, Key.LeftControl, Key.RightControl });
        return keys.ToArray();
    }

    /// <summary>
    /// The next key pressed goes to action <paramref name="action"/>; Escape keeps the one it has. On the
    /// pad, the D-pad steps through <see cref="PadChoices"/> on the button, A takes the one shown and B keeps the old.
    /// </summary>
    public void ChooseKey(int action)
    {
        Play();
        if (_capturing == action) { StopCapture(); Refresh(); return; }
        _capturing = action;
        _candidate = -1;
        Engine.Ui.KeysPaused = true;
        Say("Press a key for " + GameOptions.Actions[action].Label + " (Esc keeps it); pad: \u2190 \u2192 \u2191 \u2193 pick, A sets, B keeps");
        Refresh();
    }

    public void ResetKeys()
    {
        Play();
        StopCapture();
        O.ResetKeys();
        Changed();
        Say("Every key is back to its own");
    }

    /// <summary>The key being chosen, or −1.</summary>
    public int Choosing => _capturing;

    /// <summary>The key the pad shows on the button being chosen, or <see cref="Key.None"/> before the D-pad moved.</summary>
    public Key PadCandidate => _capturing >= 0 && _candidate >= 0 ? PadChoices[_candidate] : Key.None;

    public override void OnFrame()
    {
        if (_capturing < 0) return;
        if (PadPick()) return;
        var key = Input.LastPressed;
        if (key == Key.None) return;
        if (key == Key.Escape) GiveUp();
        else Take(_capturing, key);
    }

    // The pad's way to a key: true when it did something this frame.
    private bool PadPick()
    {
        var input = Input;
        int step = input.GetKeyDown(Key.PadRight) ? 1 : input.GetKeyDown(Key.PadLeft) ? -1 : 0;
        int group = input.GetKeyDown(Key.PadDown) ? 1 : input.GetKeyDown(Key.PadUp) ? -1 : 0;
        if (step != 0 || group != 0)
        {
            Play();
            int n = PadChoices.Length;
            int at = _candidate >= 0 ? _candidate : Math.Max(0, Array.IndexOf(PadChoices, O.KeyOf(_capturing)));
            if (step != 0) at = (at + step + n) % n;
            else
            {
                int g = PadGroups.Length - 1;
                while (g > 0 && PadGroups[g] > at) g--;
                at = PadGroups[(g + group + PadGroups.Length) % PadGroups.Length];
            }
            _candidate = at;
            Refresh();
            return true;
        }
        if (input.GetKeyDown(Key.PadA))
        {
            Play();
            Take(_capturing, _candidate >= 0 ? PadChoices[_candidate] : O.KeyOf(_capturing));
            return true;
        }
        if (input.GetKeyDown(Key.PadB))
        {
            Play();
            GiveUp();
            return true;
        }
        return false;
    }

    // The choice given up: the action keeps its key.
    private void GiveUp()
    {
        StopCapture();
        Say("");
        Refresh();
    }

    private void Take(int action, Key key)
    {
        StopCapture();
        string? refused = O.Bind(action, key);
        if (refused != null)
        {
            Say(refused);
            Refresh();
            return;
        }
        Say(GameOptions.Actions[action].Label + " is on " + GameOptions.KeyName(key));
        Changed();
    }

    private void StopCapture()
    {
        if (_capturing < 0) return;
        _capturing = -1;
        _candidate = -1;
        // The key that was chosen is let go before keys press buttons again.
        Engine.Ui.KeysPaused = false;
    }

    // ---------------------------------------------------------------- helpers

    private void Changed(bool save = true)
    {
        O.Apply(Engine);
        if (save) Keep();
        Refresh();
    }

    private void Keep() => O.Save(Store);

    private void Say(string text)
    {
        if (Message != null) Message.Value = text;
    }

    private void Play()
    {
        if (Source != null && Click != null) Source.PlayOneShot(Click);
    }

    private static string Percent(int v) => v.ToString(CultureInfo.InvariantCulture) + " %";

    /// <summary>Every shown value from the options as they are.</summary>
    public void Refresh()
    {
        var o = O;
        Set(MusicValue, Percent(o.Music));
        Set(EffectsValue, Percent(o.Effects));
        Set(FullscreenValue, o.Fullscreen ? "On" : "Off");
        Set(WindowValue, o.Window >= 0
            ? $"{GameOptions.WindowSizes[o.Window].X:0} × {GameOptions.WindowSizes[o.Window].Y:0}"
            : "As started");
        Set(QualityValue, GameOptions.QualityNames[(int)o.Quality]);
        Set(FpsValue, o.ShowFrameRate ? "On" : "Off");
        Set(SteerValue, GameOptions.SteerNames[o.Steer]);
        _settingBars = true;
        if (MusicBar != null) MusicBar.Value = o.Music / 100f;
        if (EffectsBar != null) EffectsBar.Value = o.Effects / 100f;
        _settingBars = false;
        for (int i = 0; i < KeyTexts.Length; i++)
            Set(KeyTexts[i], i != _capturing ? GameOptions.KeyName(o.KeyOf(i))
                : _candidate >= 0 ? "\u2190 " + GameOptions.KeyName(PadChoices[_candidate]) + " \u2192" : "...");
    }

    private static void Set(Text? t, string v)
    {
        if (t != null && t.Value != v) t.Value = v;
    }
}
