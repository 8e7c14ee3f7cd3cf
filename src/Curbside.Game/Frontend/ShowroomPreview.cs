/*
 * Builds a showroom scene step by step and yields the loading progress: a chequered floor, the
 * catalogue vehicles in a row, seven passengers and a camera. The vehicles are placed in two
 * passes, since the row can be centred only when its full width is known. The passengers share one
 * parent whose StartWalking component switches their animators to walking when it starts.
 */
using System.Numerics;
using Curbside.Game.Content.Characters;
using Curbside.Game.Content.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Animation;
using Curbside.Runtime.Rendering;

namespace Curbside.Game.Frontend;

/// <summary>Every catalogue vehicle in a row on a showroom floor, with passengers walking past, for screenshots.</summary>
public static class ShowroomPreview
{
    /// <summary>Seen three-quarters from the front, kerb side towards the camera.</summary>
    public const float VehicleHeading = 150f;

    public static IEnumerable<float> Build(Scene scene)
    {
        var sun = scene.CreateObject("Sun").AddComponent<DirectionalLight>();
        sun.Direction = Vector3.Normalize(new Vector3(-0.5f, -1f, -0.6f));
        sun.FogStart = 150f;
        sun.FogEnd = 400f;

        var floor = new MeshBuilder(8192);
        const float tile = 2f;
        for (var x = -30; x < 30; x++)
            for (var z = -15; z < 12; z++)
            {
                // The lowest bit of x + z alternates between neighbouring tiles, also for negative
                // values.
                var c = ((x + z) & 1) == 0 ? new Color32(214, 210, 200) : new Color32(190, 186, 178);
                floor.AddPlane(Matrix4x4.CreateTranslation((x + 0.5f) * tile, 0f, (z + 0.5f) * tile), new Vector2(tile, tile), c);
            }
        var floorGo = scene.CreateObject("Floor");
        var fr = floorGo.AddComponent<MeshRenderer>();
        fr.Mesh = floor.Build("ShowroomFloor");
        fr.Static = true;
        fr.CastShadow = false;
        yield return 0.2f;

        var x0 = 0f;
        var spots = new float[VehicleCatalog.Count];
        for (var i = 0; i < VehicleCatalog.Count; i++)
        {
            var info = VehicleCatalog.At(i);
            // The width a vehicle takes up along the row when turned to VehicleHeading: sin 150°
            // is 0.5 and cos 150° about 0.87 in size. A vehicle 10 long and 2.5 wide needs 5 +
            // 2.175 = 7.175. Changing the heading means changing these factors.
            var span = info.Tuning.Length * 0.5f + info.Tuning.Width * 0.87f;
            spots[i] = x0 + span * 0.5f;
            // Leaves 1.6 free before the next vehicle.
            x0 += span + 1.6f;
        }
        var centre = x0 * 0.5f;
        for (var i = 0; i < VehicleCatalog.Count; i++)
        {
            var info = VehicleCatalog.At(i);
            scene.Instantiate(info.Template, new Vector3(spots[i] - centre, 0f, 0f), Transform.FromHeading(VehicleHeading));
            // Rises evenly from 0.2 and reaches 0.8 at the last vehicle.
            yield return 0.2f + 0.6f * (i + 1) / VehicleCatalog.Count;
        }

        var walkers = scene.CreateObject("Passengers");
        walkers.AddComponent<StartWalking>();
        for (var k = 0; k < 7; k++)
        {
            var p = CharacterBuilder.Build(scene, walkers, 11 + k * 7);
            // Spread from -14 to 13.6 along the row; odd ones walk 1.2 nearer the camera and face
            // the other way, so the two directions keep to separate lanes.
            p.Transform.LocalPosition = new Vector3(-14f + k * 4.6f, 0f, 6.5f + (k & 1) * 1.2f);
            p.Transform.Heading = (k & 1) == 0 ? 90f : 270f;
        }

        var cam = scene.CreateObject("Main Camera");
        // Off to the side the noses point, so the big buses are not seen end-on behind one another.
        cam.Transform.Position = new Vector3(5f, 5.5f, 27f);
        cam.Transform.Rotation = Transform.FromHeading(-8f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -9f * MathF.PI / 180f);
        cam.AddComponent<Camera>().FieldOfView = 60f;
        yield return 1f;
    }

    /// <summary>Animators start afresh when shown, so the walk is asked for once the scene runs.</summary>
    private sealed class StartWalking : Component
    {
        private readonly List<Animator> _animators = new();

        protected override void Start()
        {
            // Collected here and not when the component is added, because the passengers are
            // attached to the parent only afterwards.
            GameObject.GetComponentsInChildren(_animators);
            foreach (var a in _animators) a.SetBool(CharacterBuilder.PWalk, true);
        }
    }
}
