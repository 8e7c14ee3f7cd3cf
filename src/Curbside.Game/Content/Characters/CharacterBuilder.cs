/*
 * Turns an integer seed into a posable figure of simple solids. Build draws the traits, creates an
 * unscaled root with a scaled Figure object under it, then hangs a joint tree from that: hips
 * carry torso and legs, the torso carries head and arms, the legs carry shins. Arm and Hair only
 * fill geometry; Part makes the object and its mesh. One MeshBuilder is reused throughout, so each
 * part has to be made before the builder is cleared for the next. The joints are recorded in a
 * CharacterRig on the root, through which the poses in CharacterPoses find them. Figures face
 * negative Z.
 */
using System.Numerics;
using Curbside.Game.Content.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Animation;
using Curbside.Runtime.Rendering;

namespace Curbside.Game.Content.Characters;

/// <summary>
/// Passenger figures made from a seed: skin, hair, clothes, size and luggage all follow from it, so the same seed
/// always gives the same person. Limbs are separate objects pivoting at shoulders, hips and knees.
/// </summary>
public static class CharacterBuilder
{
    /// <summary>
    /// Animator parameter names, tested by the transitions in CharacterPoses. The passenger's
    /// movement script sets "PWalk" as a literal, so changing that value here alone would stop
    /// passengers switching to the walk.
    /// </summary>
    public const string PWalk = "PWalk", PIdle = "PIdle", DriverEnter = "DriverEnter", DriverDrive = "DriverDrive", DriverExit = "DriverExit";

    private static readonly Color32[] Skins =
    {
        new(255, 224, 196), new(241, 194, 160), new(224, 172, 130), new(198, 134, 92), new(150, 100, 66), new(110, 72, 48), new(86, 56, 38),
    };

    /// <summary>
    /// Order matters: children draw from the first five entries only, which keeps the two palest
    /// greys at the end for adults.
    /// </summary>
    private static readonly Color32[] Hairs =
    {
        new(30, 26, 24), new(70, 45, 30), new(120, 80, 45), new(220, 190, 120), new(170, 70, 35), new(165, 165, 165), new(232, 232, 226),
    };

    /// <summary>
    /// Also colours backpacks and suitcases. Changing the length of a palette gives existing seeds
    /// different colours.
    /// </summary>
    private static readonly Color32[] Tops =
    {
        new(214, 52, 52), new(46, 104, 206), new(60, 160, 80), new(244, 196, 40), new(242, 128, 36), new(134, 70, 176), new(30, 150, 150),
        new(240, 240, 236), new(236, 120, 160), new(34, 46, 90), new(120, 124, 130),
    };

    private static readonly Color32[] Bottoms =
    {
        new(50, 70, 120), new(36, 36, 40), new(190, 170, 120), new(110, 112, 118), new(100, 70, 46), new(34, 46, 90),
    };

    private static readonly Color32 Shoe = new(40, 36, 34);
    private static readonly Color32 Eye = new(30, 30, 34);

    /// <summary>
    /// Must match the cases in Hair, where the default branch serves style 5. A new style needs
    /// both a case and a higher count, or it is never drawn.
    /// </summary>
    public const int HairStyles = 6;

    /// <summary>
    /// The lambda captures only the seed, so each run of it builds a fresh figure with its own
    /// meshes and material.
    /// </summary>
    public static Runtime.Template Template(int seed) => new($"Passenger{seed}", (scene, parent) => Build(scene, parent, seed));

    public static GameObject Build(Scene scene, GameObject? parent, int seed)
    {
        // One generator feeds the traits in a fixed order, down to the sleeve length further on.
        // Adding, removing or moving a draw changes what follows it for existing seeds.
        var rng = XorShift32.FromState(XorShift32.Hash((uint)seed * 0x9E3779B9u + 0x7F4A7C15u), 0x6D2B79F5u);
        var child = rng.Chance(0.2f);
        var height = child ? rng.Range(1.0f, 1.32f) : rng.Range(1.58f, 1.92f);
        var build = child ? rng.Range(0.9f, 1.05f) : rng.Range(0.86f, 1.22f);
        var skin = Skins[rng.Range(0, Skins.Length)];
        var hair = Hairs[rng.Range(0, child ? 5 : Hairs.Length)];
        var top = Tops[rng.Range(0, Tops.Length)];
        var bottom = Bottoms[rng.Range(0, Bottoms.Length)];
        var style = rng.Range(0, HairStyles);
        var skirt = rng.Chance(0.22f);
        var luggage = child ? (rng.Chance(0.4f) ? 2 : 0) : rng.Range(0, 4); // 0 none, 1 suitcase, 2 backpack, 3 handbag
        // Part sizes below are written for scale 1, which a height of 1.75 gives; a child of 1.05
        // gets 0.6.
        var scale = height / 1.75f;

        var root = scene.CreateObject($"Passenger{seed}", parent);
        var mat = new Material(Color32.White);
        var figure = scene.CreateObject("Figure", root);
        // Scaling sits on Figure, not the root, so whatever is set on the root, such as the shadow
        // size, has to allow for height itself.
        figure.Transform.LocalScale = new Vector3(scale);

        var rig = root.AddComponent<CharacterRig>();
        rig.Seed = seed;
        rig.IsChild = child;
        rig.Height = height;
        // Thigh and shin are 0.46 each, so hips at 0.92 put the soles at the root's own level. The
        // value stays unscaled because it is used inside Figure.
        rig.HipHeight = 0.92f;
        // A stride of 1.3 m at adult size: shorter legs step faster to keep up the same pace.
        rig.StridePeriod = 1.3f * scale / CharacterRig.WalkSpeed;
        // The walk pose reads this to hold the right arm, which carries the case, almost still: a
        // swing of 2.6 degrees at most instead of 20.8.
        rig.HasSuitcase = luggage == 1;

        // A joint without geometry; torso, skirt and legs hang from it and move with it.
        var hips = Part(scene, figure, "Hips", new Vector3(0, rig.HipHeight, 0), null, mat);
        var b = new MeshBuilder(256);
        // Full torso width. Arms, backpack and skirt are placed from it, so they follow the build.
        var tw = 0.38f * build;
        ModelKit.Box(b, new Vector3(-tw * 0.45f, -0.04f, -0.11f), new Vector3(tw * 0.45f, 0.14f, 0.11f), bottom);
        ModelKit.Box(b, new Vector3(-tw * 0.5f, 0.12f, -0.12f), new Vector3(tw * 0.5f, 0.58f, 0.12f), top);
        // Stands slightly proud of the torso box, so the two surfaces do not coincide and flicker.
        ModelKit.Box(b, new Vector3(-tw * 0.5f - 0.01f, 0.1f, -0.125f), new Vector3(tw * 0.5f + 0.01f, 0.16f, 0.125f), top.Scaled(0.8f));
        ModelKit.Box(b, new Vector3(-0.06f, 0.5f, -0.126f), new Vector3(0.06f, 0.58f, -0.12f), skin); // neckline
        // The backpack is part of the torso mesh. Its colour comes from the seed itself and uses
        // no draw; the mask keeps the index from going negative, so seed -1 gives 32767 % 11 = 9.
        if (luggage == 2) ModelKit.Box(b, new Vector3(-tw * 0.38f, 0.2f, 0.12f), new Vector3(tw * 0.38f, 0.54f, 0.28f), Tops[(seed & 0x7fff) % Tops.Length].Scaled(0.7f));
        var torso = Part(scene, hips, "Torso", Vector3.Zero, b, mat);
        if (skirt)
        {
            // Part leaves the builder filled, so without this the torso's boxes would appear again
            // in the skirt. The skirt hangs from the hips, not the legs, and does not swing with
            // them.
            b.Clear();
            ModelKit.Box(b, new Vector3(-tw * 0.52f, -0.3f, -0.15f), new Vector3(tw * 0.52f, 0.02f, 0.15f), bottom);
            Part(scene, hips, "Skirt", Vector3.Zero, b, mat);
        }

        // Head with face and hair; children's heads are larger for their size.
        b.Clear();
        b.AddCylinder(Matrix4x4.CreateTranslation(0, 0.03f, 0), 0.05f, 0.08f, 8, skin);
        ModelKit.Box(b, new Vector3(-0.11f, 0.06f, -0.12f), new Vector3(0.11f, 0.32f, 0.12f), skin);
        ModelKit.Box(b, new Vector3(-0.075f, 0.19f, -0.124f), new Vector3(-0.035f, 0.22f, -0.12f), Eye);
        ModelKit.Box(b, new Vector3(0.035f, 0.19f, -0.124f), new Vector3(0.075f, 0.22f, -0.12f), Eye);
        ModelKit.Box(b, new Vector3(-0.02f, 0.13f, -0.15f), new Vector3(0.02f, 0.19f, -0.12f), skin.Scaled(0.92f));
        ModelKit.Box(b, new Vector3(-0.04f, 0.1f, -0.123f), new Vector3(0.04f, 0.115f, -0.12f), skin.Scaled(0.7f));
        ModelKit.Box(b, new Vector3(-0.125f, 0.15f, -0.02f), new Vector3(0.125f, 0.21f, 0.03f), skin.Scaled(0.95f)); // ears
        var head = Part(scene, torso, "Head", new Vector3(0, 0.58f, 0), b, mat);
        // Hair is a child of the head, so it grows by the same factor and still fits.
        if (child) head.Transform.LocalScale = new Vector3(1.22f);
        b.Clear();
        Hair(b, style, hair, top);
        Part(scene, head, "Hair", Vector3.Zero, b, mat);

        // Arms hang from the shoulders: sleeve, forearm, hand.
        var sx = tw * 0.5f + 0.055f;
        var shortSleeves = rng.Chance(0.4f);
        // Arm refills the shared builder before Part runs, and Part builds the mesh before the
        // next call clears it.
        var armL = Part(scene, torso, "ArmL", new Vector3(-sx, 0.55f, 0), Arm(b, top, skin, shortSleeves), mat);
        var armR = Part(scene, torso, "ArmR", new Vector3(sx, 0.55f, 0), Arm(b, top, skin, shortSleeves), mat);

        // Legs pivot at the hips, shins at the knees.
        var legColour = skirt ? skin : bottom;
        // Both legs are made from one filling of the builder, and both shins from the next; only
        // the pivots differ from left to right.
        b.Clear();
        ModelKit.Box(b, new Vector3(-0.065f, -0.46f, -0.075f), new Vector3(0.065f, 0.02f, 0.075f), legColour);
        var legL = Part(scene, hips, "LegL", new Vector3(-0.095f * build, 0f, 0), b, mat);
        var legR = Part(scene, hips, "LegR", new Vector3(0.095f * build, 0f, 0), b, mat);
        b.Clear();
        ModelKit.Box(b, new Vector3(-0.058f, -0.4f, -0.065f), new Vector3(0.058f, 0.01f, 0.065f), legColour);
        ModelKit.Box(b, new Vector3(-0.065f, -0.46f, -0.16f), new Vector3(0.065f, -0.38f, 0.08f), Shoe);
        // Being a child of the thigh, the shin is carried along by it, so a knee angle is relative
        // to the thigh.
        var shinL = Part(scene, legL, "ShinL", new Vector3(0, -0.46f, 0), b, mat);
        var shinR = Part(scene, legR, "ShinR", new Vector3(0, -0.46f, 0), b, mat);

        // Suitcase and handbag are children of an arm and swing with it. A backpack (2) needs
        // nothing here, as it is already in the torso.
        if (luggage == 1)
        {
            b.Clear();
            var caseColour = Tops[(seed >> 3 & 0x7fff) % Tops.Length].Scaled(0.75f);
            ModelKit.Box(b, new Vector3(-0.08f, -0.58f, -0.22f), new Vector3(0.08f, -0.1f, 0.22f), caseColour);
            // The handle reaches from 0.56 to 0.62 below the shoulder, inside the hand box, so the
            // case looks held.
            ModelKit.Box(b, new Vector3(-0.02f, -0.1f, -0.06f), new Vector3(0.02f, -0.04f, 0.06f), Shoe);
            ModelKit.Box(b, new Vector3(-0.085f, -0.45f, -0.225f), new Vector3(0.085f, -0.42f, 0.225f), caseColour.Scaled(0.7f));
            Part(scene, armR, "Suitcase", new Vector3(0.05f, -0.52f, 0), b, mat);
        }
        else if (luggage == 3)
        {
            b.Clear();
            ModelKit.Box(b, new Vector3(-0.05f, -0.2f, -0.12f), new Vector3(0.05f, 0f, 0.12f), Bottoms[(seed >> 5 & 0x7fff) % Bottoms.Length]);
            ModelKit.Beam(b, new Vector3(0, 0f, -0.08f), new Vector3(0, 0.14f, 0f), 0.015f, Shoe);
            ModelKit.Beam(b, new Vector3(0, 0.14f, 0f), new Vector3(0, 0f, 0.08f), 0.015f, Shoe);
            Part(scene, armL, "Handbag", new Vector3(-0.06f, -0.3f, 0), b, mat);
        }

        rig.Hips = hips;
        rig.Torso = torso;
        rig.Head = head;
        rig.ArmL = armL;
        rig.ArmR = armR;
        rig.LegL = legL;
        rig.LegR = legR;
        rig.ShinL = shinL;
        rig.ShinR = shinR;

        var shadow = root.AddComponent<BlobShadow>();
        // Scale and build of 1 give 0.55 by 0.45. The fixed 0.6 share makes the shadow shrink less
        // than the body: at scale 0.6 it keeps 84 percent of its size.
        shadow.Size = new Vector2(0.55f, 0.45f) * (0.6f + 0.4f * scale * build);
        shadow.Opacity = 0.4f;
        // Has to follow the rig setup, because the walk state's length is taken from StridePeriod
        // during this call.
        CharacterPoses.AddAnimator(root, rig);
        return root;
    }

    /// <summary>
    /// Clears the builder, fills it with one arm hanging down from the shoulder at the origin, and
    /// returns the same builder. Long sleeves end at the hand; short ones end at -0.2, where a
    /// thinner forearm starts 0.01 higher to leave no gap.
    /// </summary>
    private static MeshBuilder Arm(MeshBuilder b, Color32 top, Color32 skin, bool shortSleeves)
    {
        b.Clear();
        var sleeveEnd = shortSleeves ? -0.2f : -0.5f;
        ModelKit.Box(b, new Vector3(-0.05f, sleeveEnd, -0.05f), new Vector3(0.05f, 0.04f, 0.05f), top);
        if (shortSleeves) ModelKit.Box(b, new Vector3(-0.04f, -0.5f, -0.04f), new Vector3(0.04f, -0.19f, 0.04f), skin);
        ModelKit.Box(b, new Vector3(-0.045f, -0.62f, -0.05f), new Vector3(0.045f, -0.5f, 0.05f), skin);
        return b;
    }

    /// <summary>
    /// Appends to the builder in head space, where the skull spans 0.06 to 0.32 in height; the
    /// caller clears first. The accent colours only the cap.
    /// </summary>
    private static void Hair(MeshBuilder b, int style, Color32 hair, Color32 accent)
    {
        switch (style)
        {
            case 0: // short crop
                ModelKit.Box(b, new Vector3(-0.118f, 0.27f, -0.128f), new Vector3(0.118f, 0.35f, 0.128f), hair);
                ModelKit.Box(b, new Vector3(-0.118f, 0.16f, 0.02f), new Vector3(0.118f, 0.3f, 0.128f), hair);
                break;
            case 1: // long, down to the shoulders
                ModelKit.Box(b, new Vector3(-0.122f, 0.26f, -0.13f), new Vector3(0.122f, 0.36f, 0.13f), hair);
                ModelKit.Box(b, new Vector3(-0.128f, -0.02f, 0f), new Vector3(0.128f, 0.3f, 0.14f), hair);
                ModelKit.Box(b, new Vector3(-0.128f, 0.08f, -0.08f), new Vector3(-0.11f, 0.3f, 0.02f), hair);
                ModelKit.Box(b, new Vector3(0.11f, 0.08f, -0.08f), new Vector3(0.128f, 0.3f, 0.02f), hair);
                break;
            case 2: // bun
                ModelKit.Box(b, new Vector3(-0.118f, 0.27f, -0.128f), new Vector3(0.118f, 0.34f, 0.128f), hair);
                ModelKit.Box(b, new Vector3(-0.118f, 0.14f, 0.03f), new Vector3(0.118f, 0.3f, 0.128f), hair);
                b.AddSphere(Matrix4x4.CreateTranslation(0, 0.37f, 0.08f), 0.07f, 4, 6, hair);
                break;
            case 3: // cap with a brim
                ModelKit.Box(b, new Vector3(-0.12f, 0.27f, -0.125f), new Vector3(0.12f, 0.37f, 0.125f), accent);
                ModelKit.Box(b, new Vector3(-0.1f, 0.27f, -0.24f), new Vector3(0.1f, 0.29f, -0.12f), accent.Scaled(0.8f));
                ModelKit.Box(b, new Vector3(-0.118f, 0.16f, 0.04f), new Vector3(0.118f, 0.27f, 0.127f), hair);
                break;
            case 4: // curly, full
                // The scale is applied before the move, so the ball is flattened to 0.128 about
                // its own centre and that centre stays at 0.3.
                b.AddSphere(Matrix4x4.CreateScale(1f, 0.8f, 1f) * Matrix4x4.CreateTranslation(0, 0.3f, 0.01f), 0.16f, 4, 7, hair);
                break;
            default: // ponytail
                ModelKit.Box(b, new Vector3(-0.118f, 0.27f, -0.128f), new Vector3(0.118f, 0.35f, 0.128f), hair);
                ModelKit.Box(b, new Vector3(-0.118f, 0.16f, 0.02f), new Vector3(0.118f, 0.3f, 0.128f), hair);
                ModelKit.Beam(b, new Vector3(0, 0.28f, 0.14f), new Vector3(0, 0.04f, 0.2f), 0.06f, hair);
                break;
        }
    }

    /// <summary>
    /// Geometry is given relative to the pivot, so rotating the object turns it about its joint. A
    /// null or empty mesh yields a bare pivot with no renderer.
    /// </summary>
    private static GameObject Part(Scene scene, GameObject parent, string name, Vector3 pivot, MeshBuilder? mesh, Material mat)
    {
        var go = scene.CreateObject(name, parent);
        go.Transform.LocalPosition = pivot;
        if (mesh != null && mesh.VertexCount > 0)
        {
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh.Build(name);
            r.Material = mat;
        }
        return go;
    }
}
