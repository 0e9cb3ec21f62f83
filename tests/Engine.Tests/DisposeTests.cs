/*
 * Checks the end of an engine's life: a ray cast first shows that physics works, then Dispose is
 * called twice, after which a frame and the same ray cast must both throw ObjectDisposedException.
 */
using System.Numerics;
using FieldFreight.Engine;
using FieldFreight.TestKit;

namespace FieldFreight.Engine.Tests;

public class DisposeTests
{
    [Fact]
    public void A_disposed_engine_may_be_disposed_again_and_refuses_frames_and_physics_instead_of_reading_freed_memory()
    {
        var e = TestEngine.WithScene(g =>
        {
            PhysicsFixture.Ground(g);
            PhysicsFixture.Box(g, "Box", new Vector3(0, 2f, 0));
        });
        e.Seconds(0.5f);
        Assert.True(e.Physics.Raycast(new Vector3(0, 5f, 0), -Vector3.UnitY, out _, 10f));

        e.Dispose();
        e.Dispose();
        Assert.Throws<ObjectDisposedException>(() => e.Step());
        Assert.Throws<ObjectDisposedException>(() => e.Physics.Raycast(new Vector3(0, 5f, 0), -Vector3.UnitY, out _, 10f));
    }
}
