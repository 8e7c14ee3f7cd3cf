using System.Numerics;

namespace Curbside.Runtime.Rendering;

/// <summary>How a surface looks: flat colour (times vertex colours), glow, an optional texture made in code.</summary>
public sealed class Material
{
    public Material(Color32 color) => Color = color;
    public Color32 Color { get; set; }
    /// <summary>Light the surface gives off (lamps, lit windows, headlights); added after lighting.</summary>
    public Color32 Emissive { get; set; } = Color32.Black;
    public TextureData? Texture { get; set; }
    public bool Unlit { get; set; }
    public bool Transparent { get; set; }
    public static readonly Material Default = new(Color32.White);
}

/// <summary>Draws a mesh with the object's world transform. Static meshes belong to merged city chunks.</summary>
public sealed class MeshRenderer : Component
{
    public MeshData? Mesh { get; set; }
    public Material Material { get; set; } = Material.Default;
    public bool CastShadow { get; set; } = true;
    /// <summary>Never moves: the renderer may keep it in a static batch.</summary>
    public bool Static { get; set; }
    /// <summary>Beyond this distance from the camera it is not drawn (0: the quality level decides).</summary>
    public float DrawDistance { get; set; }
    /// <summary>Only drawn at this quality level or higher (small details).</summary>
    public int MinQuality { get; set; }
    /// <summary>Merged small details (markings, kerbs, posts, trees): drawn only as near as the quality level's detail reach.</summary>
    public bool Detail { get; set; }

    protected override void OnEnable() => Runtime.Rendering.Meshes.Add(this);
    protected override void OnDisable() => Runtime.Rendering.Meshes.Remove(this);
}

/// <summary>A camera; the enabled one with the highest depth draws the scene.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1000f;
    public int Depth { get; set; }
    public Color32 ClearColor { get; set; } = new(135, 190, 235);
    /// <summary>Offset added by the shake effect, in camera space.</summary>
    public Vector3 ShakeOffset { get; set; }

    protected override void OnEnable() => Runtime.Rendering.Cameras.Add(this);
    protected override void OnDisable() => Runtime.Rendering.Cameras.Remove(this);

    public static Camera? Main(GameRuntime runtime)
    {
        Camera? best = null;
        foreach (var c in runtime.Rendering.Cameras)
            if (c.IsActiveAndEnabled && (best == null || c.Depth > best.Depth)) best = c;
        return best;
    }
}

/// <summary>The sun: one directional light with ambient light and fog for the scene.</summary>
public sealed class DirectionalLight : Component
{
    /// <summary>Direction the light travels (towards the ground).</summary>
    public Vector3 Direction { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
    public Color32 Color { get; set; } = new(255, 244, 225);
    public float Intensity { get; set; } = 1f;
    public Color32 Ambient { get; set; } = new(110, 120, 140);
    public Color32 FogColor { get; set; } = new(170, 200, 230);
    public float FogStart { get; set; } = 120f;
    public float FogEnd { get; set; } = 420f;
    public Color32 SkyTop { get; set; } = new(70, 140, 225);
    public Color32 SkyHorizon { get; set; } = new(185, 215, 240);
    public bool Night { get; set; }

    protected override void OnEnable() => Runtime.Rendering.Lights.Add(this);
    protected override void OnDisable() => Runtime.Rendering.Lights.Remove(this);
}

/// <summary>A soft dark disc on the ground under a vehicle or character.</summary>
public sealed class BlobShadow : Component
{
    public Vector2 Size { get; set; } = new(2f, 4f);
    public float Opacity { get; set; } = 0.45f;

    protected override void OnEnable() => Runtime.Rendering.Shadows.Add(this);
    protected override void OnDisable() => Runtime.Rendering.Shadows.Remove(this);
}

/// <summary>A point light (lamps, headlights) the shader adds near surfaces.</summary>
public sealed class PointLight : Component
{
    public Color32 Color { get; set; } = new(255, 220, 160);
    public float Range { get; set; } = 12f;
    public float Intensity { get; set; } = 1f;

    protected override void OnEnable() => Runtime.Rendering.PointLights.Add(this);
    protected override void OnDisable() => Runtime.Rendering.PointLights.Remove(this);
}

/// <summary>What the renderer draws: the live cameras, lights, meshes and shadows of the running scenes.</summary>
public sealed class RenderRegistry
{
    public LiveSet<Camera> Cameras { get; } = new();
    public LiveSet<DirectionalLight> Lights { get; } = new();
    public LiveSet<MeshRenderer> Meshes { get; } = new();
    public LiveSet<BlobShadow> Shadows { get; } = new();
    public LiveSet<PointLight> PointLights { get; } = new();
}

/// <summary>An unordered set with index iteration and O(1) removal (swap with last).</summary>
public sealed class LiveSet<T> where T : class
{
    private readonly List<T> _items = new();
    private readonly Dictionary<T, int> _index = new(ReferenceEqualityComparer.Instance);

    public int Count => _items.Count;
    public T this[int i] => _items[i];
    public int Version { get; private set; }

    public void Add(T item)
    {
        if (_index.ContainsKey(item)) return;
        _index[item] = _items.Count;
        _items.Add(item);
        Version++;
    }

    public void Remove(T item)
    {
        if (!_index.Remove(item, out var i)) return;
        var last = _items.Count - 1;
        if (i != last)
        {
            _items[i] = _items[last];
            _index[_items[i]] = i;
        }
        _items.RemoveAt(last);
        Version++;
    }

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
}
