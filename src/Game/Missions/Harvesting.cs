using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.Game;

/// <summary>
/// On the harvester's cutting trigger: whatever enters is cut. Every 200 plants a bale shows in the
/// chute at the 100th and is pushed out at the 200th; when no maize stands the level is won, a moment later.
/// </summary>
public sealed class Harvesting : Component
{
    /// <summary>Depth of the chute in the harvester's space, where a bale is pushed out.</summary>
    public const float ChuteDepth = -2.87f;

    public bool completed;
    /// <summary>The plants still standing as found this frame (kept list, refilled every frame).</summary>
    public List<SceneObject> maizePlants = new();
    /// <summary>Plants cut since the current bale was started, 0…199.</summary>
    public int counter;
    /// <summary>The bales in order of use, inactive children of the harvester at its chute.</summary>
    public SceneObject[] bales = Array.Empty<SceneObject>();
    public int number;
    public bool create;
    public float xx;
    public float yy;

    // Found when the scene is built, not in the frame the last plant falls.
    static Harvesting() => TimedCalls.Prepare<Harvesting>(nameof(gameOver));

    public override void OnTriggerEntered(Collider other)
    {
        other.Owner.SetActive(false);
        counter++;
        // Past the end of the list no bale is made; cutting and the win go on.
        if (counter == 100 && number < bales.Length) bales[number].SetActive(true);
        if (counter == 200)
        {
            create = true;
            counter = 0;
        }
    }

    public override void OnFrame()
    {
        Engine.FindAllWithTag("maize", maizePlants);
        if (maizePlants.Count == 0 && !completed)
        {
            completed = true;
            CallLater(nameof(gameOver), 1.5f);
        }

        if (!create || number >= bales.Length) return;
        var bale = bales[number];
        if (xx > -2.5f)
        {
            xx -= 0.2f;
            bale.Transform.LocalPosition = new Vector3(xx, yy, ChuteDepth);
        }
        else
        {
            // Out of the chute: from here on it falls and rolls by itself.
            var body = bale.GetComponent<RigidBody>();
            if (body != null) body.Enabled = true;
            else bale.AddComponent<RigidBody>();
            bale.Transform.SetParent(null, keepWorldPose: true);
            create = false;
            number++;
        }
        if (yy < 2f) yy += 0.2f;
    }

    private void gameOver() => Engine.Find("Main Camera")?.Message(nameof(GameController.GameOverMessage), OutcomeCode.Won);
}
