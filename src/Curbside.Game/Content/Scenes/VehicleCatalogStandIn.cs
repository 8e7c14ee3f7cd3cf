/*
 * Holds the list of vehicles with their prices and tuning, and builds a simple box-and-cylinder
 * model for each. The list is made on the first read of All and kept, so Count and At share one
 * array and an index stays valid for the whole run. Make pairs each entry with a template whose
 * callback builds the scene object and mesh only when the template runs it, using the captured
 * tuning and paint.
 */
using System.Numerics;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;

namespace Curbside.Game.Content.Vehicles;

// Stand-in for the vehicle catalogue until the real models land; same shape, plain boxes.
public sealed record VehicleInfo(string Name, VehicleKind Kind, int Price, VehicleTuning Tuning, Template Template);

public static class VehicleCatalog
{
    private static VehicleInfo[]? s_all;

    public static IReadOnlyList<VehicleInfo> All => s_all ??= Build();
    public static int Count => All.Count;
    /// <summary>
    /// Throws when the index is outside 0 to Count - 1; nothing wraps or clamps it here.
    /// </summary>
    public static VehicleInfo At(int index) => All[index];

    private static VehicleInfo[] Build() => new[]
    {
        Make("City Cab", VehicleKind.Taxi, 0, new VehicleTuning { TopSpeedKmh = 130, Grip = 0.85f, BrakeDecel = 6.5f }, new Color32(250, 200, 30)),
        Make("Sprint Cab", VehicleKind.Taxi, 1500, new VehicleTuning { TopSpeedKmh = 150, Grip = 0.95f, BrakeDecel = 7.5f }, new Color32(245, 150, 30)),
        Make("Night Cab", VehicleKind.Taxi, 4000, new VehicleTuning { TopSpeedKmh = 165, Grip = 1.05f, BrakeDecel = 9f }, new Color32(60, 60, 70)),
        Make("Town Bus", VehicleKind.Bus, 6000, new VehicleTuning { Kind = VehicleKind.Bus, TopSpeedKmh = 90, Grip = 0.75f, BrakeDecel = 5f, MaxSteerDeg = 40, Wheelbase = 6f, Length = 11f, Width = 2.5f, Height = 3f }, new Color32(60, 150, 230)),
        Make("Express Bus", VehicleKind.Bus, 9000, new VehicleTuning { Kind = VehicleKind.Bus, TopSpeedKmh = 110, Grip = 0.8f, BrakeDecel = 5.5f, MaxSteerDeg = 40, Wheelbase = 6.5f, Length = 12f, Width = 2.5f, Height = 3.2f }, new Color32(220, 70, 60)),
    };

    private static VehicleInfo Make(string name, VehicleKind kind, int price, VehicleTuning tuning, Color32 paint) =>
        new(name, kind, price, tuning, new Template(name, (scene, parent) =>
        {
            var root = scene.CreateObject(name, parent);
            var mb = new MeshBuilder();
            // With full sizes, the body runs from 0.45 to 0.45 + 0.6 of the height and the cabin
            // sits on it up to 0.45 + 0.9. A bus of height 3 meets at 2.25 and ends at 3.15.
            mb.AddBox(new Vector3(0, 0.45f + tuning.Height * 0.3f, 0), new Vector3(tuning.Width, tuning.Height * 0.6f, tuning.Length), paint);
            mb.AddBox(new Vector3(0, 0.45f + tuning.Height * 0.75f, 0), new Vector3(tuning.Width * 0.9f, tuning.Height * 0.3f, tuning.Length * 0.55f), new Color32(150, 200, 230));
            foreach (var z in new[] { -tuning.Length * 0.32f, tuning.Length * 0.32f })
                foreach (var x in new[] { -tuning.Width / 2, tuning.Width / 2 })
                    mb.AddCylinder(Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(x, 0.4f, z), 0.4f, 0.3f, 10, new Color32(30, 30, 34));
            root.AddComponent<MeshRenderer>().Mesh = mb.Build(name);
            return root;
        }));
}
