/*
 * Keeps GPU copies of mesh and texture data and hands them out through Get, which uploads on first
 * request and again when the data's version differs. To drop what a scene no longer uses, the
 * caller runs BeginSweep, calls Get for everything still wanted, then EndSweep, which unloads the
 * rest. Every upload and unload needs the window's graphics context, so Dispose must come before
 * the window closes.
 */
using System.Runtime.InteropServices;
using Curbside.Runtime.Rendering;
using Raylib_cs;

namespace Curbside.Desktop.Rendering;

/// <summary>
/// A class, so a new version is filled into the same object and a holder of the reference sees the
/// new mesh.
/// </summary>
internal sealed class GpuMesh
{
    public Mesh Mesh;
    public int Version;
    public int Triangles;
    public bool Used;
    public bool Empty => Triangles == 0;
}

internal sealed class GpuTexture
{
    public Texture2D Texture;
    public int Version;
    public bool Used;
}

/// <summary>
/// Mesh and texture data on the GPU, one upload per MeshData / TextureData, again when its Version
/// changes, and unloaded when nothing refers to it any more.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    /// <summary>
    /// Keyed by object identity: two data objects with equal contents get an upload each.
    /// </summary>
    private readonly Dictionary<MeshData, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<TextureData, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Kept between sweeps so that a sweep need not allocate new lists.
    /// </summary>
    private readonly List<MeshData> _deadMeshes = new();
    private readonly List<TextureData> _deadTextures = new();

    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;
    /// <summary>
    /// Counts mesh uploads, repeats included; empty meshes and textures do not add to it.
    /// </summary>
    public int Uploads { get; private set; }

    public GpuMesh Get(MeshData data)
    {
        if (_meshes.TryGetValue(data, out var g))
        {
            if (g.Version != data.Version)
            {
                Release(g);
                Upload(data, g);
            }
        }
        else
        {
            g = new GpuMesh();
            Upload(data, g);
            // Added only after the upload, so an exception there leaves no half-made entry behind.
            _meshes.Add(data, g);
        }
        g.Used = true;
        return g;
    }

    public GpuTexture Get(TextureData data)
    {
        if (_textures.TryGetValue(data, out var g))
        {
            if (g.Version != data.Version)
            {
                Raylib.UnloadTexture(g.Texture);
                g.Texture = UploadTexture(data);
                g.Version = data.Version;
            }
        }
        else
        {
            g = new GpuTexture { Texture = UploadTexture(data), Version = data.Version };
            _textures.Add(data, g);
        }
        g.Used = true;
        return g;
    }

    /// <summary>Starts a sweep: whatever is not fetched again with Get before <see cref="EndSweep"/> is unloaded.</summary>
    public void BeginSweep()
    {
        // Clears marks left by ordinary drawing, since Get sets them outside a sweep too.
        foreach (var g in _meshes.Values) g.Used = false;
        foreach (var g in _textures.Values) g.Used = false;
    }

    public void EndSweep()
    {
        foreach (var kv in _meshes)
            if (!kv.Value.Used) _deadMeshes.Add(kv.Key);
        foreach (var kv in _textures)
            if (!kv.Value.Used) _deadTextures.Add(kv.Key);
        for (var i = 0; i < _deadMeshes.Count; i++)
        {
            Release(_meshes[_deadMeshes[i]]);
            _meshes.Remove(_deadMeshes[i]);
        }
        for (var i = 0; i < _deadTextures.Count; i++)
        {
            Raylib.UnloadTexture(_textures[_deadTextures[i]].Texture);
            _textures.Remove(_deadTextures[i]);
        }
        // Emptied so the lists do not keep dropped data alive until the next sweep.
        _deadMeshes.Clear();
        _deadTextures.Clear();
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values) Release(g);
        foreach (var g in _textures.Values) Raylib.UnloadTexture(g.Texture);
        _meshes.Clear();
        _textures.Clear();
    }

    private void Upload(MeshData data, GpuMesh g)
    {
        // Recorded even for an empty mesh, so Get does not try it again until the version changes.
        g.Version = data.Version;
        var vc = data.VertexCount;
        var indices = data.Indices;
        // Whole triangles only: 7 indices give 2, and fewer than 3 give 0, which makes the mesh
        // Empty and skips the upload.
        g.Triangles = vc == 0 ? 0 : indices.Length / 3;
        g.Mesh = default;
        if (g.Triangles == 0) return;

        var m = new Mesh { VertexCount = vc, TriangleCount = g.Triangles };
        // raylib frees these with free(), which is what NativeMemory pairs with.
        m.Vertices = Copy(data.Positions);
        m.Normals = Copy(data.Normals);
        m.TexCoords = Copy(data.TexCoords);
        m.Colors = (byte*)NativeMemory.Alloc((nuint)data.Colors.Length);
        data.Colors.AsSpan().CopyTo(new Span<byte>(m.Colors, data.Colors.Length));
        // Indices are 16 bits wide, so one mesh can address vertices 0 to 65535.
        m.Indices = (ushort*)NativeMemory.Alloc((nuint)(indices.Length * sizeof(ushort)));
        indices.AsSpan().CopyTo(new Span<ushort>(m.Indices, indices.Length));
        Raylib.UploadMesh(ref m, false);

        // The GPU has the vertices now; DrawMesh only checks that the index pointer is set.
        NativeMemory.Free(m.Vertices);
        NativeMemory.Free(m.Normals);
        NativeMemory.Free(m.TexCoords);
        NativeMemory.Free(m.Colors);
        // Nulled because UnloadMesh frees these pointers later and must not free them a second
        // time. The index array stays allocated until then.
        m.Vertices = null;
        m.Normals = null;
        m.TexCoords = null;
        m.Colors = null;
        g.Mesh = m;
        Uploads++;
    }

    private static float* Copy(float[] src)
    {
        var p = (float*)NativeMemory.Alloc((nuint)(src.Length * sizeof(float)));
        src.AsSpan().CopyTo(new Span<float>(p, src.Length));
        return p;
    }

    private static void Release(GpuMesh g)
    {
        // An empty mesh was never uploaded and has nothing to unload. The reset below makes a
        // second Release do nothing.
        if (g.Mesh.VaoId != 0 || g.Mesh.VboId != null) Raylib.UnloadMesh(g.Mesh);
        g.Mesh = default;
        g.Triangles = 0;
    }

    private static Texture2D UploadTexture(TextureData data)
    {
        Texture2D t;
        // Pins the managed pixels while raylib copies them to the GPU. The image only borrows
        // them, so it must not be passed to UnloadImage.
        fixed (byte* px = data.Pixels)
        {
            var img = new Image
            {
                Data = px,
                Width = data.Width,
                Height = data.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            t = Raylib.LoadTextureFromImage(img);
        }
        // The image carries just the full-size level, so the smaller ones are made here, before
        // the filter is set.
        Raylib.GenTextureMipmaps(ref t);
        // Bilinear with nearest mip level: trilinear costs a software rasteriser about a fifth of the frame.
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        // Texture coordinates outside 0 to 1 tile the picture.
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        return t;
    }
}
