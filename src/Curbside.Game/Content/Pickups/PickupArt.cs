/*
 * Makes the coins, gifts, fuel, bombs, hurdles and other things a taxi meets on the road. Spawn is
 * the way in: it creates a tagged object with a collider, hangs the drawn model on a child and
 * adds a map marker where IconFor names an icon. ArtFor supplies the model, building mesh and
 * material the first time a tag is asked for and sharing them through a static cache from then on.
 * The tag string drives it all, so a new kind needs a look at each of these methods.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Curbside.Game.Driving;
using Curbside.Kits.Behaviours;
using Curbside.Kits.Maps;
using Curbside.Runtime;
using Curbside.Runtime.Physics;
using Curbside.Runtime.Rendering;
using MapMarker = Curbside.Game.Driving.MapMarker;

namespace Curbside.Game.Content.Pickups;

/// <summary>The things on the road a taxi can drive through or into, by the tag the taxi handler reacts to.</summary>
public static class PickupArt
{
    /// <summary>
    /// These strings serve as object tag, object name, mesh name and cache key at once, so they
    /// must stay distinct.
    /// </summary>
    public const string Coin = "Coin", Gift = "Gift", GreenDiamond = "GreenDiamond", BlueDiamond = "BlueDiamond",
        PurpleDiamond = "PurpleDiamond", Star = "Star", Prop = "Prop", Fuel = "Fuel", Health = "Health", Time = "Time",
        Bomb = "Bomb", Hurdle = "Hurdle", Failed = "Failed";

    /// <summary>The width and depth of a bomb's trigger: its drawn ball and a little more.</summary>
    public const float BombSize = 1.4f;

    /// <summary>Every kind that adds to the score.</summary>
    public static readonly string[] Scoring = { Coin, Gift, GreenDiamond, BlueDiamond, PurpleDiamond, Star, Prop };

    /// <summary>
    /// Holds the material as well as the mesh, so tinting one spawned pickup through its material
    /// would tint the others of its tag, in later scenes too.
    /// </summary>
    private static readonly ConcurrentDictionary<string, (MeshData Mesh, Material Material)> Art = new();

    /// <summary>A pickup or hazard standing on the road at a point; hurdles are solid, the rest are trigger volumes.</summary>
    public static GameObject Spawn(Scene scene, GameObject parent, string tag, Vector3 ground, float heading = 0f)
    {
        var go = scene.CreateObject(tag, parent);
        go.Tag = tag;
        go.Transform.Position = ground;
        go.Transform.Rotation = Transform.FromHeading(heading);
        var (mesh, material) = ArtFor(tag);
        // The model is a child so that it can spin while the collider on the parent stays still.
        var art = scene.CreateObject(tag + "Art", go);
        var r = art.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.DrawDistance = 260f;
        var box = go.AddComponent<BoxCollider>();
        if (tag == Hurdle)
        {
            // Solid, as IsTrigger is not set here. The centre at half the height stands the box on
            // the ground, from 0 to 1.1 m.
            box.Size = new Vector3(2.4f, 1.1f, 0.5f);
            box.Center = new Vector3(0, 0.55f, 0);
        }
        else
        {
            box.IsTrigger = true;
            // what is picked up is caught generously; a bomb goes off only where it is drawn (its ball is 1.24 m across),
            // so a bus passing it in its own lane, still swinging out of a turn, does not set it off
            box.Size = tag == Failed ? new Vector3(3.2f, 3f, 3.2f) : tag == Bomb ? new Vector3(BombSize, 1.6f, BombSize) : new Vector3(2.4f, 2.6f, 2.4f);
            // Half the height up, so the volume starts at the road whatever its size.
            box.Center = new Vector3(0, box.Size.Y / 2, 0);
            // The hole and its cones belong to the road, so they stay still.
            if (tag != Failed) art.AddComponent<Spin>();
        }
        var icon = IconFor(tag);
        // Bombs, hurdles and holes have no icon and so get no marker on the map.
        if (icon is { } i) go.AddComponent<MapMarker>().Icon = i;
        return go;
    }

    private static MapIcon? IconFor(string tag) => tag switch
    {
        Fuel => MapIcons.Fuel,
        Coin or Gift or GreenDiamond or BlueDiamond or PurpleDiamond or Star or Prop or Time or Health => MapIcons.Coin,
        _ => null,
    };

    /// <summary>
    /// Returns the cached look for a tag or builds it. Models are made around the ground point
    /// below them, and vertex colours carry the paint while the white material adds the glow.
    /// </summary>
    private static (MeshData, Material) ArtFor(string tag)
    {
        if (Art.TryGetValue(tag, out var a)) return a;
        var b = new MeshBuilder(512);
        // Goes after the rotation in the products below, since the left matrix applies first. The
        // other way round, the quarter turn would swing the lifted centre from 1.2 m up down to
        // the ground, 1.2 m along Z.
        var lift = Matrix4x4.CreateTranslation(0, 1.2f, 0);
        Material m;
        switch (tag)
        {
            case Coin:
                b.AddCylinder(Matrix4x4.CreateRotationX(MathF.PI / 2) * lift, 0.55f, 0.14f, 20, new Color32(255, 200, 40));
                // Narrower but thicker than the disc before it, 0.18 m against 0.14 m, so it
                // stands out on both faces.
                b.AddCylinder(Matrix4x4.CreateRotationX(MathF.PI / 2) * lift, 0.38f, 0.18f, 20, new Color32(240, 170, 20));
                m = new Material(Color32.White) { Emissive = new Color32(90, 64, 0) };
                break;
            case Gift:
                b.AddBox(new Vector3(0, 1.1f, 0), new Vector3(0.9f, 0.8f, 0.9f), new Color32(220, 50, 90));
                // The ribbons are slightly larger than the 0.9 m box, 3 cm proud at the sides and
                // 2 cm at the top, or they would be hidden in it.
                b.AddBox(new Vector3(0, 1.1f, 0), new Vector3(0.96f, 0.84f, 0.2f), new Color32(255, 220, 80));
                b.AddBox(new Vector3(0, 1.1f, 0), new Vector3(0.2f, 0.84f, 0.96f), new Color32(255, 220, 80));
                b.AddSphere(Matrix4x4.CreateTranslation(0, 1.58f, 0), 0.16f, 6, 8, new Color32(255, 220, 80));
                m = new Material(Color32.White) { Emissive = new Color32(40, 10, 20) };
                break;
            case GreenDiamond or BlueDiamond or PurpleDiamond:
                var c = tag == GreenDiamond ? new Color32(60, 230, 120) : tag == BlueDiamond ? new Color32(80, 200, 255) : new Color32(190, 90, 255);
                // Two six-sided cones base to base at 1.2 m, the second turned over and longer,
                // make a gem with its long point down.
                b.AddCone(Matrix4x4.CreateTranslation(0, 1.2f, 0), 0.55f, 0.5f, 6, c);
                b.AddCone(Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0, 1.2f, 0), 0.55f, 0.8f, 6, c);
                // A third of the gem's own colour, so it glows in its hue: green 60, 230, 120
                // gives 20, 76, 40.
                m = new Material(Color32.White) { Emissive = new Color32((byte)(c.R / 3), (byte)(c.G / 3), (byte)(c.B / 3)) };
                break;
            case Star:
                AddStar(b, new Color32(255, 230, 60));
                m = new Material(Color32.White) { Emissive = new Color32(100, 90, 10) };
                break;
            case Prop:
                b.AddCylinder(Matrix4x4.CreateTranslation(0, 0.8f, 0), 0.35f, 0.8f, 12, new Color32(120, 90, 220));
                b.AddSphere(Matrix4x4.CreateTranslation(0, 1.5f, 0), 0.38f, 8, 12, new Color32(250, 120, 200));
                m = new Material(Color32.White) { Emissive = new Color32(50, 20, 60) };
                break;
            case Fuel:
                b.AddBox(new Vector3(0, 0.95f, 0), new Vector3(0.8f, 1.0f, 0.42f), new Color32(210, 36, 30));
                b.AddBox(new Vector3(0, 1.55f, 0.0f), new Vector3(0.5f, 0.14f, 0.16f), new Color32(40, 40, 40));
                b.AddCylinder(Matrix4x4.CreateRotationZ(0.6f) * Matrix4x4.CreateTranslation(0.3f, 1.56f, 0), 0.08f, 0.3f, 8, new Color32(230, 200, 40));
                m = new Material(Color32.White) { Emissive = new Color32(50, 6, 4) };
                break;
            case Health:
                b.AddBox(new Vector3(0, 1.1f, 0), new Vector3(0.9f, 0.9f, 0.9f), new Color32(246, 246, 246));
                b.AddBox(new Vector3(0, 1.1f, 0), new Vector3(0.96f, 0.24f, 0.7f), new Color32(220, 30, 40));
                b.AddBox(new Vector3(0, 1.1f, 0), new Vector3(0.24f, 0.7f, 0.96f), new Color32(220, 30, 40));
                b.AddBox(new Vector3(0, 1.1f, 0), new Vector3(0.7f, 0.96f, 0.24f), new Color32(220, 30, 40));
                m = new Material(Color32.White) { Emissive = new Color32(40, 40, 40) };
                break;
            case Time:
                b.AddCylinder(Matrix4x4.CreateRotationX(MathF.PI / 2) * lift, 0.6f, 0.2f, 24, new Color32(60, 150, 255));
                b.AddCylinder(Matrix4x4.CreateRotationX(MathF.PI / 2) * lift, 0.48f, 0.24f, 24, new Color32(245, 248, 255));
                // The hands are 0.3 m deep against 0.24 m for the dial, so they show on both sides
                // as the clock turns.
                b.AddBox(new Vector3(0, 1.38f, 0), new Vector3(0.06f, 0.36f, 0.3f), new Color32(20, 30, 60));
                b.AddBox(new Vector3(0.1f, 1.2f, 0), new Vector3(0.26f, 0.06f, 0.3f), new Color32(20, 30, 60));
                m = new Material(Color32.White) { Emissive = new Color32(20, 50, 100) };
                break;
            case Bomb:
                // The ball is 1.24 m across. BombSize leaves 8 cm around it, so change the two
                // together.
                b.AddSphere(Matrix4x4.CreateTranslation(0, 0.7f, 0), 0.62f, 10, 14, new Color32(34, 34, 40));
                b.AddCylinder(Matrix4x4.CreateTranslation(0, 1.3f, 0), 0.16f, 0.2f, 10, new Color32(90, 90, 96));
                b.AddSphere(Matrix4x4.CreateTranslation(0, 1.55f, 0), 0.12f, 6, 8, new Color32(255, 80, 30));
                m = new Material(Color32.White) { Emissive = new Color32(30, 6, 0) };
                break;
            case Hurdle:
                // Five planks of 0.5 m placed edge to edge from -1.25 to 1.25, red at both ends
                // because the even ones are red.
                for (var i = 0; i < 5; i++)
                    b.AddBox(new Vector3(-1f + i * 0.5f, 0.8f, 0), new Vector3(0.5f, 0.3f, 0.16f),
                        i % 2 == 0 ? new Color32(240, 60, 40) : new Color32(250, 250, 250));
                b.AddBox(new Vector3(-1.1f, 0.45f, 0), new Vector3(0.12f, 0.9f, 0.4f), new Color32(60, 60, 64));
                b.AddBox(new Vector3(1.1f, 0.45f, 0), new Vector3(0.12f, 0.9f, 0.4f), new Color32(60, 60, 64));
                m = new Material(Color32.White);
                break;
            default: // Failed: a hole in the road behind warning cones
                // A dark disc 4 cm thick laid on the road; the road itself is not cut.
                b.AddCylinder(Matrix4x4.CreateTranslation(0, 0.02f, 0), 1.5f, 0.04f, 20, new Color32(20, 16, 14));
                for (var i = 0; i < 4; i++)
                {
                    // Cones on the diagonals, 1.8 m out, clear the 1.5 m disc. They stand at 1.27
                    // m in X and Z, so with their 0.25 m radius they fit inside the 3.2 m trigger.
                    var ang = i * MathF.PI / 2 + MathF.PI / 4;
                    b.AddCone(Matrix4x4.CreateTranslation(MathF.Cos(ang) * 1.8f, 0, MathF.Sin(ang) * 1.8f), 0.25f, 0.7f, 10,
                        new Color32(255, 120, 20));
                }
                m = new Material(Color32.White);
                break;
        }
        a = (b.Build(tag), m);
        // Stored once mesh and material are both finished, so a reader of the cache gets a
        // complete pair.
        Art[tag] = a;
        return a;
    }

    /// <summary>
    /// Draws a five-pointed star as a solid, with four triangles per point: two in front and two
    /// behind, meeting at the flat outline.
    /// </summary>
    private static void AddStar(MeshBuilder b, Color32 c)
    {
        var centre = new Vector3(0, 1.2f, 0);
        for (var i = 0; i < 5; i++)
        {
            // Points are 72 degrees apart with the notches 36 degrees to either side, so one
            // point's a1 notch is the next one's a2 notch and the outline closes.
            float a0 = i * MathF.Tau / 5, a1 = a0 + MathF.Tau / 10, a2 = a0 - MathF.Tau / 10;
            // Sine for X and cosine for Y put the first tip straight up, at 1.9 m.
            var tip = centre + new Vector3(MathF.Sin(a0) * 0.7f, MathF.Cos(a0) * 0.7f, 0);
            var l = centre + new Vector3(MathF.Sin(a1) * 0.28f, MathF.Cos(a1) * 0.28f, 0);
            var r = centre + new Vector3(MathF.Sin(a2) * 0.28f, MathF.Cos(a2) * 0.28f, 0);
            // Lifts the middle 0.14 m off the outline on both sides, which gives the star its
            // ridges. The back triangles swap two corners so that they face the other way.
            var front = new Vector3(0, 0, 0.14f);
            b.AddTriangle(centre + front, r, tip, c);
            b.AddTriangle(centre + front, tip, l, c);
            b.AddTriangle(centre - front, tip, r, c);
            b.AddTriangle(centre - front, l, tip, c);
        }
    }
}
