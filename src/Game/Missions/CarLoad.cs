using FieldFreight.Engine;
using FieldFreight.Vehicles;

namespace FieldFreight.Game;

/// <summary>
/// On a loading spot's trigger: standing in the spot fills the parking meter, a full meter parks the
/// car, and after a pause the next car is handed the controls. The car under control is the shared
/// <see cref="GameController.counter"/>; one instance per spot, since an instance parks once.
/// </summary>
public sealed class CarLoad : Component
{
    public Image? parkingimage;
    public Image? parkingBase;
    public bool temp;
    public bool parked;
    public SceneObject[] cars = Array.Empty<SceneObject>();
    public SceneObject[] parkings = Array.Empty<SceneObject>();
    public bool missionComplete;
    public SceneObject? waypoints;

    /// <summary>How far the follow camera stays behind and above each car it is handed to.</summary>
    public const float FollowDistance = 8f, FollowHeight = 4f;

    // Found when the scene is built: the first call of a name on a type makes its delegate, which a parked car should not pay for.
    static CarLoad()
    {
        TimedCalls.Prepare<CarLoad>(nameof(nextCar));
        TimedCalls.Prepare<CarLoad>(nameof(missionCompleted));
    }

    public override void OnTriggerEntered(Collider other)
    {
        if (other.Tag != "Player") return;
        temp = true;
        parkingBase?.Owner.SetActive(true);
    }

    public override void OnTriggerExited(Collider other)
    {
        if (other.Tag != "Player") return;
        temp = false;
        parkingBase?.Owner.SetActive(false);
    }

    public override void OnFrame()
    {
        if (GameController.IsGameOver || GameController.IsGamePaused || parked) return;
        var meter = parkingimage;
        if (meter == null) return;
        if (!temp)
        {
            meter.FillAmount = 0f;
            return;
        }
        // Counted in frames, not seconds: a hundred frames inside the spot park the car.
        meter.FillAmount = Math.Clamp(meter.FillAmount, 0f, 1f) + 0.01f;
        meter.Owner.SetActive(true);
        if (!Approximately(meter.FillAmount, 1f)) return;
        parked = true;
        meter.Owner.SetActive(false);
        parkingBase?.Owner.SetActive(false);
        jeepParked();
    }

    // Equal within a millionth: a hundred single-precision steps of 0.01 sum to 0.9999993.
    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    public void jeepParked()
    {
        int k = GameController.counter;
        if (k < 0 || k >= cars.Length) return;
        var car = cars[k];
        if (car != null)
        {
            var wheel = car.GetComponent<Rotation>();
            if (wheel != null) wheel.Enabled = false;
            var model = car.GetComponent<DriveModel>();
            if (model != null) model.Enabled = false;
            var input = car.GetComponent<DriveInput>();
            if (input != null) DrivePedals.Reset(input);
        }
        if (k < parkings.Length) parkings[k]?.SetActive(false);
        GameController.counter++;
        CallLater(nameof(nextCar), 1.5f);
    }

    public void nextCar()
    {
        int k = GameController.counter;
        if (k < 0) return;
        if (k >= cars.Length)
        {
            CallLater(nameof(missionCompleted), 1.5f);
            return;
        }
        waypoints?.SetActive(true);
        var car = cars[k];
        if (car == null) return;
        car.SetActive(true);
        var model = car.GetComponent<DriveModel>();
        if (model != null) model.Enabled = true;
        var drive = car.GetComponent<Drive>();
        if (drive != null) drive.Enabled = true;
        var wheel = car.GetComponent<Rotation>();
        if (wheel != null) wheel.Enabled = true;
        if (k < parkings.Length) parkings[k]?.SetActive(true);
        var follow = Engine.Find("Main Camera")?.GetComponent<FollowCamera>();
        if (follow != null)
        {
            follow.Target = car.Transform;
            follow.FollowDistance = FollowDistance;
            follow.FollowHeight = FollowHeight;
        }
    }

    public void missionCompleted()
    {
        if (missionComplete) return;
        if (GameController.IsGameOver || GameController.IsGamePaused) return;
        missionComplete = true;
        Engine.Find("Main Camera")?.Message(nameof(GameController.GameOverMessage), OutcomeCode.Won);
    }
}
