using System.Numerics;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;

namespace Curbside.Game.Frontend;

/// <summary>
/// Turns the showroom camera around the vehicle: a one-finger drag sets the turn rate, and with no
/// finger it eases to a slow idle turn. A drag that starts on the menu's UI does not turn it.
/// </summary>
public sealed class CameraRotate : Component
{
    public float cameraRotateSpeed = 5f;
    public Transform? vehicleRoot;

    private float x;
    private bool _startedOnUi;

    /// <summary>Degrees per frame the camera turns now.</summary>
    public float TurnRate => x;

    protected override void Update()
    {
        var input = Runtime.Input;
        var cam = GetComponent<Camera>() ?? Camera.Main(Runtime);
        var t = Math.Clamp(Time.DeltaTime * 3f, 0f, 1f);
        if (input.PointerDown) _startedOnUi = Runtime.Ui.PointerOverUi;

        if (input.TouchCount == 1 && !_startedOnUi)
        {
            if (input.PointerDown || input.PointerUp || input.PointerDelta.X == 0f && input.PointerDelta.Y == 0f)
            {
                Turn(); // at rest: keep the last rate
                return;
            }
            var d = Math.Clamp(input.PointerDelta.X, -2f, 2f);
            x += (cameraRotateSpeed * d - x) * t;
            if (cam != null) cam.FieldOfView = Math.Clamp(cam.FieldOfView, 50f, 60f);
        }
        else
        {
            x += (cameraRotateSpeed * 0.02f - x) * t;
        }
        if (cam != null) cam.FieldOfView += (60f - cam.FieldOfView) * Math.Clamp(Time.DeltaTime, 0f, 1f);
        Turn();
    }

    private void Turn()
    {
        if (vehicleRoot == null || x == 0f) return;
        var pivot = vehicleRoot.Position;
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, x * (MathF.PI / 180f));
        Transform.SetPositionAndRotation(pivot + Vector3.Transform(Transform.Position - pivot, q), q * Transform.Rotation);
    }
}
