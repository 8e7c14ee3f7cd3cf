using System.Numerics;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;

namespace Curbside.Game.Content.Vehicles;

/// <summary>Shapes and helpers shared by the vehicle and character models.</summary>
internal static class ModelKit
{
    public static GameObject Empty(Scene scene, GameObject parent, string name, Vector3 localPosition = default)
    {
        var go = scene.CreateObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    /// <summary>A child object drawing the builder's contents with one material; skipped when empty.</summary>
    public static GameObject? Emit(Scene scene, GameObject parent, string name, MeshBuilder b, Material m, Vector3 localPosition = default)
    {
        if (b.VertexCount == 0) return null;
        var go = Empty(scene, parent, name, localPosition);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = b.Build(name);
        r.Material = m;
        return go;
    }

    public static Material Painted() => new(Color32.White);

    public static Material Glow(Color32 color, Color32 emissive) => new(color) { Emissive = emissive };

    /// <summary>Box between two corners.</summary>
    public static void Box(MeshBuilder b, Vector3 min, Vector3 max, Color32 c) => b.AddBox((min + max) * 0.5f, max - min, c);

    /// <summary>Box centred on a point.</summary>
    public static void BoxAt(MeshBuilder b, Vector3 centre, Vector3 size, Color32 c) => b.AddBox(centre, size, c);

    /// <summary>A bar of square section from a to b (pillars, mirror arms, handles).</summary>
    public static void Beam(MeshBuilder b, Vector3 a, Vector3 c, float thickness, Color32 color, float depth = 0f)
    {
        var axis = c - a;
        var len = axis.Length();
        if (len < 1e-5f) return;
        var up = axis / len;
        var side = MathF.Abs(up.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ;
        var fwd = Vector3.Normalize(Vector3.Cross(side, up));
        var right = Vector3.Cross(up, fwd);
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, up.X, up.Y, up.Z, 0, fwd.X, fwd.Y, fwd.Z, 0, 0, 0, 0, 1)
                * Matrix4x4.CreateTranslation((a + c) * 0.5f);
        b.AddBox(m, new Vector3(thickness, len, depth > 0 ? depth : thickness), color);
    }

    /// <summary>
    /// A convex side profile (z, y points, counter-clockwise with z to the right and y up, as seen from the left)
    /// extruded across X. The half width is
    /// <paramref name="halfWidth"/> at y = <paramref name="taperFrom"/> and shrinks by <paramref name="taper"/> per metre above,
    /// so cabins lean in like real glasshouses while every face stays planar.
    /// </summary>
    public static void Prism(MeshBuilder b, ReadOnlySpan<Vector2> zy, float halfWidth, Color32 c, float taper = 0f, float taperFrom = 0f,
        float xOffset = 0f)
    {
        var n = zy.Length;
        Span<Vector3> right = stackalloc Vector3[n];
        Span<Vector3> left = stackalloc Vector3[n];
        for (var i = 0; i < n; i++)
        {
            var w = halfWidth - taper * MathF.Max(0f, zy[i].Y - taperFrom);
            right[i] = new Vector3(xOffset + w, zy[i].Y, zy[i].X);
            left[i] = new Vector3(xOffset - w, zy[i].Y, zy[i].X);
        }
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            // Strip between consecutive profile points, facing outwards.
            b.AddQuad(left[i], right[i], right[j], left[j], c);
        }
        for (var i = 1; i < n - 1; i++)
        {
            b.AddTriangle(right[0], right[i + 1], right[i], c);
            b.AddTriangle(left[0], left[i], left[i + 1], c);
        }
    }

    /// <summary>Flat quad facing right x up.</summary>
    public static void Panel(MeshBuilder b, Vector3 centre, Vector3 right, Vector3 up, Color32 c)
    {
        b.AddQuad(centre - right - up, centre + right - up, centre + right + up, centre - right + up, c);
    }

    /// <summary>A tyre with a hubcap on its outer face (outer side is -X when <paramref name="leftSide"/>).</summary>
    public static MeshData Wheel(float radius, float width, bool leftSide, Color32 hub, bool dual = false)
    {
        var b = new MeshBuilder(512);
        var s = leftSide ? -1f : 1f;
        var toX = Matrix4x4.CreateRotationZ(MathF.PI / 2f);
        var tyre = new Color32(34, 34, 36);
        b.AddCylinder(toX, radius, width, 14, tyre);
        if (dual) b.AddCylinder(toX * Matrix4x4.CreateTranslation(-s * width * 1.05f, 0, 0), radius, width, 14, tyre);
        var face = s * width * 0.5f;
        b.AddCylinder(toX * Matrix4x4.CreateTranslation(face, 0, 0), radius * 0.64f, 0.03f, 12, hub);
        b.AddCylinder(toX * Matrix4x4.CreateTranslation(face + s * 0.02f, 0, 0), radius * 0.22f, 0.03f, 8, hub.Scaled(0.75f));
        // Spokes make the spin readable.
        for (var i = 0; i < 5; i++)
        {
            var a = i * MathF.Tau / 5f;
            var p = new Vector3(face + s * 0.018f, MathF.Cos(a) * radius * 0.42f, MathF.Sin(a) * radius * 0.42f);
            b.AddBox(Matrix4x4.CreateRotationX(-a) * Matrix4x4.CreateTranslation(p), new Vector3(0.02f, radius * 0.08f, radius * 0.24f),
                hub.Scaled(0.55f));
        }
        return b.Build("wheel");
    }

    // 3 x 5 block letters for signs and destination boards, rows top to bottom; '#' lit.
    private static readonly Dictionary<char, string> Glyphs = new()
    {
        ['A'] = ".#. #.# ### #.# #.#", ['C'] = "### #.. #.. #.. ###", ['D'] = "##. #.# #.# #.# ##.",
        ['E'] = "### #.. ##. #.. ###", ['H'] = "#.# #.# ### #.# #.#", ['I'] = "### .#. .#. .#. ###",
        ['L'] = "#.. #.. #.. #.. ###", ['M'] = "#.# ### ### #.# #.#", ['N'] = "##. #.# #.# #.# #.#",
        ['O'] = "### #.# #.# #.# ###", ['P'] = "### #.# ### #.. #..", ['R'] = "##. #.# ##. #.# #.#",
        ['S'] = "### #.. ### ..# ###", ['T'] = "### .#. .#. .#. .#.", ['U'] = "#.# #.# #.# #.# ###",
        ['W'] = "#.# #.# ### ### #.#", ['X'] = "#.# #.# .#. #.# #.#", ['Y'] = "#.# #.# .#. .#. .#.",
        ['0'] = "### #.# #.# #.# ###", ['1'] = ".#. ##. .#. .#. ###", ['2'] = "### ..# ### #.. ###",
        ['4'] = "#.# #.# ### ..# ..#", ['9'] = "### #.# ### ..# ###",
        ['B'] = "##. #.# ##. #.# ##.", ['F'] = "### #.. ##. #.. #..", ['G'] = "### #.. #.# #.# ###",
        ['K'] = "#.# #.# ##. #.# #.#", ['V'] = "#.# #.# #.# #.# .#.", ['3'] = "### ..# .## ..# ###",
        ['5'] = "### #.. ### ..# ###", ['6'] = "### #.. ### #.# ###", ['7'] = "### ..# ..# .#. .#.",
        ['8'] = "### #.# ### #.# ###", ['!'] = ".#. .#. .#. ... .#.",
    };

    /// <summary>
    /// Block text on a plane: <paramref name="right"/> and <paramref name="up"/> are unit axes of the reading direction,
    /// <paramref name="pixel"/> the size of one dot; centred on <paramref name="centre"/>.
    /// </summary>
    public static void Text(MeshBuilder b, string text, Vector3 centre, Vector3 right, Vector3 up, float pixel, Color32 c)
    {
        var width = text.Length * 4 - 1;
        var origin = centre - right * (width * pixel * 0.5f) + up * (2.5f * pixel);
        var hr = right * (pixel * 0.45f);
        var hu = up * (pixel * 0.45f);
        for (var k = 0; k < text.Length; k++)
        {
            if (!Glyphs.TryGetValue(text[k], out var g)) continue;
            for (var row = 0; row < 5; row++)
                for (var col = 0; col < 3; col++)
                {
                    if (g[row * 4 + col] != '#') continue;
                    var p = origin + right * ((k * 4 + col + 0.5f) * pixel) - up * ((row + 0.5f) * pixel);
                    Panel(b, p, hr, hu, c);
                }
        }
    }
}
