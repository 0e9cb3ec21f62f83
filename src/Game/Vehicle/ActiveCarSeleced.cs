using FieldFreight.Engine;
using FieldFreight.Vehicles;

namespace FieldFreight.Game;

/// <summary>Shows the vehicle bought and chosen in the shop ("myCar") and aims a chase camera at it.</summary>
public sealed class ActiveCarSeleced : Component
{
    /// <summary>The player vehicles in shop order; all start hidden.</summary>
    public SceneObject?[] vehicles = Array.Empty<SceneObject?>();
    /// <summary>Per vehicle, the point its own chase camera follows (used for 4 and 5).</summary>
    public SceneObject?[] vehiclePivots = Array.Empty<SceneObject?>();
    /// <summary>The trailers of vehicles 0 to 3; all start hidden.</summary>
    public SceneObject?[] trailers = Array.Empty<SceneObject?>();

    // Only an owned vehicle is driven: a locked one in "myCar" shows the free one.
    public override void OnFirstRun() => activeVehicle(StoreKeys.ChosenVehicle(Store));

    public void activeVehicle(int carNo)
    {
        switch (carNo)
        {
            case 0:
            case 1:
            case 2:
                Show(vehicles, carNo);
                Show(trailers, carNo);
                break;
            case 3:
                Show(vehicles, 3);
                Show(trailers, 3);
                var follow = Engine.Find("Main Camera")?.GetComponent<FollowCamera>();
                var v3 = At(vehicles, 3);
                if (follow != null && v3 != null)
                {
                    follow.Target = v3.Transform;
                    follow.FollowDistance = 13f;
                    follow.FollowHeight = 7f;
                }
                break;
            case 4:
                Show(vehicles, 4);
                Aim(At(vehiclePivots, 4)?.Transform, 11f, 6f);
                break;
            case 5:
                Show(vehicles, 5);
                Aim(At(vehiclePivots, 5)?.Transform, 9.5f, 5f);
                break;
            default:
                Aim(Transform, 9.5f, 5f);
                break;
        }
    }

    private void Aim(Transform? target, float distance, float height)
    {
        var smooth = Engine.Find("Main Camera")?.GetComponent<SmoothFollow>();
        if (smooth == null) return;
        // The distance and height are set even when the scene lacks the pivot, as the shop's choice still decides them.
        if (target != null) smooth.SetTarget(target);
        smooth.distance = distance;
        smooth.height = height;
    }

    private static SceneObject? At(SceneObject?[] list, int i) => i >= 0 && i < list.Length ? list[i] : null;

    private static void Show(SceneObject?[] list, int i) => At(list, i)?.SetActive(true);
}
