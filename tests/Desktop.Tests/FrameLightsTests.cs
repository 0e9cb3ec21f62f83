using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.Desktop.Tests;

/// <summary>
/// The lamps a draw is given: a draw reads only the lamp slots of the lamps that can reach it, so a lamp
/// left out must add nothing anywhere on it, as the pixel shader works the light out.
/// </summary>
public class FrameLightsTests
{
    private static GameEngine Lamps(params (Vector3 At, LightKind Kind, float Range, float Angle, Quaternion Turn)[] lamps)
    {
        var e = new GameEngine(new EngineOptions { LogWriter = TextWriter.Null });
        foreach (var (at, kind, range, angle, turn) in lamps)
        {
            var o = new SceneObject(e, "Lamp");
            o.Transform.Position = at;
            o.Transform.Rotation = turn;
            var l = o.AddComponent<Light>();
            l.Kind = kind;
            l.Range = range;
            l.SpotAngle = angle;
            l.Intensity = 1.5f;
        }
        e.Frame(1f / 60f);
        return e;
    }

    /// <summary>A wide view from above the origin looking down -Z, as a driver's camera.</summary>
    private static Frustum View(Vector3 eye)
    {
        var f = new Frustum();
        var view = Matrix4x4.CreateLookAt(eye, eye - Vector3.UnitZ, Vector3.UnitY);
        f.Extract(view * Matrix4x4.CreatePerspectiveFieldOfView(100f * MathF.PI / 180f, 16f / 9f, 0.3f, 1000f));
        return f;
    }

    /// <summary>The share of a lamp's light that reaches a point, as the pixel shader has it.</summary>
    private static float Reach(FrameLights l, int i, Vector3 p)
    {
        var pos = l.LampPos[i];
        var d = new Vector3(pos.X, pos.Y, pos.Z) - p;
        float len = d.Length();
        var dir = d / MathF.Max(len, 1e-4f);
        float k = Math.Clamp(1f - len / l.LampColor[i].W, 0f, 1f);
        float att = k * k;
        if (pos.W > 1.5f)
        {
            var ld = l.LampDir[i];
            float e0 = ld.W, e1 = e0 + (1f - e0) * 0.35f;
            float x = Math.Clamp((Vector3.Dot(-dir, new Vector3(ld.X, ld.Y, ld.Z)) - e0) / (e1 - e0), 0f, 1f);
            att *= x * x * (3f - 2f * x);
        }
        return att;
    }

    [Fact]
    public void A_lamp_left_out_of_a_draw_lights_no_point_of_it()
    {
        var down = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -25f * MathF.PI / 180f);
        var e = Lamps(
            (new Vector3(0, 5, -20), LightKind.Point, 20f, 0f, Quaternion.Identity),
            (new Vector3(-1, 1, -4), LightKind.Spot, 45f, 55f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -8f * MathF.PI / 180f)),
            (new Vector3(8, 6, -30), LightKind.Spot, 18f, 50f, down),
            (new Vector3(-12, 4, -45), LightKind.Spot, 24f, 30f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 70f * MathF.PI / 180f)));
        var lights = new FrameLights();
        var eye = new Vector3(0, 3, 6);
        lights.Gather(e, eye, View(eye));
        Assert.Equal(4, lights.LampCount);

        var rng = new Random(7);
        int reached = 0, leftOut = 0;
        for (float x = -30; x <= 30; x += 5)
            for (float z = -75; z <= 5; z += 5)
                foreach (float y in new[] { 0f, 3f })
                    foreach (float r in new[] { 0.5f, 3f, 9f })
                    {
                        var c = new Vector3(x, y, z);
                        int mask = lights.Reaching(c, r);
                        for (int i = 0; i < lights.LampCount; i++)
                        {
                            if ((mask & (1 << i)) != 0) { reached++; continue; }
                            leftOut++;
                            for (int s = 0; s < 40; s++)
                            {
                                // Points through the sphere, its surface included.
                                var u = new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1);
                                if (u.LengthSquared() > 1f || u.LengthSquared() < 1e-6f) u = Vector3.Normalize(u + new Vector3(1e-3f));
                                if (s % 4 == 0) u = Vector3.Normalize(u);
                                var p = c + u * r;
                                Assert.True(Reach(lights, i, p) <= 1e-6f, $"lamp {i} left out of the sphere at {c} r {r} lights {p}");
                            }
                        }
                    }
        // Both kinds of answer came up, so the check above was not empty.
        Assert.True(reached > 50 && leftOut > 50, $"{reached} reached, {leftOut} left out");
    }

    [Fact]
    public void With_more_lamps_in_view_than_slots_the_nearest_are_kept_and_a_draw_on_one_is_given_it()
    {
        var lamps = Enumerable.Range(0, 7).Select(i => (new Vector3(i % 2 == 0 ? -6 : 6, 4, -10 - i * 16f), LightKind.Point, 20f, 0f, Quaternion.Identity)).ToArray();
        var e = Lamps(lamps);
        var lights = new FrameLights();
        var eye = new Vector3(0, 3, 0);
        lights.Gather(e, eye, View(eye));
        Assert.Equal(FrameLights.MaxLamps, lights.LampCount);
        var kept = Enumerable.Range(0, lights.LampCount).Select(i => -lights.LampPos[i].Z).OrderBy(z => z).ToArray();
        Assert.Equal(new[] { 10f, 26f, 42f, 58f }, kept);
        // A small thing beside the second lamp, out of the others' reach, is given it alone.
        int second = Enumerable.Range(0, 4).Single(i => lights.LampPos[i].Z == -26f);
        Assert.Equal(1 << second, lights.Reaching(new Vector3(10, 0, -26f), 0.5f));
        // Far down the road, beyond every kept lamp: no lamp slot at all.
        Assert.Equal(0, lights.Reaching(new Vector3(0, 0, -110f), 2f));
    }
}
