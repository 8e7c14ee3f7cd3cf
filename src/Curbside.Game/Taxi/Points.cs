using Curbside.Game.Driving;
using Curbside.Runtime;

namespace Curbside.Game.Taxi;

/// <summary>
/// Rides on the taxi: the road's pickups, hazards, fuel and health as on every vehicle; the score here is the run's.
/// </summary>
public sealed class Points : PickupHandler
{
    private static readonly GameLocal<Points?> s_instance = new();
    public static Points? instance { get => s_instance.Value; set => s_instance.Value = value; }

    public GameObject? BombBlastParticle;
    public bool isCarInFreeMode;

    protected override bool InFreeMode => isCarInFreeMode;
    protected override DrivingController? FuelRun => DrivingController.Current;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
