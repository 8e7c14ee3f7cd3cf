/*
 * Turns boxes, cylinders, cones, spheres, planes, quads and existing meshes into flat vertex and
 * index arrays for 16-bit indexed triangle meshes. In MeshBuilder an add call reserves room, loads
 * the part's transform into shared state, then writes its corners through V and its triangles
 * through Tri; Build copies the result out and leaves the builder usable. ChunkedMeshBuilder
 * drives one such builder and closes it into a finished mesh when the next part would pass the
 * vertex limit, so EnsureRoom has to come before an append made directly on Current. Primitives
 * wraps a fresh builder per call and caches a few white unit shapes.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Curbside.Runtime.Rendering;

/// <summary>
/// Appends flat-shaded primitives into growable arrays; every face gets its own vertices and normal.
/// Transforms apply to positions, normals go through the inverse-transpose, and mirrored transforms
/// flip the winding so faces stay outward.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>16-bit indices; 65535 itself is left unused because it is often the strip-restart index.</summary>
    public const int MaxVertices = 65535;

    /// <summary>
    /// Six faces of four vertices; corners are not shared because each face needs its own normal
    /// and uvs.
    /// </summary>
    public const int BoxVertices = 24;

    // Meshes are built once at load, before tiered JIT would get round to optimising these loops.
    private const MethodImplOptions Hot = MethodImplOptions.AggressiveOptimization;

    /// <summary>
    /// Parallel vertex arrays indexed by vertex number: 3 floats of position, 3 of normal, 2 of uv
    /// and 4 colour bytes. They are resized together, so the length of _pos alone tells the vertex
    /// capacity. Entries past _vc are leftovers or unused room.
    /// </summary>
    private float[] _pos;
    private float[] _nrm;
    private float[] _uv;
    private byte[] _col;
    /// <summary>
    /// Three entries per triangle, with its own capacity because shapes differ in how many indices
    /// they use per vertex.
    /// </summary>
    private ushort[] _idx;
    private int _vc;
    private int _ic;

    // State of the part being added.
    private Matrix4x4 _m;
    /// <summary>
    /// Normal matrix for the current part. Both matrices are stale while _identity is true, since
    /// Begin then returns before setting them; read them only after checking that flag.
    /// </summary>
    private Matrix4x4 _nm;
    private bool _identity;
    /// <summary>
    /// True when the current transform mirrors; Tri then swaps two corners of each triangle.
    /// </summary>
    private bool _flip;

    public MeshBuilder(int vertexCapacity = 256)
    {
        // At least one quad fits, even when the caller passes zero or a negative capacity.
        vertexCapacity = Math.Max(vertexCapacity, 4);
        _pos = new float[vertexCapacity * 3];
        _nrm = new float[vertexCapacity * 3];
        _uv = new float[vertexCapacity * 2];
        _col = new byte[vertexCapacity * 4];
        // A quad uses 6 indices for 4 vertices, hence the factor 1.5: the default 256 vertices
        // come with 384 indices. Shapes that need more, such as a capped 12-sided cylinder (72
        // vertices, 132 indices), make Reserve grow this array.
        _idx = new ushort[vertexCapacity * 3 / 2];
        _m = _nm = Matrix4x4.Identity;
        _identity = true;
    }

    public int VertexCount => _vc;
    public int IndexCount => _ic;

    /// <summary>The bounds of the vertices from <paramref name="first"/> to the last one added.</summary>
    public void BoundsFrom(int first, out Vector3 min, out Vector3 max)
    {
        // Starting from inverted infinities lets the first vertex set both corners. If no vertex
        // lies at or after first, the result stays inverted, with min at +infinity and max at
        // -infinity. Positions are read as stored, so the part's transform is already in them.
        min = new Vector3(float.PositiveInfinity);
        max = new Vector3(float.NegativeInfinity);
        for (var i = first; i < _vc; i++)
        {
            var v = new Vector3(_pos[i * 3], _pos[i * 3 + 1], _pos[i * 3 + 2]);
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
    }
    public int TriangleCount => _ic / 3;

    /// <summary>Keeps the capacity, so refilling allocates nothing.</summary>
    public void Clear()
    {
        // Only the counters go back; old data is overwritten by later parts. The transform state
        // needs no reset because each part sets it again in Begin.
        _vc = 0;
        _ic = 0;
    }

    /// <summary>
    /// These counts must match what the add methods emit, including the same minimum clamps,
    /// because both Reserve and EnsureRoom rely on them. A side takes 4 vertices per segment and
    /// each cap adds one per segment: 12 segments give 48, or 72 with caps.
    /// </summary>
    public static int CylinderVertices(int segments, bool caps = true) => Math.Max(segments, 3) * (caps ? 6 : 4);
    /// <summary>
    /// Three vertices per side triangle plus one per segment for the base: 8 segments give 24, or
    /// 32 with the cap.
    /// </summary>
    public static int ConeVertices(int segments, bool cap = true) => Math.Max(segments, 3) * (cap ? 4 : 3);
    /// <summary>
    /// The two pole rows use 3 vertices per cell and the rows between them 4. With 6 rings and 10
    /// segments that is 10 * (6 + 4 * 4) = 220.
    /// </summary>
    public static int SphereVertices(int rings, int segments) => Math.Max(segments, 3) * (6 + 4 * (Math.Max(rings, 2) - 2));

    public void AddBox(Vector3 center, Vector3 size, Color32 color) =>
        AddBoxFaces(Matrix4x4.CreateTranslation(center), size, color, color, color);

    /// <summary>Centred box: 24 vertices, uv 0..1 on each face.</summary>
    public void AddBox(Matrix4x4 transform, Vector3 size, Color32 color) =>
        AddBoxFaces(transform, size, color, color, color);

    /// <summary>
    /// Box with separate side, top and bottom colours. A non-zero <paramref name="uvTile"/> is the local size
    /// of one texture repeat (horizontal, vertical), so facades tile per metre instead of stretching.
    /// </summary>
    [MethodImpl(Hot)]
    public void AddBoxFaces(Matrix4x4 t, Vector3 size, Color32 side, Color32 top, Color32 bottom, Vector2 uvTile = default)
    {
        // Six faces of two triangles each: 24 vertices and 36 indices.
        Reserve(24, 36);
        Begin(t);
        var h = size * 0.5f;
        // Both tile sizes must be positive; otherwise each face falls back to uv 0..1, which also
        // avoids dividing by zero in Face.
        bool tiled = uvTile.X > 0f && uvTile.Y > 0f;
        // Each face: normal, right and up axes (right x up = normal) with their half extents.
        Face(Vector3.UnitX, -Vector3.UnitZ, h.Z, Vector3.UnitY, h.Y, h.X, side, tiled, uvTile);
        Face(-Vector3.UnitX, Vector3.UnitZ, h.Z, Vector3.UnitY, h.Y, h.X, side, tiled, uvTile);
        Face(Vector3.UnitZ, Vector3.UnitX, h.X, Vector3.UnitY, h.Y, h.Z, side, tiled, uvTile);
        Face(-Vector3.UnitZ, -Vector3.UnitX, h.X, Vector3.UnitY, h.Y, h.Z, side, tiled, uvTile);
        // For the top, right is +X and up is -Z, so the vertical tile size applies along the box's
        // depth here and on the bottom.
        Face(Vector3.UnitY, Vector3.UnitX, h.X, -Vector3.UnitZ, h.Z, h.Y, top, tiled, uvTile);
        Face(-Vector3.UnitY, Vector3.UnitX, h.X, Vector3.UnitZ, h.Z, h.Y, bottom, tiled, uvTile);
    }

    /// <summary>
    /// Places one box face hn out along its normal and spans it by the half extents. When tiled,
    /// the uv range is the full side divided by the tile: a side 12 wide with a tile of 3 runs to u
    /// = 4. Sizes are local, so a scaling transform stretches the texture rather than adding
    /// repeats.
    /// </summary>
    [MethodImpl(Hot)]
    private void Face(Vector3 n, Vector3 right, float hr, Vector3 up, float hu, float hn, Color32 c, bool tiled, Vector2 tile)
    {
        var centre = n * hn;
        var r = right * hr;
        var u = up * hu;
        float u1 = tiled ? 2f * hr / tile.X : 1f;
        float v1 = tiled ? 2f * hu / tile.Y : 1f;
        Quad(centre - r - u, centre + r - u, centre + r + u, centre - r + u, n, 0f, 0f, u1, v1, c);
    }

    /// <summary>Axis Y, centred on the origin; flat-shaded sides, fan caps.</summary>
    [MethodImpl(Hot)]
    public void AddCylinder(Matrix4x4 t, float radius, float height, int segments, Color32 color, bool caps = true)
    {
        segments = Math.Max(segments, 3);
        // Two triangles per side, and each cap is a fan of segments - 2 triangles. For 12
        // segments: 72 + 60 = 132 indices.
        Reserve(CylinderVertices(segments, caps), segments * 6 + (caps ? (segments - 2) * 6 : 0));
        Begin(t);
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        float step = MathF.Tau / segments;
        for (int i = 0; i < segments; i++)
        {
            var a = Rim(i * step, radius);
            var b = Rim((i + 1) * step, radius);
            // The direction halfway between the two edges is the exact normal of the flat side;
            // radius 1 makes it unit length even if the cylinder's radius is zero.
            var m = Rim((i + 0.5f) * step, 1f);
            var n = new Vector3(m.X, 0f, m.Y);
            float u0 = i / (float)segments, u1 = (i + 1) / (float)segments;
            int s = _vc;
            // Bottom edge first with v = 1, then the top edge with v = 0, so a texture's v runs
            // downwards; u goes once around the whole cylinder.
            V(new Vector3(a.X, y0, a.Y), n, u0, 1f, color);
            V(new Vector3(b.X, y0, b.Y), n, u1, 1f, color);
            V(new Vector3(b.X, y1, b.Y), n, u1, 0f, color);
            V(new Vector3(a.X, y1, a.Y), n, u0, 0f, color);
            Tri(s, s + 1, s + 2);
            Tri(s, s + 2, s + 3);
        }
        if (caps)
        {
            Cap(y1, radius, segments, step, up: true, color);
            Cap(y0, radius, segments, step, up: false, color);
        }
    }

    /// <summary>Base at y = 0, tip at y = height.</summary>
    [MethodImpl(Hot)]
    public void AddCone(Matrix4x4 t, float radius, float height, int segments, Color32 color, bool cap = true)
    {
        segments = Math.Max(segments, 3);
        Reserve(ConeVertices(segments, cap), segments * 3 + (cap ? (segments - 2) * 3 : 0));
        Begin(t);
        float step = MathF.Tau / segments;
        var tip = new Vector3(0f, height, 0f);
        for (int i = 0; i < segments; i++)
        {
            var a2 = Rim(i * step, radius);
            var b2 = Rim((i + 1) * step, radius);
            var a = new Vector3(a2.X, 0f, a2.Y);
            var b = new Vector3(b2.X, 0f, b2.Y);
            // The side slopes, so its normal comes from the triangle itself and depends on both
            // radius and height.
            var n = FaceNormal(a, b, tip);
            float u0 = i / (float)segments, u1 = (i + 1) / (float)segments;
            int s = _vc;
            V(a, n, u0, 1f, color);
            V(b, n, u1, 1f, color);
            V(tip, n, (u0 + u1) * 0.5f, 0f, color);
            Tri(s, s + 1, s + 2);
        }
        if (cap) Cap(0f, radius, segments, step, up: false, color);
    }

    /// <summary>Latitude-longitude sphere with one flat face per cell; the poles are triangle fans.</summary>
    [MethodImpl(Hot)]
    public void AddSphere(Matrix4x4 t, float radius, int rings, int segments, Color32 color)
    {
        rings = Math.Max(rings, 2);
        segments = Math.Max(segments, 3);
        // Pole rows need 3 indices per cell and middle rows 6: 6 rings by 10 segments give 10 * (6
        // + 24) = 300.
        Reserve(SphereVertices(rings, segments), segments * (6 + 6 * (rings - 2)));
        Begin(t);
        float dTheta = MathF.PI / rings, dPhi = MathF.Tau / segments;
        for (int j = 0; j < rings; j++)
        {
            float th0 = j * dTheta, th1 = (j + 1) * dTheta;
            float v0 = j / (float)rings, v1 = (j + 1) / (float)rings;
            for (int i = 0; i < segments; i++)
            {
                float ph0 = i * dPhi, ph1 = (i + 1) * dPhi;
                float u0 = i / (float)segments, u1 = (i + 1) / (float)segments;
                // Corners of the cell seen from outside: t and b are the rows nearer and further
                // from the +Y pole, l and r the smaller and larger angle around the axis.
                var tl = SpherePoint(th0, ph0, radius);
                var tr = SpherePoint(th0, ph1, radius);
                var bl = SpherePoint(th1, ph0, radius);
                var br = SpherePoint(th1, ph1, radius);
                int s = _vc;
                // At the +Y pole tl and tr are the same point, so the cell is one triangle. Its
                // tip takes the middle of the cell's u range.
                if (j == 0)
                {
                    var n = FaceNormal(bl, br, tl);
                    V(bl, n, u0, v1, color);
                    V(br, n, u1, v1, color);
                    V(tl, n, (u0 + u1) * 0.5f, v0, color);
                    Tri(s, s + 1, s + 2);
                }
                else if (j == rings - 1)
                {
                    var n = FaceNormal(bl, tr, tl);
                    V(bl, n, (u0 + u1) * 0.5f, v1, color);
                    V(tr, n, u1, v0, color);
                    V(tl, n, u0, v0, color);
                    Tri(s, s + 1, s + 2);
                }
                else
                {
                    Quad(bl, br, tr, tl, QuadNormal(bl, br, tr, tl), u0, v0, u1, v1, color);
                }
            }
        }
    }

    /// <summary>XZ plane centred on the origin, facing +Y; <paramref name="size"/> is (x, z), uv spans 0..uvScale.</summary>
    [MethodImpl(Hot)]
    public void AddPlane(Matrix4x4 t, Vector2 size, Color32 color, Vector2 uvScale)
    {
        Reserve(4, 6);
        Begin(t);
        float hx = size.X * 0.5f, hz = size.Y * 0.5f;
        // Corners run from +Z towards -Z so that the winding agrees with the +Y normal. The uv
        // scale is reached at +X and +Z.
        Quad(new(-hx, 0f, hz), new(hx, 0f, hz), new(hx, 0f, -hz), new(-hx, 0f, -hz), Vector3.UnitY,
            0f, 0f, uvScale.X, uvScale.Y, color);
    }

    public void AddPlane(Matrix4x4 t, Vector2 size, Color32 color) => AddPlane(t, size, color, Vector2.One);

    /// <summary>Face a-b-c-d, counter-clockwise seen from the front; uv (0,1) (1,1) (1,0) (0,0).</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 color) =>
        AddQuad(a, b, c, d, color, new Vector2(0f, 1f), Vector2.One, new Vector2(1f, 0f), Vector2.Zero);

    /// <summary>Quad with explicit uvs, e.g. road strips textured by distance along the road.</summary>
    [MethodImpl(Hot)]
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 color, Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD)
    {
        Reserve(4, 6);
        // Corners are already in final space. This call is still needed: without it the transform
        // and mirror flag of the previous part would be applied to the quad.
        Begin(Matrix4x4.Identity);
        var n = QuadNormal(a, b, c, d);
        int s = _vc;
        V(a, n, uvA.X, uvA.Y, color);
        V(b, n, uvB.X, uvB.Y, color);
        V(c, n, uvC.X, uvC.Y, color);
        V(d, n, uvD.X, uvD.Y, color);
        Tri(s, s + 1, s + 2);
        Tri(s, s + 2, s + 3);
    }

    /// <summary>Quad with a colour at each corner, for shading baked into the vertices (darker where a wall meets the ground).</summary>
    [MethodImpl(Hot)]
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 colA, Color32 colB, Color32 colC, Color32 colD,
        Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD)
    {
        Reserve(4, 6);
        Begin(Matrix4x4.Identity);
        var n = QuadNormal(a, b, c, d);
        int s = _vc;
        V(a, n, uvA.X, uvA.Y, colA);
        V(b, n, uvB.X, uvB.Y, colB);
        V(c, n, uvC.X, uvC.Y, colC);
        V(d, n, uvD.X, uvD.Y, colD);
        Tri(s, s + 1, s + 2);
        Tri(s, s + 2, s + 3);
    }

    /// <summary>
    /// Winding decides the facing: the front is the side from which a, b, c run counter-clockwise.
    /// Like the quads, it takes final positions without a transform.
    /// </summary>
    [MethodImpl(Hot)]
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color32 color)
    {
        Reserve(3, 3);
        Begin(Matrix4x4.Identity);
        var n = FaceNormal(a, b, c);
        int s = _vc;
        V(a, n, 0f, 1f, color);
        V(b, n, 1f, 1f, color);
        V(c, n, 0.5f, 0f, color);
        Tri(s, s + 1, s + 2);
    }

    /// <summary>Appends another mesh transformed; <paramref name="tint"/> multiplies its vertex colours.</summary>
    [MethodImpl(Hot)]
    public void AddMesh(MeshData mesh, Matrix4x4 t, Color32? tint = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        int vc = mesh.VertexCount;
        var srcIdx = mesh.Indices;
        Reserve(vc, srcIdx.Length);
        Begin(t);
        var p = mesh.Positions;
        var n = mesh.Normals;
        var uv = mesh.TexCoords;
        var col = mesh.Colors;
        // Source indices count from zero in their own mesh, so they are shifted by the number of
        // vertices already here. Read this before the loop, as V advances _vc.
        int s = _vc;
        for (int i = 0; i < vc; i++)
        {
            var c = new Color32(col[i * 4], col[i * 4 + 1], col[i * 4 + 2], col[i * 4 + 3]);
            // Without a tint the source colours are copied unchanged; with one, alpha is
            // multiplied too.
            if (tint is { } k) c = c.Multiply(k);
            V(new Vector3(p[i * 3], p[i * 3 + 1], p[i * 3 + 2]), new Vector3(n[i * 3], n[i * 3 + 1], n[i * 3 + 2]),
                uv[i * 2], uv[i * 2 + 1], c);
        }
        // Goes through Tri rather than copying the block, so a mirroring transform can flip the
        // winding. One or two leftover indices at the end are ignored.
        for (int i = 0; i + 2 < srcIdx.Length; i += 3)
            Tri(s + srcIdx[i], s + srcIdx[i + 1], s + srcIdx[i + 2]);
    }

    /// <summary>Copies into exactly sized arrays; the builder stays intact for more parts.</summary>
    public MeshData Build(string name = "")
    {
        // This is where the limit is enforced; the add methods accept vertices beyond it. Exactly
        // 65,535 vertices pass, making 65,534 the highest index.
        if (_vc > MaxVertices)
            throw new InvalidOperationException(
                $"Mesh has {_vc} vertices, over the {MaxVertices} limit of 16-bit indices; split it with {nameof(ChunkedMeshBuilder)}.");
        return new MeshData(
            _pos.AsSpan(0, _vc * 3).ToArray(),
            _nrm.AsSpan(0, _vc * 3).ToArray(),
            _uv.AsSpan(0, _vc * 2).ToArray(),
            _col.AsSpan(0, _vc * 4).ToArray(),
            _idx.AsSpan(0, _ic).ToArray(),
            name);
    }

    /// <summary>
    /// Fan over the rim starting from its first vertex, with no centre vertex, so a cap costs just
    /// one vertex per segment. The rim gets its own vertices here because the cap normal differs
    /// from that of the sides.
    /// </summary>
    [MethodImpl(Hot)]
    private void Cap(float y, float radius, int segments, float step, bool up, Color32 color)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        float vSign = up ? 0.5f : -0.5f;
        int s = _vc;
        for (int i = 0; i < segments; i++)
        {
            // Taken at radius 1 so the same values serve as uvs, a disc centred on (0.5, 0.5),
            // whatever the real radius. vSign reverses v on the lower cap.
            var r = Rim(i * step, 1f);
            V(new Vector3(r.X * radius, y, r.Y * radius), n, 0.5f + 0.5f * r.X, 0.5f + vSign * r.Y, color);
        }
        for (int k = 1; k < segments - 1; k++)
        {
            // Rim order already winds towards +Y; the lower cap swaps two corners to face down.
            if (up) Tri(s, s + k, s + k + 1);
            else Tri(s, s + k + 1, s + k);
        }
    }

    // (x, z) on a circle. Angle runs clockwise seen from above (z = -sin), so it moves right seen from outside.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector2 Rim(float angle, float radius)
    {
        // Angle 0 is on +X and a quarter turn is on -Z. The returned Y component holds z, not
        // height.
        var (sin, cos) = MathF.SinCos(angle);
        return new Vector2(cos * radius, -sin * radius);
    }

    /// <summary>
    /// theta is measured down from the +Y pole and phi turns the same way as in Rim: theta 0 gives
    /// (0, r, 0), and theta a quarter turn with phi 0 gives (r, 0, 0).
    /// </summary>
    private static Vector3 SpherePoint(float theta, float phi, float r)
    {
        var (st, ct) = MathF.SinCos(theta);
        var (sp, cp) = MathF.SinCos(phi);
        return new Vector3(st * cp * r, ct * r, -st * sp * r);
    }

    /// <summary>
    /// Points to the side from which the corners run counter-clockwise: (0,0,0), (1,0,0), (0,1,0)
    /// gives +Z.
    /// </summary>
    private static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => SafeNormalize(Vector3.Cross(b - a, c - a));

    // Cross of the diagonals: exact for planar quads and tolerant of one collapsed edge.
    private static Vector3 QuadNormal(Vector3 a, Vector3 b, Vector3 c, Vector3 d) => SafeNormalize(Vector3.Cross(c - a, d - b));

    /// <summary>
    /// Zero-area faces and normals flattened to nothing have no direction, so they get +Y instead
    /// of NaN. A NaN length fails the comparison and ends there as well.
    /// </summary>
    private static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-20f ? v / len : Vector3.UnitY;
    }

    /// <summary>
    /// Sets the transform state that V and Tri read, so it must run before a part's first vertex.
    /// An exact identity skips the matrix work for each vertex.
    /// </summary>
    [MethodImpl(Hot)]
    private void Begin(in Matrix4x4 t)
    {
        _identity = t.IsIdentity;
        if (_identity)
        {
            _flip = false;
            return;
        }
        _m = t;
        // Cofactor matrix = det * inverse-transpose; it exists even for flattening transforms.
        var r0 = new Vector3(t.M11, t.M12, t.M13);
        // Rows are used because System.Numerics multiplies row vectors; translation sits in the
        // fourth row and must not affect normals.
        var r1 = new Vector3(t.M21, t.M22, t.M23);
        var r2 = new Vector3(t.M31, t.M32, t.M33);
        var c0 = Vector3.Cross(r1, r2);
        var c1 = Vector3.Cross(r2, r0);
        var c2 = Vector3.Cross(r0, r1);
        // Row times its own cofactors is the determinant, which is negative when the transform
        // mirrors. The cofactors then carry that minus sign and would turn normals inward, so they
        // are negated. For a scale of (-1, 1, 1) the negated rows are -X, +Y, +Z, and a +X normal
        // correctly becomes -X.
        _flip = Vector3.Dot(r0, c0) < 0f;
        if (_flip)
        {
            c0 = -c0;
            c1 = -c1;
            c2 = -c2;
        }
        // Lengths are not unit, since V normalizes afterwards. A scale of (2, 1, 1) gives rows
        // (1,0,0), (0,2,0), (0,0,2), so a slanted normal leans away from the stretched axis as it
        // should.
        _nm = new Matrix4x4(c0.X, c0.Y, c0.Z, 0f, c1.X, c1.Y, c1.Z, 0f, c2.X, c2.Y, c2.Z, 0f, 0f, 0f, 0f, 1f);
    }

    /// <summary>
    /// Corners a, b, c, d are bottom left, bottom right, top right, top left seen from the front; a
    /// and b take v1 because v runs downwards. Expects Reserve and Begin to have run.
    /// </summary>
    [MethodImpl(Hot)]
    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, float u0, float v0, float u1, float v1, Color32 col)
    {
        int s = _vc;
        V(a, n, u0, v1, col);
        V(b, n, u1, v1, col);
        V(c, n, u1, v0, col);
        V(d, n, u0, v0, col);
        Tri(s, s + 1, s + 2);
        Tri(s, s + 2, s + 3);
    }

    /// <summary>
    /// Writes one vertex at the next slot and does not check capacity, so the caller must have
    /// reserved enough. Under an identity transform the normal is stored as given, without
    /// normalizing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining | Hot)]
    private void V(Vector3 p, Vector3 n, float u, float v, Color32 c)
    {
        if (!_identity)
        {
            p = Vector3.Transform(p, _m);
            n = SafeNormalize(Vector3.TransformNormal(n, _nm));
        }
        int i = _vc++;
        int i3 = i * 3;
        _pos[i3] = p.X;
        _pos[i3 + 1] = p.Y;
        _pos[i3 + 2] = p.Z;
        _nrm[i3] = n.X;
        _nrm[i3 + 1] = n.Y;
        _nrm[i3 + 2] = n.Z;
        _uv[i * 2] = u;
        _uv[i * 2 + 1] = v;
        int i4 = i * 4;
        _col[i4] = c.R;
        _col[i4 + 1] = c.G;
        _col[i4 + 2] = c.B;
        _col[i4 + 3] = c.A;
    }

    // Indices past 65535 wrap here, but Build refuses such meshes, so they never escape.
    [MethodImpl(MethodImplOptions.AggressiveInlining | Hot)]
    private void Tri(int a, int b, int c)
    {
        // Mirrored positions reverse the apparent order of corners; swapping two restores the
        // outward face.
        if (_flip) (b, c) = (c, b);
        _idx[_ic] = (ushort)a;
        _idx[_ic + 1] = (ushort)b;
        _idx[_ic + 2] = (ushort)c;
        _ic += 3;
    }

    /// <summary>
    /// Must run before V and Tri write. Vertex capacity at least doubles, which keeps repeated
    /// small appends cheap: with 24 slots full, a quad needs 28 and gets 48. Existing contents
    /// survive the resize.
    /// </summary>
    private void Reserve(int vertices, int indices)
    {
        int needV = _vc + vertices;
        if (needV * 3 > _pos.Length)
        {
            int cap = Math.Max(needV, _pos.Length / 3 * 2);
            Array.Resize(ref _pos, cap * 3);
            Array.Resize(ref _nrm, cap * 3);
            Array.Resize(ref _uv, cap * 2);
            Array.Resize(ref _col, cap * 4);
        }
        int needI = _ic + indices;
        if (needI > _idx.Length) Array.Resize(ref _idx, Math.Max(needI, _idx.Length * 2));
    }
}

/// <summary>
/// Merges many parts into chunk meshes of at most 65,535 vertices each, e.g. the static geometry of a city block.
/// A part is never split across chunks.
/// </summary>
public sealed class ChunkedMeshBuilder
{
    /// <summary>
    /// Closed chunks in order; the open one lives in Current and joins only when closed.
    /// </summary>
    private readonly List<MeshData> _done = new();

    public ChunkedMeshBuilder(string name = "")
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>Append here after <see cref="EnsureRoom"/>, or use the Add* shortcuts which do both.</summary>
    public MeshBuilder Current { get; } = new(4096);

    /// <summary>When set, told the bounds of every solid part added through the shortcuts (not flat quads or planes).</summary>
    public IPartBounds? Parts { get; set; }

    /// <summary>
    /// Reports the box around the vertices from first onwards, in transformed space. It is
    /// axis-aligned, so a unit box turned 45 degrees about Y is reported about 1.41 wide in x and
    /// z.
    /// </summary>
    private void Told(int first)
    {
        if (Parts == null) return;
        Current.BoundsFrom(first, out var min, out var max);
        Parts.Add(min, max);
    }

    /// <summary>
    /// Equals the number of meshes Build would return now.
    /// </summary>
    public int ChunkCount => _done.Count + (Current.VertexCount > 0 ? 1 : 0);

    /// <summary>Closes the current chunk when a part of <paramref name="vertices"/> would not fit in it.</summary>
    public void EnsureRoom(int vertices)
    {
        if (vertices > MeshBuilder.MaxVertices)
            throw new ArgumentOutOfRangeException(nameof(vertices), vertices, "A single part cannot exceed the chunk vertex limit.");
        // With 65,511 vertices a 24-vertex box still fits exactly; with 65,520 it would reach
        // 65,544, so the chunk is closed first. An empty builder is never closed, which avoids
        // empty chunks.
        if (Current.VertexCount > 0 && Current.VertexCount + vertices > MeshBuilder.MaxVertices)
        {
            // Build copies the arrays, so clearing the reused builder afterwards leaves the stored
            // chunk intact.
            _done.Add(Current.Build(ChunkName(_done.Count)));
            Current.Clear();
        }
    }

    public void AddBox(Vector3 center, Vector3 size, Color32 color)
    {
        EnsureRoom(MeshBuilder.BoxVertices);
        // Read after EnsureRoom: closing a chunk puts the count back to 0, and an older value
        // would make Told measure the wrong range. The other reporting shortcuts keep the same
        // order.
        var first = Current.VertexCount;
        Current.AddBox(center, size, color);
        Told(first);
    }

    public void AddBox(Matrix4x4 t, Vector3 size, Color32 color)
    {
        EnsureRoom(MeshBuilder.BoxVertices);
        var first = Current.VertexCount;
        Current.AddBox(t, size, color);
        Told(first);
    }

    public void AddBoxFaces(Matrix4x4 t, Vector3 size, Color32 side, Color32 top, Color32 bottom, Vector2 uvTile = default)
    {
        EnsureRoom(MeshBuilder.BoxVertices);
        var first = Current.VertexCount;
        Current.AddBoxFaces(t, size, side, top, bottom, uvTile);
        Told(first);
    }

    public void AddCylinder(Matrix4x4 t, float radius, float height, int segments, Color32 color, bool caps = true)
    {
        EnsureRoom(MeshBuilder.CylinderVertices(segments, caps));
        var first = Current.VertexCount;
        Current.AddCylinder(t, radius, height, segments, color, caps);
        Told(first);
    }

    public void AddCone(Matrix4x4 t, float radius, float height, int segments, Color32 color, bool cap = true)
    {
        EnsureRoom(MeshBuilder.ConeVertices(segments, cap));
        var first = Current.VertexCount;
        Current.AddCone(t, radius, height, segments, color, cap);
        Told(first);
    }

    public void AddSphere(Matrix4x4 t, float radius, int rings, int segments, Color32 color)
    {
        EnsureRoom(MeshBuilder.SphereVertices(rings, segments));
        var first = Current.VertexCount;
        Current.AddSphere(t, radius, rings, segments, color);
        Told(first);
    }

    /// <summary>
    /// Flat parts have no Told call, so Parts never hears of planes, triangles or quads added here.
    /// </summary>
    public void AddPlane(Matrix4x4 t, Vector2 size, Color32 color, Vector2 uvScale)
    {
        EnsureRoom(4);
        Current.AddPlane(t, size, color, uvScale);
    }

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color32 color)
    {
        EnsureRoom(3);
        Current.AddTriangle(a, b, c, color);
    }

    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 colA, Color32 colB, Color32 colC, Color32 colD,
        Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD)
    {
        EnsureRoom(4);
        Current.AddQuad(a, b, c, d, colA, colB, colC, colD, uvA, uvB, uvC, uvD);
    }

    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 color)
    {
        EnsureRoom(4);
        Current.AddQuad(a, b, c, d, color);
    }

    /// <summary>
    /// The whole mesh counts as one part, so a source above the vertex limit is refused by
    /// EnsureRoom. Its bounds are not passed to Parts.
    /// </summary>
    public void AddMesh(MeshData mesh, Matrix4x4 t, Color32? tint = null)
    {
        EnsureRoom(mesh.VertexCount);
        Current.AddMesh(mesh, t, tint);
    }

    /// <summary>All chunks so far, the open one included; empty chunks are left out.</summary>
    public List<MeshData> Build()
    {
        var list = new List<MeshData>(_done.Count + 1);
        list.AddRange(_done);
        // The open chunk is copied, not closed, so adding can go on and a later Build returns a
        // fuller version under the same name.
        if (Current.VertexCount > 0) list.Add(Current.Build(ChunkName(_done.Count)));
        return list;
    }

    /// <summary>
    /// Starts over with the same Name, Parts and array capacity. Lists returned earlier by Build
    /// are separate and keep their meshes.
    /// </summary>
    public void Clear()
    {
        _done.Clear();
        Current.Clear();
    }

    /// <summary>
    /// Numbers start at 0 in closing order, such as "block#0" and "block#1"; with no name set,
    /// chunks stay unnamed.
    /// </summary>
    private string ChunkName(int i) => Name.Length == 0 ? "" : $"{Name}#{i}";
}

/// <summary>One-call meshes. The cached unit meshes are shared: tint them when drawing, never edit them.</summary>
public static class Primitives
{
    /// <summary>
    /// Null until first use. If threads race, EnsureInitialized may build a shape twice but
    /// publishes one instance, which all callers then receive.
    /// </summary>
    private static MeshData? s_unitBox, s_unitCylinder, s_unitCone, s_unitSphere, s_unitPlane;

    public static MeshData Box(Vector3 size, Color32 c)
    {
        var b = new MeshBuilder(24);
        b.AddBox(Matrix4x4.Identity, size, c);
        return b.Build("box");
    }

    public static MeshData Cylinder(float radius, float height, int segments, Color32 c, bool caps = true)
    {
        // Exact vertex capacity, so the vertex arrays never grow here; the index array may still
        // be enlarged once for the caps.
        var b = new MeshBuilder(MeshBuilder.CylinderVertices(segments, caps));
        b.AddCylinder(Matrix4x4.Identity, radius, height, segments, c, caps);
        return b.Build("cylinder");
    }

    public static MeshData Cone(float radius, float height, int segments, Color32 c)
    {
        var b = new MeshBuilder(MeshBuilder.ConeVertices(segments));
        b.AddCone(Matrix4x4.Identity, radius, height, segments, c);
        return b.Build("cone");
    }

    public static MeshData Sphere(float radius, int rings, int segments, Color32 c)
    {
        var b = new MeshBuilder(MeshBuilder.SphereVertices(rings, segments));
        b.AddSphere(Matrix4x4.Identity, radius, rings, segments, c);
        return b.Build("sphere");
    }

    public static MeshData Plane(Vector2 size, Color32 c, Vector2? uvScale = null)
    {
        var b = new MeshBuilder(4);
        b.AddPlane(Matrix4x4.Identity, size, c, uvScale ?? Vector2.One);
        return b.Build("plane");
    }

    /// <summary>1 x 1 x 1, white.</summary>
    public static MeshData UnitBox => LazyInitializer.EnsureInitialized(ref s_unitBox, static () => Box(Vector3.One, Color32.White));

    /// <summary>Radius 0.5, height 1, centred, 12 sides, white.</summary>
    public static MeshData UnitCylinder =>
        LazyInitializer.EnsureInitialized(ref s_unitCylinder, static () => Cylinder(0.5f, 1f, 12, Color32.White));

    /// <summary>Radius 0.5, base at 0, tip at 1, 8 sides, white.</summary>
    public static MeshData UnitCone => LazyInitializer.EnsureInitialized(ref s_unitCone, static () => Cone(0.5f, 1f, 8, Color32.White));

    /// <summary>Radius 0.5, 6 rings by 10 segments, white.</summary>
    public static MeshData UnitSphere => LazyInitializer.EnsureInitialized(ref s_unitSphere, static () => Sphere(0.5f, 6, 10, Color32.White));

    /// <summary>1 x 1 facing +Y, white.</summary>
    public static MeshData UnitPlane => LazyInitializer.EnsureInitialized(ref s_unitPlane, static () => Plane(Vector2.One, Color32.White));
}
