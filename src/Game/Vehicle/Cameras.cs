/*
 * Places and switches the views of a vehicle. SmoothFollow repositions its own object in the late
 * frame step, using whatever target, distance and height its public members hold at that moment.
 * CameraScript and CameraSwitch do nothing per frame: they act when UpdateAngles or switching is
 * called, and remember their place in a field between calls.
 */
using System.Numerics;
using FieldFreight.Engine;

namespace FieldFreight.Game;

/// <summary>Chase camera: trails its target from behind at a distance and height, turning and climbing with damping.</summary>
public sealed class SmoothFollow : Component
{
    public Transform? target;
    public float distance = 10f;
    public float height = 5f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;

    public void SetTarget(Transform temp) => target = temp;

    public override void OnLateFrame()
    {
        // With no target, or a removed one, the camera stays where it last stood.
        if (target == null || target.Owner.IsRemoved) return;
        float wantedAngle = MathUtil.Yaw(target.Rotation);
        float wantedHeight = target.Position.Y + height;
        float currentAngle = MathUtil.Yaw(Transform.Rotation);
        float currentHeight = Transform.Position.Y;
        float dt = Clock.DeltaTime;
        // The start angle is read back from the camera's own rotation, so each frame closes a
        // share of the remaining gap: damping 3 with a 0.02 s frame gives 0.06, or 5.4 of 90
        // degrees.
        currentAngle = MathUtil.LerpAngle(currentAngle, wantedAngle, rotationDamping * dt);
        currentHeight = MathUtil.Lerp(currentHeight, wantedHeight, heightDamping * dt);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, currentAngle * MathUtil.Deg2Rad);
        var forward = Vector3.Transform(-Vector3.UnitZ, turn);
        // Horizontal distance is not damped. The forward vector is level, so this Y is the
        // target's own until the damped height replaces it, which must happen before LookAt aims
        // from the new position.
        var pos = target.Position - forward * distance;
        pos.Y = currentHeight;
        Transform.Position = pos;
        Transform.LookAt(target.Position);
    }
}

#pragma warning disable CS8981 // the views' names are the designers' own
public enum cameraangles
{
    left = 0,
    right = 1,
    front = 2,
    inside = 3,
    standard = 4,
}
#pragma warning restore CS8981

/// <summary>Cycles a vehicle's views on the camera button: left, front, right, inside, standard.</summary>
public sealed class CameraScript : Component
{
    public Transform? pivot;
    /// <summary>Index 0 the inside camera, index 1 the standard camera.</summary>
    public Camera?[] totalcameras = Array.Empty<Camera?>();
    /// <summary>
    /// The view the next UpdateAngles call will show, not the one on screen.
    /// </summary>
    public cameraangles angles;
    public int click;

    public override void OnFirstRun()
    {
        angles = cameraangles.left;
        click = 0;
    }

    public void UpdateAngles()
    {
        switch (angles)
        {
            case cameraangles.left:
                SetPivotYaw(90f);
                angles = cameraangles.front;
                break;
            case cameraangles.front:
                SetPivotYaw(180f);
                angles = cameraangles.right;
                break;
            case cameraangles.right:
                SetPivotYaw(270f);
                angles = cameraangles.inside;
                break;
            case cameraangles.inside:
                SetPivotYaw(0f);
                SetCamera(0, true);
                SetCamera(1, false);
                angles = cameraangles.standard;
                break;
            // The inside step already turned the pivot to yaw 0, so only the cameras swap here.
            case cameraangles.standard:
                SetCamera(0, false);
                SetCamera(1, true);
                angles = cameraangles.left;
                break;
        }
        click++;
    }

    private void SetPivotYaw(float yaw)
    {
        if (pivot != null) pivot.LocalEulerAngles = new Vector3(0f, yaw, 0f);
    }

    private void SetCamera(int i, bool on)
    {
        // A short array or empty slot is skipped, while the cycle still advances.
        if (i < totalcameras.Length && totalcameras[i] is Camera c) c.Enabled = on;
    }
}

/// <summary>Toggles between two cameras; the first press shows the front camera.</summary>
public sealed class CameraSwitch : Component
{
    public Camera? mainCam;
    public Camera? frontCam;
    public bool main = true;

    public void switching()
    {
        // Flipped first, then both cameras are set from it to opposite states.
        main = !main;
        if (mainCam != null) mainCam.Enabled = main;
        if (frontCam != null) frontCam.Enabled = !main;
    }
}
