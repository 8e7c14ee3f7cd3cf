using System.Numerics;
using Curbside.Kits.Roads;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;
using Curbside.Runtime.UI;

namespace Curbside.Kits.Maps;

/// <summary>
/// A corner map: the roads around the player, the player's arrow, the route line and the markers that zones and
/// pickups register. Builds its panel and <see cref="UiMapLayer"/> under <see cref="Canvas"/> and refills the layer
/// every late frame from preallocated arrays.
/// </summary>
public sealed class Minimap : Component
{
    public const float FadeSeconds = 0.5f;

    private struct Item
    {
        public int Id;
        public Vector3 Position;
        public MapIcon Icon;
        public float Fade; // seconds left of the fade-out; negative while shown
    }

    private Vector3[] _roadA = Array.Empty<Vector3>();
    private Vector3[] _roadB = Array.Empty<Vector3>();
    private int _roadCount;
    private Item[] _items = new Item[32];
    private int _itemCount;
    private int _nextId = 1;
    private IReadOnlyList<Vector3>? _route;

    /// <summary>The canvas the map is built under (set before the object wakes).</summary>
    public UiCanvas? Canvas { get; set; }
    public Transform? Player { get; set; }
    /// <summary>Where the route line comes from, when set.</summary>
    public RouteGuide? Guide { get; set; }
    public bool HeadingUp { get; set; }
    /// <summary>Metres from the centre to the edge of the map.</summary>
    public float Range { get; set; } = 140f;
    public float RoadWidth { get; set; } = 7f;

    // Default place: top centre, clear of the two banners along the top corners.
    public Vector2 Anchor { get; set; } = new(0.5f, 0f);
    public Vector2 Offset { get; set; } = new(0f, 8f);
    public Vector2 Size { get; set; } = new(210f, 210f);

    public Color32 Background { get; set; } = new(40, 52, 44, 210);
    public Color32 RoadColor { get; set; } = new(210, 210, 200);
    public Color32 RouteColor { get; set; } = new(60, 200, 255);
    public Color32 PlayerColor { get; set; } = new(255, 200, 40);

    public UiPanel? Panel { get; private set; }
    public UiMapLayer? Layer { get; private set; }
    public int ItemCount => _itemCount;

    /// <summary>Road centre-line segments, given once; the map copies them.</summary>
    public void SetRoads(ReadOnlySpan<Vector3> a, ReadOnlySpan<Vector3> b)
    {
        int n = Math.Min(a.Length, b.Length);
        _roadA = a[..n].ToArray();
        _roadB = b[..n].ToArray();
        _roadCount = n;
        EnsureLayerRoom();
    }

    /// <summary>A route line to show instead of the guide's.</summary>
    public void SetRoute(IReadOnlyList<Vector3>? route) => _route = route;

    public int AddItem(Vector3 worldPos, MapIcon icon)
    {
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        int id = _nextId++;
        _items[_itemCount++] = new Item { Id = id, Position = worldPos, Icon = icon, Fade = -1f };
        EnsureLayerRoom();
        return id;
    }

    public bool MoveItem(int id, Vector3 worldPos)
    {
        int i = IndexOf(id);
        if (i < 0) return false;
        _items[i].Position = worldPos;
        return true;
    }

    /// <summary>Immediate removal drops the marker at once; otherwise it fades out over <see cref="FadeSeconds"/>.</summary>
    public void RemoveItem(int id, bool immediate)
    {
        int i = IndexOf(id);
        if (i < 0) return;
        if (immediate) RemoveAt(i);
        else if (_items[i].Fade < 0f) _items[i].Fade = FadeSeconds;
    }

    public bool HasItem(int id) => IndexOf(id) >= 0;

    /// <summary>Shown alpha of an item, 0 when gone.</summary>
    public float ItemAlpha(int id)
    {
        int i = IndexOf(id);
        if (i < 0) return 0f;
        return _items[i].Fade < 0f ? 1f : _items[i].Fade / FadeSeconds;
    }

    protected override void Awake()
    {
        var parent = Canvas?.GameObject ?? GameObject;
        var panelGo = Scene.CreateObject("Minimap", parent);
        Panel = panelGo.AddComponent<UiPanel>();
        Panel.Anchor = Anchor;
        Panel.Pivot = Anchor;
        Panel.Offset = Offset;
        Panel.Size = Size;
        Panel.Color = Background;
        Panel.CornerRadius = 14f;
        Panel.RaycastTarget = false;
        Panel.Border = new Color32(255, 255, 255, 150);
        var layerGo = Scene.CreateObject("MinimapLayer", panelGo);
        Layer = layerGo.AddComponent(new UiMapLayer(Math.Max(512, _roadCount + 256), Math.Max(64, _items.Length + 1)));
        Layer.Stretch = new Vector2(4f, 4f);
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        for (int i = _itemCount - 1; i >= 0; i--)
        {
            if (_items[i].Fade < 0f) continue;
            _items[i].Fade -= dt;
            if (_items[i].Fade <= 0f) RemoveAt(i);
        }
    }

    protected override void LateUpdate() => Refresh();

    /// <summary>Fills the layer for the player's current place.</summary>
    public void Refresh()
    {
        var layer = Layer;
        if (layer == null) return;
        layer.Clear();
        var rect = layer.ComputeRect();
        var centre = rect.Center;
        float scale = MathF.Min(rect.W, rect.H) * 0.5f / MathF.Max(Range, 1f);
        var player = Player ?? Transform;
        var origin = player.Position;
        float heading = player.WorldHeading;
        float rot = HeadingUp ? -heading * (MathF.PI / 180f) : 0f;
        var (sin, cos) = MathF.SinCos(rot);

        float roadW = MathF.Max(RoadWidth * scale, 1.5f);
        for (int i = 0; i < _roadCount; i++)
            layer.AddSegment(ToMap(_roadA[i]), ToMap(_roadB[i]), roadW, RoadColor, rect);

        // pickups under the route, smaller, so a street full of coins still shows the way; goals over it
        AddItems(goals: false, 12f);

        var route = _route ?? (Guide is { HasRoute: true } g ? g.Route : null);
        if (route != null && route.Count > 0)
        {
            int start = _route == null && Guide != null ? Math.Max(Guide.NextIndex, 0) : 0;
            var prev = _route == null ? origin : route[0];
            float w = MathF.Max(roadW * 0.55f, 2f);
            for (int i = start; i < route.Count; i++)
            {
                layer.AddSegment(ToMap(prev), ToMap(route[i]), w, RouteColor, rect);
                prev = route[i];
            }
        }

        AddItems(goals: true, 16f);
        layer.AddMarker(centre, new MapIcon(null, MarkerShape.Arrow, PlayerColor), 18f, HeadingUp ? 0f : heading, 1f);

        void AddItems(bool goals, float size)
        {
            for (int i = 0; i < _itemCount; i++)
            {
                ref var it = ref _items[i];
                if (it.Icon.StaysOnRim != goals) continue;
                var p = ToMap(it.Position);
                if (!rect.Contains(p))
                {
                    if (!goals) continue;
                    p = ClampToRect(p, centre, rect);
                }
                layer.AddMarker(p, it.Icon, size, 0f, it.Fade < 0f ? 1f : it.Fade / FadeSeconds);
            }
        }

        Vector2 ToMap(Vector3 w)
        {
            float x = (w.X - origin.X) * scale, y = (w.Z - origin.Z) * scale;
            return new Vector2(centre.X + x * cos - y * sin, centre.Y + x * sin + y * cos);
        }
    }

    private static Vector2 ClampToRect(Vector2 p, Vector2 c, in UiRect r)
    {
        var d = p - c;
        float hx = r.W * 0.5f - 8f, hy = r.H * 0.5f - 8f;
        float k = MathF.Min(MathF.Abs(d.X) > 1e-3f ? hx / MathF.Abs(d.X) : float.MaxValue,
            MathF.Abs(d.Y) > 1e-3f ? hy / MathF.Abs(d.Y) : float.MaxValue);
        return c + d * MathF.Min(k, 1f);
    }

    private int IndexOf(int id)
    {
        for (int i = 0; i < _itemCount; i++) if (_items[i].Id == id) return i;
        return -1;
    }

    private void RemoveAt(int i)
    {
        for (int k = i; k < _itemCount - 1; k++) _items[k] = _items[k + 1];
        _itemCount--;
    }

    private void EnsureLayerRoom() => Layer?.EnsureCapacity(_roadCount + 256, _items.Length + 1);
}
