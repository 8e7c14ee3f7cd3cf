using Curbside.Runtime;

namespace Curbside.Kits.Behaviours;

/// <summary>Turns its object about the vertical at a steady rate (a pickup catches the eye).</summary>
public sealed class Spin : Component
{
    public float DegreesPerSecond = 90f;
    private float _angle;

    protected override void Update()
    {
        _angle = (_angle + DegreesPerSecond * Time.DeltaTime) % 360f;
        Transform.LocalRotation = Transform.FromHeading(_angle);
    }
}
