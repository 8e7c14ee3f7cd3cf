using System.Numerics;
using Curbside.Game.City;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;

namespace Curbside.Game.Content.City;

/// <summary>The city on its own, seen from a street corner near the centre, for screenshots.</summary>
public static class CityPreview
{
    public static IEnumerable<float> Build(Scene scene) => Build(scene, night: false, seed: 1);

    public static IEnumerable<float> Build(Scene scene, bool night, int seed)
    {
        CityBuilder.AddSun(scene, night);
        foreach (var p in CityBuilder.BuildSteps(scene, null, seed)) yield return p * 0.95f;
        var lighting = scene.FindComponent<CityLighting>();
        lighting?.SetNight(night);

        // Above the pavement corner south-east of the central junction, looking across it to the north-west.
        float walk = CityMap.LaneWidth + CityMap.PavementWidth / 2;
        var corner = CityMap.JunctionPosition(CityMap.Avenue, CityMap.Avenue) + new Vector3(walk, 0f, walk);
        var cam = scene.CreateObject("Main Camera");
        cam.Transform.Position = corner + new Vector3(0f, 7f, 0f);
        cam.Transform.Rotation = Transform.FromHeading(322f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -13f * MathF.PI / 180f);
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 62f;
        c.Far = 900f;
        c.ClearColor = night ? new Color32(38, 44, 78) : new Color32(206, 218, 230);
        CityLife.Add(scene, CityMap.Get(seed), night).Viewer = cam.Transform;
        yield return 1f;
    }
}
