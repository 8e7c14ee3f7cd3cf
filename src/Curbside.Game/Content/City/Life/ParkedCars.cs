using Curbside.Game.City;
using System.Numerics;
using Curbside.Runtime;
using Curbside.Runtime.Physics;
using Curbside.Runtime.Rendering;

namespace Curbside.Game.Content.City.Life;

/// <summary>
/// Small cars parked up on the pavement along some kerbs, between the lamp posts: one merged mesh, a box each.
/// They stand far enough in that a bus keeping to the middle of its lane passes them by a metre.
/// </summary>
public static class ParkedCars
{
    public const float Inset = 1.4f, Spacing = 5.9f;

    /// <summary>A compact city car: a street car's body drawn narrower and shorter.</summary>
    public const float Width = 1.62f, Length = 4.0f;

    /// <summary>No parked car within this of a corner, where players cutting the turn run over the pavement.</summary>
    public const float CornerClear = 15f;

    public static int Build(Scene scene, GameObject parent, CityMap map, bool[] sides, uint seed)
    {
        var root = scene.CreateObject("ParkedCars", parent);
        var cb = new ChunkedMeshBuilder("parked");
        var rng = new XorShift32(seed * 4099u + 1u);
        int count = 0;
        var mat = new Material(Color32.White);
        foreach (var b in map.AllBlocks)
        {
            int bi = b.Coord.Z * CityMap.Blocks + b.Coord.X;
            cb.Clear();
            for (int s = 0; s < 4; s++)
            {
                if (!sides[bi * 4 + s]) continue;
                var (a, e) = CityStreets.SideLine(b.Coord, (BlockSide)s);
                var dir = Vector3.Normalize(e - a);
                var inward = new Vector3(-dir.Z, 0, dir.X);
                float len = Vector3.Distance(a, e);
                float heading = MathF.Atan2(dir.X, -dir.Z) * (180f / MathF.PI);
                // between the lamps (a quarter and three quarters along)
                for (float t = len * 0.33f; t <= len * 0.67f; t += Spacing)
                {
                    if (rng.Chance(0.25f)) continue;
                    const float half = Length / 2;
                    if (t - half < CornerClear || len - t - half < CornerClear) continue;
                    var at = a + dir * t + inward * Inset + new Vector3(0, 0.15f, 0);
                    var m = Matrix4x4.CreateScale(Width / Kits.Traffic.TrafficSim.WidthOf(0), 1f, Length / Kits.Traffic.TrafficSim.LengthOf(0))
                        * Matrix4x4.CreateFromQuaternion(Transform.FromHeading(heading)) * Matrix4x4.CreateTranslation(at);
                    cb.AddMesh(TrafficLooks.Body(0, rng.Range(0, TrafficLooks.PaintCount)), m);
                    var go = scene.CreateObject("ParkedCar", root);
                    go.Transform.Position = at;
                    go.Transform.Heading = heading;
                    var box = go.AddComponent<BoxCollider>();
                    const float h = 1.5f;
                    box.Size = new Vector3(Width, h, Length);
                    box.Center = new Vector3(0, h / 2, 0);
                    count++;
                }
            }
            // one mesh per block, so the far ones are culled like the block itself
            foreach (var mesh in cb.Build())
            {
                var r = scene.CreateObject("ParkedCars", root).AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.Material = mat;
                r.Static = true;
                r.CastShadow = false;
            }
        }
        return count;
    }
}
