/*
 * Holds one triangle mesh as flat arrays: a vertex owns three position floats, three normal
 * floats, two uv floats and four colour bytes, and three indices in a row make a triangle. The
 * constructor checks that the lengths agree, keeps the caller's arrays without copying them, and
 * computes the bounds. Later changes go through the array setters, SetColor, or direct edits
 * followed by MarkModified, and each route raises Version. The bounds are stored values, so they
 * follow moved positions only once RecalculateBounds runs.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Curbside.Runtime.Rendering;

/// <summary>
/// Triangle mesh ready for upload: arrays are sized exactly to the vertex and index counts.
/// Front faces wind counter-clockwise (right-handed, +Y up). Texture v = 0 is the top row of an image.
/// </summary>
public sealed class MeshData
{
    private float[] _positions;
    private float[] _normals;
    private float[] _texCoords;
    private byte[] _colors;
    private ushort[] _indices;

    public MeshData(float[] positions, float[] normals, float[] texCoords, byte[] colors, ushort[] indices, string name = "")
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(texCoords);
        ArgumentNullException.ThrowIfNull(colors);
        ArgumentNullException.ThrowIfNull(indices);
        if (positions.Length % 3 != 0) throw new ArgumentException("Positions must hold xyz triples.", nameof(positions));
        // The other per-vertex arrays are measured against this count: 12 position floats give 4
        // vertices, which need 12 normal floats, 8 uv floats and 16 colour bytes.
        int vc = positions.Length / 3;
        if (vc > MeshBuilder.MaxVertices) throw new ArgumentException($"{vc} vertices exceed the 16-bit index limit.", nameof(positions));
        if (normals.Length != vc * 3) throw new ArgumentException("One normal per vertex expected.", nameof(normals));
        if (texCoords.Length != vc * 2) throw new ArgumentException("One uv pair per vertex expected.", nameof(texCoords));
        if (colors.Length != vc * 4) throw new ArgumentException("One rgba colour per vertex expected.", nameof(colors));
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices must form whole triangles.", nameof(indices));

        _positions = positions;
        _normals = normals;
        _texCoords = texCoords;
        _colors = colors;
        _indices = indices;
        Name = name;
        // Comes last because it reads _positions. It also raises Version, so a new mesh starts at
        // 1 rather than 0.
        RecalculateBounds();
    }

    public string Name { get; set; }

    // Replacing an array bumps Version; edits inside an array need MarkModified().
    public float[] Positions { get => _positions; set { _positions = value; Version++; } }
    public float[] Normals { get => _normals; set { _normals = value; Version++; } }
    public float[] TexCoords { get => _texCoords; set { _texCoords = value; Version++; } }
    public byte[] Colors { get => _colors; set { _colors = value; Version++; } }
    public ushort[] Indices { get => _indices; set { _indices = value; Version++; } }

    public int VertexCount => _positions.Length / 3;
    public int TriangleCount => _indices.Length / 3;

    public Vector3 BoundsMin { get; set; }
    public Vector3 BoundsMax { get; set; }
    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;
    public Vector3 BoundsSize => BoundsMax - BoundsMin;

    /// <summary>Changes whenever the data changes, so the renderer knows to re-upload.</summary>
    public int Version { get; private set; }

    public void MarkModified() => Version++;

    public Vector3 GetPosition(int vertex) => new(_positions[vertex * 3], _positions[vertex * 3 + 1], _positions[vertex * 3 + 2]);
    public Vector3 GetNormal(int vertex) => new(_normals[vertex * 3], _normals[vertex * 3 + 1], _normals[vertex * 3 + 2]);
    public Vector2 GetTexCoord(int vertex) => new(_texCoords[vertex * 2], _texCoords[vertex * 2 + 1]);
    public Color32 GetColor(int vertex) => new(_colors[vertex * 4], _colors[vertex * 4 + 1], _colors[vertex * 4 + 2], _colors[vertex * 4 + 3]);

    /// <summary>Paints every vertex one colour (e.g. a recoloured car body).</summary>
    public void SetColor(Color32 c)
    {
        // Overwrites the existing array four bytes at a time, so no setter runs and the Version
        // bump after the loop is what reports the change.
        for (int i = 0; i < _colors.Length; i += 4)
        {
            _colors[i] = c.R;
            _colors[i + 1] = c.G;
            _colors[i + 2] = c.B;
            _colors[i + 3] = c.A;
        }
        Version++;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void RecalculateBounds()
    {
        var p = _positions;
        if (p.Length == 0)
        {
            // With no vertices the loop would leave the inverted start values in place, so an
            // empty mesh gets a zero-size box at the origin.
            BoundsMin = BoundsMax = Vector3.Zero;
            Version++;
            return;
        }
        // The box starts inside out so that the first vertex replaces both corners. Vertices (1,
        // 0, 0) and (-2, 3, 0) end as min (-2, 0, 0) and max (1, 3, 0).
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < p.Length; i += 3)
        {
            var v = new Vector3(p[i], p[i + 1], p[i + 2]);
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        BoundsMin = min;
        BoundsMax = max;
        Version++;
    }
}
