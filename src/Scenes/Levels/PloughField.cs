using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.Game;
using FieldFreight.Vehicles;

namespace FieldFreight.Scenes;

/// <summary>
/// The pace of a tractor with its plough in the ground: no faster along a strip than a person steers it
/// comfortably, easing to a turning pace as the wheel goes over, so a full-lock turn on the headland
/// comes round in much the same circle whatever speed it was begun at, and to a headland pace beyond
/// the field's ends: heading out, a late turn still has room before the fence; heading in, the plough
/// swinging in behind has time to come onto its line.
/// </summary>
public sealed class PloughPace : Component
{
    /// <summary>Top speed with the wheel straight, m/s (about 25 km/h).</summary>
    public float Along = 7f;
    /// <summary>Top speed with the wheel at <see cref="TurningFrom"/> or more, m/s (about 11 km/h).</summary>
    public float Turning = 3f;
    /// <summary>Top speed out on the headlands, m/s (about 14 km/h).</summary>
    public float Headland = 4f;
    /// <summary>Share of full lock from which the turning pace holds.</summary>
    public float TurningFrom = 0.6f;
    /// <summary>The most the plough's pull slows the tractor, m/s².</summary>
    public float MaxPull = 3f;
    /// <summary>The field's ends along Z: beyond them the headland pace holds.</summary>
    public float FieldNorth = float.NegativeInfinity, FieldSouth = float.PositiveInfinity;

    private DriveModel? _model;

    /// <summary>The top speed at a steer input (−1…1).</summary>
    public float TopAt(float steer) => MathUtil.Lerp(Along, Turning, Math.Clamp(MathF.Abs(steer) / TurningFrom, 0f, 1f));

    public override void OnPhysicsTick()
    {
        _model ??= GetComponent<DriveModel>();
        var body = _model?.Body;
        if (_model == null || body == null || !_model.IsActiveAndEnabled) return;
        float top = TopAt(_model.Steer);
        var p = _model.Transform.Position;
        if (p.Z < FieldNorth || p.Z > FieldSouth) top = MathF.Min(top, Headland);
        _model.TopSpeed = top;
        float over = _model.ForwardSpeed - top;
        if (over > 0.1f)
        {
            var fwd = _model.Transform.Forward;
            fwd.Y = 0f;
            if (fwd.LengthSquared() > 1e-6f) body.AddForce(-Vector3.Normalize(fwd) * body.Mass * MathF.Min(MaxPull, over * 2f));
        }
    }
}

/// <summary>
/// Beside the plough's own ray down its middle: rays near both ends of its frame that turn the patches
/// of the strip the guide marks, so the marked strip driven a little off its line is still ploughed
/// whole, while a neighbour under the plough's edge is left as it is (half-ploughed neighbours would
/// leave odd patches to come back for).
/// </summary>
public sealed class PloughSpan : Component
{
    /// <summary>Where the side rays start across the plough, in its local X (before its scale).</summary>
    public float[] Offsets = Array.Empty<float>();
    /// <summary>Whose marked strip the side rays plough; without one they plough nothing.</summary>
    public StripGuide? Guide;

    private Plough? _plough;

    public override void OnFrame()
    {
        _plough ??= GetComponent<Plough>();
        if (_plough == null) return;
        var t = Transform;
        var up = t.Up;
        for (int i = 0; i < Offsets.Length; i++)
        {
            var origin = t.TransformPoint(new Vector3(Offsets[i], 0f, 0f)) + up * _plough.Rayheight;
            if (!Engine.Physics.Raycast(origin, -up, out var hit, Plough.RayLength) || hit.Collider.Tag != "Box") continue;
            var patch = hit.Collider.Owner;
            if (Guide == null || !Guide.OnNextStrip(patch)) continue;
            var look = patch.GetComponent<MeshRenderer>();
            if (look != null) look.Material = _plough.mat;
            var box = patch.GetComponent<BoxCollider>();
            if (box != null) box.Enabled = false;
            patch.Tag = SceneObject.DefaultTag;
        }
    }
}

/// <summary>
/// Shows the strip to plough next: a bright line down its middle with posts at both ends, the vehicle's
/// guide arrow pointing at its nearest unploughed patch until the tractor is lined up on it, and the count
/// of finished strips in the top row ("STRIPS 2/7"). The next strip is the one a full-lock turn on the
/// headland brings the tractor out on (<see cref="TurnAcross"/> from the strip just driven, wider
/// rather than tighter); whatever unploughed strip the tractor comes out lined up on, heading into
/// the field, becomes the next one, so a turn that lands a strip off is no miss; in the field the strip
/// stays marked to the end of the pass; and a patch missed on a pass is left for later rather than
/// asking for a turn back onto the same strip.
/// </summary>
public sealed class StripGuide : Component
{
    public ArrowLook? Arrow;
    public CountChip? Count;
    /// <summary>The field's patches, strip by strip.</summary>
    public SceneObject[][] Strips = Array.Empty<SceneObject[]>();
    public float[] StripX = Array.Empty<float>();
    public float StripWidth = 4f;
    /// <summary>How far across a full-lock turn on the headland takes the tractor, metres.</summary>
    public float TurnAcross = 11.5f;
    /// <summary>The marker laid on the next strip; its origin goes to the strip's centre line.</summary>
    public SceneObject? Marker;
    /// <summary>What the arrow points at: the next strip's nearest unploughed patch.</summary>
    public SceneObject? Start;
    public float FieldNorth, FieldSouth;
    /// <summary>How far the plough trails the tractor, metres: a pass lasts till the plough too is out of the field.</summary>
    public float PloughBehind = 5.5f;
    /// <summary>Heading within this many degrees of the strip and over it: lined up, no arrow needed.</summary>
    public float LinedUpWithin = 25f;

    private double _next;
    // The strip the tractor was last lined up on with work left on it.
    private int _current = -1;

    /// <summary>The strip to plough next, −1 once the field is done.</summary>
    public int NextStrip { get; private set; } = -1;
    /// <summary>Strips with every patch ploughed.</summary>
    public int Done { get; private set; }

    public override void OnFirstRun() => Refresh();

    public override void OnFrame()
    {
        if (Clock.Time < _next) return;
        _next = Clock.Time + 0.2;
        Refresh();
    }

    private static bool Unploughed(SceneObject p) => p.Tag == "Box" && p.ActiveInHierarchy;

    /// <summary>Whether a patch lies on the strip marked now.</summary>
    public bool OnNextStrip(SceneObject patch) =>
        NextStrip >= 0 && MathF.Abs(patch.Transform.Position.X - StripX[NextStrip]) < StripWidth * 0.5f;

    private bool Left(int strip)
    {
        foreach (var p in Strips[strip]) if (Unploughed(p)) return true;
        return false;
    }

    private Transform? Vehicle => Arrow?.Transform.Parent;

    private void Refresh()
    {
        int done = 0;
        for (int s = 0; s < Strips.Length; s++) if (!Left(s)) done++;
        Done = done;
        Count?.Show(done);

        int next = Choose();
        if (next != NextStrip)
        {
            NextStrip = next;
            if (Marker != null)
            {
                Marker.SetActive(next >= 0);
                if (next >= 0) Marker.Transform.Position = new Vector3(StripX[next], 0f, (FieldNorth + FieldSouth) * 0.5f);
            }
        }
        if (Arrow == null) return;
        if (next < 0)
        {
            if (Arrow.Owner.ActiveSelf) Arrow.Owner.SetActive(false);
            return;
        }
        var here = Arrow.Transform.Position;
        SceneObject? nearest = null;
        float best = float.MaxValue;
        foreach (var p in Strips[next])
        {
            if (!Unploughed(p)) continue;
            var d = p.Transform.Position - here;
            float dd = d.X * d.X + d.Z * d.Z;
            if (dd < best) { best = dd; nearest = p; }
        }
        if (Start != null && nearest != null)
        {
            Start.Transform.Position = nearest.Transform.Position;
            Arrow.target = Start.Transform;
        }
        bool show = LinedUpOn() != next;
        if (Arrow.Owner.ActiveSelf != show) Arrow.Owner.SetActive(show);
    }

    private int Choose()
    {
        if (Strips.Length == 0) return -1;
        // A pass keeps its strip till the plough is out of the field, so the plough's edges stay on it even
        // where the tractor wanders over a neighbour, and on its last patch as the tractor leaves.
        if (InPass() && NextStrip >= 0 && Left(NextStrip))
        {
            _current = NextStrip;
            return NextStrip;
        }
        int on = LinedUpOn();
        if (on >= 0 && Left(on))
        {
            _current = on;
            return on;
        }
        // Out of the field at the end of a pass, a patch missed on it waits its turn: no turn comes back
        // onto the same strip.
        bool leaving = Leaving();
        if (NextStrip >= 0 && Left(NextStrip) && !(leaving && NextStrip == _current)) return NextStrip;
        // A new strip: the one a full-lock turn reaches from here, a wider turn before a tighter one.
        float x = Vehicle?.Position.X ?? StripX[0];
        int pick = -1;
        float bestCost = float.MaxValue;
        for (int s = 0; s < Strips.Length; s++)
        {
            if (!Left(s)) continue;
            float across = MathF.Abs(StripX[s] - x);
            float cost = across >= TurnAcross ? across - TurnAcross : (TurnAcross - across) * 3f;
            // The strip just driven only when nothing else is left.
            if (s == _current) cost += 1000f;
            if (cost < bestCost) { bestCost = cost; pick = s; }
        }
        return pick;
    }

    // In the field, or just out of it heading on with the plough still behind in it.
    private bool InPass()
    {
        var vehicle = Vehicle;
        if (vehicle == null) return false;
        var p = vehicle.Position;
        float fz = vehicle.Forward.Z;
        return (p.Z > FieldNorth && p.Z < FieldSouth)
            || (p.Z > FieldNorth - PloughBehind && p.Z <= FieldNorth && fz < 0f)
            || (p.Z < FieldSouth + PloughBehind && p.Z >= FieldSouth && fz > 0f);
    }

    private bool Leaving()
    {
        var vehicle = Vehicle;
        if (vehicle == null) return false;
        var p = vehicle.Position;
        var f = vehicle.Forward;
        return (p.Z <= FieldNorth - PloughBehind && f.Z < 0f) || (p.Z >= FieldSouth + PloughBehind && f.Z > 0f);
    }

    /// <summary>
    /// The strip the tractor is over and heading along, into the field or already on it; −1 for none.
    /// </summary>
    private int LinedUpOn()
    {
        var vehicle = Vehicle;
        if (vehicle == null || Strips.Length == 0) return -1;
        var p = vehicle.Position;
        var f = vehicle.Forward;
        f.Y = 0f;
        if (f.LengthSquared() < 1e-6f) return -1;
        f = Vector3.Normalize(f);
        if (MathF.Abs(f.X) > MathF.Sin(LinedUpWithin * MathUtil.Deg2Rad)) return -1;
        bool inField = p.Z > FieldNorth && p.Z < FieldSouth;
        bool intoField = (p.Z <= FieldNorth && f.Z > 0f) || (p.Z >= FieldSouth && f.Z < 0f);
        if (!inField && !intoField) return -1;
        for (int s = 0; s < Strips.Length; s++)
            if (MathF.Abs(p.X - StripX[s]) <= StripWidth * 0.5f) return s;
        return -1;
    }

    /// <summary>
    /// The guide for a field of <paramref name="strips"/> running along Z from <paramref name="north"/> to
    /// <paramref name="south"/>, its marker, its arrow target and its chip in the top row.
    /// </summary>
    public static StripGuide Create(GameEngine e, LevelHudParts hud, ArrowLook arrow, SceneObject[][] strips,
        float north, float south, Func<int, float> stripX, float stripWidth)
    {
        var guide = new SceneObject(e, "StripGuide").AddComponent<StripGuide>();
        guide.Arrow = arrow;
        guide.Strips = strips;
        guide.StripX = Enumerable.Range(0, strips.Length).Select(stripX).ToArray();
        guide.StripWidth = stripWidth;
        guide.FieldNorth = north;
        guide.FieldSouth = south;
        guide.Count = CountChip.Create(hud, "Strips", "STRIPS", strips.Length);

        // A line down the strip's middle, led out onto both headlands, a bar across each end and a post
        // at each corner: bright enough to pick out from the chase camera across the field.
        var marker = new SceneObject(e, "NextStrip");
        float length = south - north, lead = 14f;
        var mat = Materials.Checkpoint;
        void Part(string name, Mesh mesh, Vector3 at)
        {
            var part = new SceneObject(e, name, marker);
            part.Transform.LocalPosition = at;
            var mr = part.AddComponent<MeshRenderer>();
            mr.Mesh = mesh;
            mr.Material = mat;
            mr.CastShadows = false;
        }
        Part("NextStripLine", MeshBuilder.CreatePlane("NextStripLine", 0.5f, length + 2f * lead), new Vector3(0, 0.05f, 0));
        var bar = MeshBuilder.CreatePlane("NextStripBar", stripWidth, 0.6f);
        var post = new MeshBuilder().Box(new Vector3(0.18f, 1.6f, 0.18f), new Vector3(0, 0.8f, 0)).Build("NextStripPost");
        foreach (float end in new[] { -1f, 1f })
        {
            float z = end * (length * 0.5f + 0.5f);
            Part("NextStripBar", bar, new Vector3(0, 0.05f, z));
            Part("NextStripPost", post, new Vector3(-stripWidth * 0.5f, 0, z));
            Part("NextStripPost", post, new Vector3(stripWidth * 0.5f, 0, z));
        }
        guide.Marker = marker;
        guide.Start = new SceneObject(e, "NextStripStart");
        return guide;
    }
}

/// <summary>
/// The furrow wheel's pull: on a pass along the marked strip, roughly lined up and moving forward with
/// the wheel near straight, the tractor is led gently sideways onto the strip's centre line and its
/// heading eased along it, so a driver who comes out of a turn a couple of metres off still ploughs the
/// strip whole. It moves the tractor itself; the plough still turns what it passes over. Out on the
/// headlands, further off, turned further away, or with the wheel held over, the driver has it alone.
/// </summary>
public sealed class FurrowGuide : Component
{
    public StripGuide? Guide;
    /// <summary>Further than this from the strip's centre line, metres, it lets go.</summary>
    public float Reach = 4.5f;
    /// <summary>Turned further than this from the strip's direction, degrees, it lets go.</summary>
    public float Within = 25f;
    /// <summary>Wheel over further than this share of lock: the driver's own steering holds.</summary>
    public float SteerFree = 0.3f;
    /// <summary>Fastest sideways lead, m/s.</summary>
    public float SideSpeed = 0.4f;
    /// <summary>Fastest heading ease, degrees a second.</summary>
    public float TurnRate = 12f;
    /// <summary>The steepest the heading is set across the strip to close on its line, degrees.</summary>
    public float Closing = 8f;
    /// <summary>How far short of the field's end, metres, a tractor heading in is taken up.</summary>
    public float Approach = 8f;

    private DriveModel? _model;

    /// <summary>Physics steps in which it led the tractor.</summary>
    public int Leads { get; private set; }

    public override void OnPhysicsTick()
    {
        _model ??= GetComponent<DriveModel>();
        var guide = Guide;
        var body = _model?.Body;
        if (_model == null || body == null || guide == null || !_model.IsActiveAndEnabled) return;
        int strip = guide.NextStrip;
        if (strip < 0 || MathF.Abs(_model.Steer) > SteerFree) return;
        float speed = _model.ForwardSpeed;
        if (speed < 0.3f) return;
        var t = Transform;
        var f = t.Forward;
        f.Y = 0f;
        if (f.LengthSquared() < 1e-6f) return;
        f = Vector3.Normalize(f);
        if (MathF.Abs(f.X) > MathF.Sin(Within * MathUtil.Deg2Rad)) return;
        var p = t.Position;
        float off = p.X - guide.StripX[strip];
        if (MathF.Abs(off) > Reach) return;
        // On a pass: from just short of the field's near end till the plough behind is out of the far one.
        float behind = guide.PloughBehind;
        bool pass = f.Z < 0f
            ? p.Z < guide.FieldSouth + Approach && p.Z + behind > guide.FieldNorth
            : p.Z > guide.FieldNorth - Approach && p.Z - behind < guide.FieldSouth;
        if (!pass) return;

        float dt = Clock.FixedDeltaTime;
        // Heading eased towards one that closes on the line, steeper the further off, along it once there.
        float want = -Math.Clamp(off * 0.15f, -1f, 1f) * MathF.Sin(Closing * MathUtil.Deg2Rad);
        float turn = Math.Clamp((want - f.X) / f.Z, -TurnRate * MathUtil.Deg2Rad * dt, TurnRate * MathUtil.Deg2Rad * dt);
        // Slower rolling, less pull.
        float pull = Math.Clamp(speed / 2f, 0f, 1f);
        turn *= pull;
        if (MathF.Abs(turn) > 1e-6f)
        {
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn);
            t.Rotation = Quaternion.Normalize(q * t.Rotation);
            body.Velocity = Vector3.Transform(body.Velocity, q);
        }
        float side = MathF.Min(MathF.Abs(off), SideSpeed * pull * dt);
        if (side > 1e-5f) t.Position = p - new Vector3(MathF.CopySign(side, off), 0f, 0f);
        Leads++;
    }
}
