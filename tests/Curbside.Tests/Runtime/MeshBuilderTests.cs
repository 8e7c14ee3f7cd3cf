/*
 * Checks the geometry that MeshBuilder and ChunkedMeshBuilder produce, along with the colour
 * helpers and procedural textures used with it. Solids are built by name in MakeSolid together
 * with an inner point, and one theory tests each triangle against that point and then the surface
 * as a whole. Further tests cover exact box data, the 16-bit index limit with and without
 * chunking, and refilling a cleared builder without allocating. The texture tests use MakeTexture
 * to run several generators through the same checks.
 */
using System.Numerics;
using Curbside.Runtime.Rendering;

namespace Curbside.Tests.Runtime;

/// <summary>
/// Being in the same collection as the other allocation tests means xUnit does not run them in
/// parallel with each other.
/// </summary>
[Collection(Curbside.Tests.Support.AllocationCollection.Name)]
public class MeshBuilderTests
{
    /// <summary>
    /// Uneven scaling comes first, then rotation, then translation. With uneven scale, normals
    /// transformed like positions would no longer be perpendicular to slanted faces, which the
    /// solid test would notice.
    /// </summary>
    private static readonly Matrix4x4 RotatedScaled =
        Matrix4x4.CreateScale(1.5f, 2.5f, 0.4f)
        * Matrix4x4.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, 2f, -0.5f)), 0.9f)
        * Matrix4x4.CreateTranslation(3f, -1f, 7f);

    /// <summary>
    /// The negative X scale gives a negative determinant (-1 * 0.7 * 1.3 = -0.91), which reverses
    /// the winding; the builder has to turn the triangles back for them to face outward.
    /// </summary>
    private static readonly Matrix4x4 Mirrored =
        Matrix4x4.CreateScale(-1f, 0.7f, 1.3f) * Matrix4x4.CreateRotationY(0.4f) * Matrix4x4.CreateTranslation(-2f, 0f, 5f);

    /// <summary>
    /// Each name must have a case in MakeSolid, which throws on an unknown one.
    /// </summary>
    public static TheoryData<string> Solids => new()
    {
        "box", "box rotated+scaled", "box mirrored",
        "cylinder", "cylinder rotated+scaled",
        "cone", "cone mirrored",
        "sphere", "sphere rotated+scaled",
        "appended cylinder mirrored",
    };

    // Each solid with a point strictly inside it, so "outward" has a meaning for every face.
    private static (MeshData Mesh, Vector3 Inside) MakeSolid(string name)
    {
        var b = new MeshBuilder();
        // The inner point goes through the same matrix as the solid, because an affine transform
        // that does not flatten the shape keeps inner points inside.
        Vector3 inside;
        switch (name)
        {
            case "box": b.AddBox(Matrix4x4.Identity, new Vector3(2f, 1f, 3f), Color32.Red); inside = Vector3.Zero; break;
            case "box rotated+scaled": b.AddBox(RotatedScaled, new Vector3(2f, 1f, 3f), Color32.Red); inside = Vector3.Transform(Vector3.Zero, RotatedScaled); break;
            case "box mirrored": b.AddBox(Mirrored, Vector3.One, Color32.Red); inside = Vector3.Transform(Vector3.Zero, Mirrored); break;
            case "cylinder": b.AddCylinder(Matrix4x4.Identity, 0.5f, 2f, 7, Color32.Blue); inside = Vector3.Zero; break;
            case "cylinder rotated+scaled": b.AddCylinder(RotatedScaled, 0.5f, 2f, 9, Color32.Blue); inside = Vector3.Transform(Vector3.Zero, RotatedScaled); break;
            case "cone": b.AddCone(Matrix4x4.Identity, 1f, 3f, 8, Color32.Green); inside = new Vector3(0f, 0.5f, 0f); break;
            case "cone mirrored": b.AddCone(Mirrored, 1f, 3f, 5, Color32.Green); inside = Vector3.Transform(new Vector3(0f, 0.5f, 0f), Mirrored); break;
            case "sphere": b.AddSphere(Matrix4x4.Identity, 1f, 5, 8, Color32.White); inside = Vector3.Zero; break;
            case "sphere rotated+scaled": b.AddSphere(RotatedScaled, 1f, 4, 6, Color32.White); inside = Vector3.Transform(Vector3.Zero, RotatedScaled); break;
            case "appended cylinder mirrored":
                inside = Vector3.Transform(Vector3.Zero, Mirrored);
                // A small box around the same centre first, so the appended indices need offsetting.
                b.AddMesh(Primitives.UnitBox, Matrix4x4.CreateScale(0.1f) * Matrix4x4.CreateTranslation(inside));
                b.AddMesh(Primitives.Cylinder(1f, 1f, 6, Color32.Gray), Mirrored, Color32.Red);
                break;
            default: throw new ArgumentException(name);
        }
        return (b.Build(), inside);
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void Solids_are_closed_flat_shaded_and_face_outward(string name)
    {
        var (m, inside) = MakeSolid(name);
        Assert.True(m.TriangleCount > 0);
        Vector3 areaSum = Vector3.Zero;
        float totalArea = 0f, volume = 0f;
        for (int t = 0; t < m.TriangleCount; t++)
        {
            int ia = m.Indices[t * 3], ib = m.Indices[t * 3 + 1], ic = m.Indices[t * 3 + 2];
            Assert.All(new[] { ia, ib, ic }, i => Assert.InRange(i, 0, m.VertexCount - 1));
            Vector3 a = m.GetPosition(ia), b = m.GetPosition(ib), c = m.GetPosition(ic);
            // The cross product is twice the triangle's area along its face normal. Rejecting tiny
            // lengths also keeps the Normalize below from dividing by nearly zero.
            var cross = Vector3.Cross(b - a, c - a);
            Assert.True(cross.Length() > 1e-6f, $"{name}: triangle {t} is degenerate");
            var geometric = Vector3.Normalize(cross);

            // The vector from the inner point to the triangle's centre must agree with the face
            // normal. This works because the solids are convex; a concave shape could fail it with
            // correct faces.
            Assert.True(Vector3.Dot(geometric, (a + b + c) / 3f - inside) > 0f, $"{name}: triangle {t} faces inward");
            foreach (int i in new[] { ia, ib, ic })
            {
                var n = m.GetNormal(i);
                Assert.InRange(n.Length(), 0.9999f, 1.0001f);
                // Flat shading means every corner carries its face's normal, so faces pointing in
                // different directions cannot share vertices.
                Assert.True(Vector3.Dot(n, geometric) > 0.9999f, $"{name}: vertex {i} normal {n} disagrees with face {geometric}");
            }
            areaSum += cross;
            totalArea += cross.Length();
            // Adds the signed volume of the tetrahedron between the inner point and the triangle;
            // outward winding makes it positive, so the sum is the volume enclosed.
            volume += Vector3.Dot(a - inside, Vector3.Cross(b - inside, c - inside)) / 6f;
        }
        // A closed surface's area vectors cancel; a missing or flipped face leaves a residue.
        Assert.True(areaSum.Length() < 1e-4f * totalArea, $"{name}: surface is not closed");
        var bounds = m.BoundsSize;
        // The plain 2 x 1 x 3 box encloses 6, exactly the volume of its bounds, so it depends on
        // the upper limit being inclusive.
        Assert.InRange(volume, 1e-3f, bounds.X * bounds.Y * bounds.Z);
    }

    [Fact]
    public void Box_has_24_vertices_unit_uvs_face_colours_and_exact_bounds()
    {
        var size = new Vector3(2f, 1f, 3f);
        var b = new MeshBuilder();
        b.AddBoxFaces(Matrix4x4.Identity, size, Color32.Gray, Color32.Red, Color32.Blue);
        var m = b.Build();

        // Six faces with four corners of their own make 24 vertices, and two triangles per face
        // make 12.
        Assert.Equal(24, m.VertexCount);
        Assert.Equal(12, m.TriangleCount);
        Assert.Equal(m.VertexCount * 3, m.Positions.Length);
        Assert.Equal(m.VertexCount * 3, m.Normals.Length);
        Assert.Equal(m.VertexCount * 2, m.TexCoords.Length);
        Assert.Equal(m.VertexCount * 4, m.Colors.Length);
        Assert.Equal(-size / 2f, m.BoundsMin);
        Assert.Equal(size / 2f, m.BoundsMax);

        for (int i = 0; i < m.VertexCount; i++)
        {
            float ny = m.GetNormal(i).Y;
            // The normal's Y tells the faces apart, which fixes the colour arguments of
            // AddBoxFaces as sides, top, bottom.
            var expected = ny > 0.5f ? Color32.Red : ny < -0.5f ? Color32.Blue : Color32.Gray;
            Assert.Equal(expected, m.GetColor(i));
        }
        for (int face = 0; face < 6; face++)
        {
            // Relies on each face's four vertices being stored one after another; a builder that
            // interleaved faces would break this check.
            var uvs = Enumerable.Range(face * 4, 4).Select(m.GetTexCoord).ToArray();
            Assert.Equal(0f, uvs.Min(u => u.X));
            Assert.Equal(1f, uvs.Max(u => u.X));
            Assert.Equal(0f, uvs.Min(u => u.Y));
            Assert.Equal(1f, uvs.Max(u => u.Y));
        }
    }

    [Fact]
    public void Transformed_box_bounds_enclose_its_transformed_corners_exactly()
    {
        var size = new Vector3(2f, 1f, 3f);
        var b = new MeshBuilder();
        b.AddBox(RotatedScaled, size, Color32.White);
        var m = b.Build();

        // The three low bits of i choose the sign on each axis, so i = 5 gives (1, -1, 1). A
        // transformed box has its extremes at its corners, so these eight points define the
        // expected bounds.
        var corners = Enumerable.Range(0, 8)
            .Select(i => Vector3.Transform(
                new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1) * size / 2f, RotatedScaled))
            .ToArray();
        var min = corners.Aggregate(Vector3.Min);
        var max = corners.Aggregate(Vector3.Max);
        Assert.True(Vector3.Distance(min, m.BoundsMin) < 1e-4f, $"{m.BoundsMin} vs {min}");
        Assert.True(Vector3.Distance(max, m.BoundsMax) < 1e-4f, $"{m.BoundsMax} vs {max}");
    }

    [Fact]
    public void Chunking_5000_boxes_keeps_every_triangle_within_16_bit_chunks()
    {
        const int boxes = 5000;
        var chunked = new ChunkedMeshBuilder("block");
        // 5000 boxes of 24 vertices make 120,000, more than 16-bit indices can address, so at
        // least two chunks are needed. The boxes stand 3 apart in rows of 70: box 75 is at x = 15,
        // z = 3.
        for (int i = 0; i < boxes; i++)
            chunked.AddBox(new Vector3(i % 70 * 3f, 0f, i / 70 * 3f), new Vector3(1f, 2f + i % 5, 1f), Color32.Concrete);

        var chunks = chunked.Build();

        Assert.True(chunks.Count >= 2, $"expected several chunks, got {chunks.Count}");
        Assert.Equal(boxes * 12, chunks.Sum(c => c.TriangleCount));
        foreach (var c in chunks)
        {
            Assert.InRange(c.VertexCount, 1, MeshBuilder.MaxVertices);
            Assert.Equal(0, c.VertexCount % MeshBuilder.BoxVertices); // no box split across chunks
            // The highest index must be the chunk's own last vertex, which shows that indices
            // restart in each chunk and do not run on from the previous one.
            Assert.Equal(c.VertexCount - 1, c.Indices.Max());
            for (int v = 0; v < c.VertexCount; v++)
            {
                var p = c.GetPosition(v);
                // Clamping leaves a point unchanged only when it already lies within the bounds.
                Assert.True(p == Vector3.Clamp(p, c.BoundsMin, c.BoundsMax));
            }
        }
    }

    /// <summary>
    /// The two cases sit on either side of the limit, at three vertices per triangle. The first
    /// expects exactly MaxVertices, so that constant has to stay divisible by 3.
    /// </summary>
    [Theory]
    [InlineData(MeshBuilder.MaxVertices / 3, false)]
    [InlineData(MeshBuilder.MaxVertices / 3 + 1, true)]
    public void Build_refuses_meshes_past_the_16_bit_limit(int triangles, bool throws)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < triangles; i++)
            b.AddTriangle(new Vector3(i, 0f, 0f), new Vector3(i + 1, 0f, 0f), new Vector3(i, 1f, 0f), Color32.White);

        if (throws)
        {
            // Only Build is expected to throw: the triangles were added outside this assertion, so
            // AddTriangle must accept vertices past the limit.
            Assert.Throws<InvalidOperationException>(() => b.Build());
        }
        else
        {
            var m = b.Build();
            Assert.Equal(MeshBuilder.MaxVertices, m.VertexCount);
            Assert.Equal(MeshBuilder.MaxVertices - 1, m.Indices.Max());
        }
    }

    [Fact]
    public void Refilling_a_cleared_builder_allocates_nothing()
    {
        var b = new MeshBuilder();
        // Called directly and never turned into a delegate, so capturing b puts no closure on the
        // heap that would disturb the count.
        void Fill()
        {
            for (int i = 0; i < 2000; i++)
            {
                var t = Matrix4x4.CreateRotationY(i * 0.01f) * Matrix4x4.CreateTranslation(i, 0f, 0f);
                b.AddBox(t, new Vector3(1f, 3f, 1f), Color32.Gray);
            }
            b.AddCylinder(Matrix4x4.Identity, 1f, 1f, 12, Color32.Red);
            b.AddSphere(Matrix4x4.Identity, 1f, 6, 10, Color32.Red);
        }
        // The first fill grows the buffers. Clear has to keep them, or the measured fill would
        // allocate them again.
        Fill();
        b.Clear();
        Fill(); // settles tiered JIT
        b.Clear();

        long before = GC.GetAllocatedBytesForCurrentThread();
        Fill();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The limit leaves room for slight noise, while regrowing buffers for more than 48,000
        // vertices would far exceed it.
        Assert.True(allocated < 1024, $"{allocated} bytes allocated");
        // The count matches one fill alone, which shows that Clear dropped the vertices of the
        // earlier rounds.
        Assert.Equal(2000 * 24 + MeshBuilder.CylinderVertices(12) + MeshBuilder.SphereVertices(6, 10), b.VertexCount);
    }

    [Fact]
    public void Colour_helpers_keep_channel_order_and_clamp()
    {
        Assert.Equal(new Color32(0x12, 0x34, 0x56, 255), Color32.FromHex(0x123456));
        // Scaling clamps each channel and leaves alpha alone: 200 * 2 is cut to 255, 100 * 2 gives
        // 200, and 77 stays.
        Assert.Equal(new Color32(255, 200, 0, 77), new Color32(200, 100, 0, 77).Scaled(2f));
        Assert.Equal(new Color32(0, 0, 0, 77), new Color32(200, 100, 0, 77).Scaled(-1f));
        // Halfway to 255 is 127.5 and comes out as 128, so channels are rounded, not truncated.
        // The next line passes 7 to show that the blend factor is limited to 1.
        Assert.Equal(new Color32(128, 64, 0, 255), Color32.Lerp(Color32.Black, new Color32(255, 128, 0), 0.5f));
        Assert.Equal(Color32.White, Color32.Lerp(Color32.Black, Color32.White, 7f));
    }

    public static TheoryData<string, int, int> Textures => new()
    {
        { "facade", 128, 96 },
        { "asphalt", 64, 64 },
        { "lane", 32, 128 },
        { "zebra", 128, 128 },
        { "grass", 256, 256 },
        { "pavement", 64, 64 },
    };

    /// <summary>
    /// Only the facade and lane kinds receive a height. The others are square with side w, so their
    /// rows in Textures must give equal width and height.
    /// </summary>
    private static TextureData MakeTexture(string kind, int w, int h, uint seed) => kind switch
    {
        "facade" => ProceduralTextures.Facade(Color32.FromHex(0xB0A090), Color32.FromHex(0x304050), 0.4f, seed, w, h, 4, 3),
        "asphalt" => ProceduralTextures.Asphalt(seed, w),
        "lane" => ProceduralTextures.LaneDashes(seed, w, h),
        "zebra" => ProceduralTextures.ZebraCrossing(seed, w),
        "grass" => ProceduralTextures.Grass(seed, w),
        "pavement" => ProceduralTextures.PavementTiles(seed, w),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Textures))]
    public void Textures_are_deterministic_seeded_and_sized(string kind, int w, int h)
    {
        var a = MakeTexture(kind, w, h, 7);
        var again = MakeTexture(kind, w, h, 7);
        var other = MakeTexture(kind, w, h, 8);

        Assert.Equal((w, h), (a.Width, a.Height));
        Assert.Equal(w * h * 4, a.Pixels.Length);
        // The same seed must reproduce every byte, while the next seed must change at least one.
        Assert.Equal(a.Pixels, again.Pixels);
        Assert.NotEqual(a.Pixels, other.Pixels);
        // Distinct counts byte values over all channels, not colours, so this only rules out
        // nearly uniform images.
        Assert.True(a.Pixels.Distinct().Count() > 8, "texture is flat");
    }

    [Fact]
    public void Facade_lights_more_windows_as_the_lit_fraction_rises()
    {
        // Averages the colour bytes on a 0 to 255 scale; every fourth byte is alpha and is left
        // out, as it would dilute the difference. The seed is fixed, so only the lit fraction
        // varies between calls.
        static double Brightness(float lit) =>
            ProceduralTextures.Facade(Color32.FromHex(0x807060), Color32.FromHex(0x202830), lit, 3).Pixels
                .Where((_, i) => i % 4 != 3).Average(p => (double)p);

        double day = Brightness(0f), evening = Brightness(0.3f), night = Brightness(1f);
        Assert.True(day < evening && evening < night, $"{day} {evening} {night}");
        Assert.True(night - day > 40, "lit windows should stand out clearly");
    }
}
