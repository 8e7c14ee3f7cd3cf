using Curbside.Runtime;

namespace Curbside.Kits.Cameras;

/// <summary>
/// The player's camera: the chase view's angle, saved as "FieldOfView" (60 to 90 degrees), and how far behind the
/// chase camera sits, "ChaseDistance" (0 near, 1 normal, 2 far). Read once a run from the save; the options change it.
/// </summary>
public sealed class CameraOptions
{
    public const string FieldOfViewKey = "FieldOfView", ChaseDistanceKey = "ChaseDistance";
    public const int MinFov = 60, MaxFov = 90, DefaultFov = 60;
    private static readonly float[] DistanceScales = { 0.8f, 1f, 1.3f };

    private bool _loaded;
    public int FieldOfView { get; private set; } = DefaultFov;
    public int ChaseDistance { get; private set; } = 1;

    /// <summary>Degrees the views widen by against the game's own angle.</summary>
    public float FovOffset => FieldOfView - DefaultFov;
    public float DistanceScale => DistanceScales[ChaseDistance];

    public static CameraOptions For(GameRuntime runtime)
    {
        var o = runtime.Global<CameraOptions>();
        if (!o._loaded)
        {
            o._loaded = true;
            o.FieldOfView = Math.Clamp(runtime.Prefs.GetInt(FieldOfViewKey, DefaultFov), MinFov, MaxFov);
            o.ChaseDistance = Math.Clamp(runtime.Prefs.GetInt(ChaseDistanceKey, 1), 0, DistanceScales.Length - 1);
        }
        return o;
    }

    public void SetFieldOfView(GameRuntime runtime, int degrees)
    {
        FieldOfView = Math.Clamp(degrees, MinFov, MaxFov);
        runtime.Prefs.SetInt(FieldOfViewKey, FieldOfView);
    }

    public void SetChaseDistance(GameRuntime runtime, int choice)
    {
        ChaseDistance = Math.Clamp(choice, 0, DistanceScales.Length - 1);
        runtime.Prefs.SetInt(ChaseDistanceKey, ChaseDistance);
    }
}
