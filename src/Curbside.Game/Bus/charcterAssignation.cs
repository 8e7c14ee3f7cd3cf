using Curbside.Kits.Movers;
using Curbside.Runtime;

namespace Curbside.Game.Bus;

/// <summary>
/// The record of one bus stop: who waits there, the heading the bus must stand on, the markers it switches,
/// and whether the bus picks up or drops off here.
/// </summary>
public sealed class charcterAssignation : Component
{
    /// <summary>The record created last; the stop markers are read from it.</summary>
    private static readonly GameLocal<charcterAssignation?> s_instance = new();
    public static charcterAssignation? instance { get => s_instance.Value; set => s_instance.Value = value; }

    public List<PathMover> Charcters = new();
    public GameObject? Target;
    public GameObject? DropParkingPoint;
    public GameObject? pickpoint1;
    public GameObject? pickpoint2;
    public GameObject? PickPointPlane1;
    public GameObject? PickPointPlane2;
    public bool isPickPoint;
    public bool isDropPoint;
    public int ParkingNo;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
