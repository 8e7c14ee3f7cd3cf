using Curbside.Runtime;

namespace Curbside.Kits.Movers;

/// <summary>
/// Keeps a walker's figure on the surface under it (up on a raised pavement, down on the road) while the walker's
/// own position moves in straight lines at road height. It lets go while the figure steps through a door or rides.
/// </summary>
public sealed class GroundFollow : Component
{
    /// <summary>What is seen of the walker; only its height is set.</summary>
    public GameObject? Visual;
    /// <summary>The surface height under a world position.</summary>
    public Func<System.Numerics.Vector3, float>? Height;
    /// <summary>Metres per second the figure climbs or drops to a new height (a kerb is a quick step).</summary>
    public float StepRate = 1.5f;

    private DoorStep? _door;

    protected override void Awake() => _door = GetComponent<DoorStep>();

    protected override void LateUpdate()
    {
        if (Visual == null || Height == null) return;
        var local = Visual.Transform.LocalPosition;
        var want = 0f;
        var riding = _door is { IsStepping: true } or { Inside: true };
        if (!riding) want = Height(Transform.Position) - Transform.Position.Y;
        var by = StepRate * Time.DeltaTime;
        var y = local.Y < want ? MathF.Min(want, local.Y + by) : MathF.Max(want, local.Y - by);
        if (y != local.Y) Visual.Transform.LocalPosition = local with { Y = y };
    }
}
