using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;

namespace FieldFreight.Scenes;

/// <summary>
/// On a route of gates: counts the gates driven through in the top row ("GATES 2/5"), and when the
/// vehicle goes on past the live gate without going through it, says so for a few seconds, so a missed
/// gate does not go unnoticed.
/// </summary>
public sealed class GateTally : Component
{
    public const string MissedText = "Missed a gate: the arrow points back to it";
    /// <summary>Seconds the missed-gate line stays up.</summary>
    public const float ShowFor = 4f;
    /// <summary>Past the gate's line by this much, beside it, the gate was driven by.</summary>
    public const float BesideBy = 4f;
    /// <summary>Past the gate's line by this much, anywhere, the gate was left behind.</summary>
    public const float BeyondBy = 15f;

    public CountChip? Count;
    public SceneObject? Notice;
    /// <summary>Half the width of a gate's opening, in metres, before the gate's own scale.</summary>
    public float HalfWidth = 3.75f;

    private readonly List<WayPointChange> _routes = new(8);
    private WayPointChange? _route;
    private int _warned = -1;
    private float _shownFor = -1f;

    /// <summary>Whether the missed-gate line is up.</summary>
    public bool Showing => _shownFor >= 0f;

    public override void OnFirstRun()
    {
        Engine.FindAll(_routes, includeInactive: true);
        Notice?.SetActive(false);
    }

    public override void OnFrame()
    {
        if (_route == null || _route.IsRemoved || !_route.Owner.ActiveInHierarchy)
        {
            _route = null;
            for (int i = 0; i < _routes.Count; i++)
            {
                var r = _routes[i];
                if (r != null && !r.IsRemoved && r.Owner.ActiveInHierarchy) { _route = r; break; }
            }
        }
        var route = _route;
        if (route == null) return;
        var gates = route.wayPoints;
        int passed = 0;
        for (int i = 0; i < gates.Length; i++) if (gates[i] != null && !gates[i].ActiveSelf) passed++;
        Count?.Show(passed);

        if (route.IsActiveAndEnabled && !GameController.IsGameOver && route.counter < gates.Length)
        {
            var gate = gates[route.counter];
            if (gate != null && gate.ActiveSelf && Missed(route.Transform.Position, gate.Transform))
            {
                if (_warned != route.counter)
                {
                    _warned = route.counter;
                    _shownFor = 0f;
                    Notice?.SetActive(true);
                }
            }
            // Back before the gate, a second miss is told again.
            else if (_warned == route.counter && gate != null && Along(route.Transform.Position, gate.Transform) < 0f) _warned = -1;
        }

        if (_shownFor >= 0f)
        {
            _shownFor += Clock.DeltaTime;
            if (_shownFor >= ShowFor || GameController.IsGameOver)
            {
                _shownFor = -1f;
                Notice?.SetActive(false);
            }
        }
    }

    // The gates face the way the road runs: the models' forward is −Z.
    private static float Along(Vector3 p, Transform gate) => Vector3.Dot(p - gate.Position, Flat(gate.TransformDirection(-Vector3.UnitZ)));

    private bool Missed(Vector3 p, Transform gate)
    {
        float along = Along(p, gate);
        if (along > BeyondBy) return true;
        if (along < BesideBy) return false;
        float across = MathF.Abs(Vector3.Dot(p - gate.Position, Flat(gate.TransformDirection(Vector3.UnitX))));
        return across > HalfWidth * gate.LocalScale.X;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(v);
    }

    /// <summary>The gate chip in the top row and the missed-gate line under the objective, for a route of <paramref name="gates"/> gates <paramref name="width"/> m wide.</summary>
    public static GateTally Create(LevelHudParts hud, int gates, float width)
    {
        var chip = CountChip.Create(hud, "Gates", "GATES", gates);
        var box = UiKit.Panel(hud.Canvas, "MissedGatePanel", UiKit.Top, new Vector2(0, 190), new Vector2(520, 44), new Color(150, 30, 20, 230));
        box.RaycastTarget = false;
        var text = UiKit.Label(box.Owner, "MissedGateText", MissedText, UiKit.Middle, Vector2.Zero, new Vector2(504, 36), 21f, Color.White, bold: true);
        text.Outline = new Color(0, 0, 0, 140);
        var tally = hud.Canvas.AddComponent<GateTally>();
        tally.Count = chip;
        tally.Notice = box.Owner;
        tally.HalfWidth = width * 0.5f;
        return tally;
    }
}
