using FieldFreight.Engine;

namespace FieldFreight.Game;

/// <summary>
/// On the plough: looks straight down every frame and turns the patch beneath into ploughed soil.
/// When no unploughed patch ("Box") is left the level is won, a moment later.
/// </summary>
public sealed class Plough : Component
{
    /// <summary>How far the ray reaches below its start.</summary>
    public const float RayLength = 15f;

    public RayHit hit;
    /// <summary>How far above the plough's origin, along its up axis, the ray starts.</summary>
    public float Rayheight;
    /// <summary>The ploughed look a finished patch gets.</summary>
    public Material? mat;
    /// <summary>The unploughed patches as found at the start of this frame (kept list, refilled every frame).</summary>
    public List<SceneObject> patches = new();
    public bool completed;

    // Found when the scene is built, not in the frame the last patch is ploughed.
    static Plough() => TimedCalls.Prepare<Plough>(nameof(gameOver));

    public override void OnFrame()
    {
        // Taken before this frame's ray, so the win comes in the frame after the last patch.
        Engine.FindAllWithTag("Box", patches);

        var up = Transform.Up;
        var origin = Transform.Position + up * Rayheight;
        if (!Engine.Physics.Raycast(origin, -up, out hit, RayLength)) hit = default;
        else if (hit.Collider.Tag == "Box")
        {
            var patch = hit.Collider.Owner;
            var look = patch.GetComponent<MeshRenderer>();
            if (look != null) look.Material = mat;
            // Later rays pass through the finished patch to the ground.
            var box = patch.GetComponent<BoxCollider>();
            if (box != null) box.Enabled = false;
            patch.Tag = SceneObject.DefaultTag;
        }

        if (!completed && patches.Count == 0)
        {
            completed = true;
            CallLater(nameof(gameOver), 1.5f);
        }
    }

    private void gameOver() => Engine.Find("Main Camera")?.Message(nameof(GameController.GameOverMessage), OutcomeCode.Won);
}
