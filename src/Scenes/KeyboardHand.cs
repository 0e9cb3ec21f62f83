using FieldFreight.Engine;

namespace FieldFreight.Scenes;

/// <summary>
/// The scripted driver's hands at a keyboard. The driver says which keys it wants held; the hand follows
/// no faster than a person: what one hand holds changes at most once a reaction time, and a key once
/// pressed stays down at least a short press. One hand works the wheel keys, one the pedal keys, and
/// the other controls' keys (forks, excavator, lights, camera) take a third turn of attention.
/// </summary>
public sealed class KeyboardHand
{
    /// <summary>Seconds between two changes of what one hand holds.</summary>
    public const float ReactionTime = 0.15f;
    /// <summary>Seconds a pressed key stays down at the least.</summary>
    public const float ShortestPress = 0.1f;
    // Sums of frame times miss a round figure by a rounding error; a frame that reaches it within this counts.
    private const float Slack = 1e-4f;

    private const int KeyCount = (int)Key.PadRight + 1;
    private const int Groups = 3;
    private readonly bool[] _want = new bool[KeyCount];
    private readonly bool[] _held = new bool[KeyCount];
    private readonly float[] _pressedAt = new float[KeyCount];
    private readonly float[] _changedAt = { -1f, -1f, -1f };
    private float _now;

    public static int GroupOf(Key k) => k switch
    {
        Key.A or Key.D or Key.Left or Key.Right => 0,
        Key.W or Key.S or Key.Up or Key.Down or Key.Space => 1,
        _ => 2,
    };

    /// <summary>Whether the hand holds the key now.</summary>
    public bool Holds(Key k) => _held[(int)k];

    /// <summary>What the driver last asked of the key, whether or not the hand has got there yet.</summary>
    public bool Asked(Key k) => Delay > 0f ? _asked[(int)k] : _want[(int)k];

    /// <summary>
    /// Whether the key will be held <paramref name="ahead"/> seconds from now, by the wishes already on
    /// their way (what a player knows their hand is about to do); the hand's own pace is not counted.
    /// </summary>
    public bool HeldAt(Key k, float ahead)
    {
        int i = (int)k;
        bool held = _held[i];
        float until = _now + ahead + Slack;
        for (int n = 0; n < _late.Count; n++)
            if (_late[n].key == i && _late[n].due <= until) held = _late[n].held;
        return held;
    }

    /// <summary>
    /// Seconds between seeing and acting: a wish for a key reaches the hand this much later (a novice's
    /// 0.3 s), give or take <see cref="Jitter"/>; 0 acts on the wish at once.
    /// </summary>
    public float Delay { get; private set; }
    /// <summary>Largest random shift, either way, of each late wish (a novice's ±0.08 s).</summary>
    public float Jitter { get; private set; }

    private Random? _rng;
    private readonly bool[] _asked = new bool[KeyCount];
    private readonly float[] _lastDue = new float[KeyCount];
    private readonly List<(float due, int key, bool held)> _late = new(32);

    /// <summary>Makes the hand late and uneven, as a novice's: each wish arrives <paramref name="delay"/> ± <paramref name="jitter"/> s later, the noise from <paramref name="seed"/>.</summary>
    public void ActLate(float delay, float jitter, int seed)
    {
        Delay = MathF.Max(0f, delay);
        Jitter = MathF.Max(0f, MathF.Min(jitter, Delay));
        _rng = new Random(seed);
    }

    public void Want(Key k, bool held)
    {
        int i = (int)k;
        if (Delay <= 0f)
        {
            _want[i] = held;
            return;
        }
        if (_asked[i] == held) return;
        _asked[i] = held;
        float due = _now + Delay + ((float)_rng!.NextDouble() * 2f - 1f) * Jitter;
        // One key's wishes keep their order.
        due = MathF.Max(due, _lastDue[i] + 0.01f);
        _lastDue[i] = due;
        _late.Add((due, i, held));
    }

    /// <summary>Wants every key let go; the hands follow at their pace.</summary>
    public void LetGoAll()
    {
        if (Delay <= 0f)
        {
            Array.Clear(_want);
            return;
        }
        for (int i = 1; i < KeyCount; i++) Want((Key)i, false);
    }

    /// <summary>Lets go of every key at once (a new scene: nothing carries over).</summary>
    public void LetGoNow(InputState input)
    {
        for (int i = 0; i < KeyCount; i++)
        {
            if (_held[i]) input.SetKey((Key)i, false);
            _held[i] = false;
            _want[i] = false;
            _asked[i] = false;
            _lastDue[i] = 0f;
        }
        _late.Clear();
    }

    /// <summary>After <paramref name="dt"/> seconds, each hand whose keys differ from what is wanted changes them if it may.</summary>
    public void Apply(InputState input, float dt)
    {
        _now += dt;
        for (int n = 0; n < _late.Count; n++)
        {
            var w = _late[n];
            if (w.due > _now + Slack) continue;
            _want[w.key] = w.held;
            _late.RemoveAt(n);
            n--;
        }
        for (int g = 0; g < Groups; g++)
        {
            bool differs = false, tooSoon = false;
            for (int i = 1; i < KeyCount; i++)
            {
                if (_want[i] == _held[i] || GroupOf((Key)i) != g) continue;
                differs = true;
                if (_held[i] && _now - _pressedAt[i] < ShortestPress - Slack) tooSoon = true;
            }
            if (!differs || tooSoon) continue;
            if (_changedAt[g] >= 0f && _now - _changedAt[g] < ReactionTime - Slack) continue;
            for (int i = 1; i < KeyCount; i++)
            {
                if (_want[i] == _held[i] || GroupOf((Key)i) != g) continue;
                _held[i] = _want[i];
                if (_want[i]) _pressedAt[i] = _now;
                input.SetKey((Key)i, _want[i]);
            }
            _changedAt[g] = _now;
        }
    }
}
