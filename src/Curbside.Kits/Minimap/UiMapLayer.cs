using System.Numerics;
using Curbside.Runtime.Rendering;
using Curbside.Runtime.UI;

namespace Curbside.Kits.Maps;

/// <summary>The backing a map marker is drawn on.</summary>
public enum MarkerShape
{
    /// <summary>The named icon alone, in the marker's colour.</summary>
    Icon,
    /// <summary>A disc in the marker's colour with a white rim; on it the named icon in white, or a white centre dot.</summary>
    Disc,
    /// <summary>A rounded square in the marker's colour with a white rim.</summary>
    Square,
    /// <summary>An arrow pointing along the marker's rotation (the player).</summary>
    Arrow,
}

/// <summary>
/// What a map item looks like: an icon of the UI's icon set by name (or none), its backing and colour, and whether
/// it stays on the map's rim when out of range, so the player can find it.
/// </summary>
public readonly record struct MapIcon(string? Name, MarkerShape Shape, Color32 Color, bool StaysOnRim = false);

/// <summary>A straight stroke of the map in canvas units (1280 x 720), already clipped to the layer's rectangle.</summary>
public struct MapSegment
{
    public Vector2 A, B;
    public float Width;
    public Color32 Color;
}

/// <summary>An icon of the map: centre in canvas units, size (diameter), clockwise rotation from up in degrees.</summary>
public struct MapMarker
{
    public Vector2 Position;
    public MapIcon Icon;
    public Color32 Color;
    public float Size;
    public float Rotation;
    public float Alpha;
}

/// <summary>
/// Plain map data for the renderer: draw <see cref="Segments"/>[0..SegmentCount) in order as thick lines with round
/// ends, then <see cref="Markers"/>[0..MarkerCount) in order on top, each times the element's effective alpha.
/// Everything is in canvas coordinates and lies inside <see cref="UiElement.ComputeRect"/>. The arrays are reused
/// every frame; read them during the draw, do not keep them.
/// </summary>
public sealed class UiMapLayer : UiElement
{
    public MapSegment[] Segments { get; private set; }
    public int SegmentCount { get; private set; }
    public MapMarker[] Markers { get; private set; }
    public int MarkerCount { get; private set; }

    public UiMapLayer() : this(512, 64) { }

    public UiMapLayer(int segmentCapacity, int markerCapacity)
    {
        Segments = new MapSegment[segmentCapacity];
        Markers = new MapMarker[markerCapacity];
    }

    /// <summary>Grows the arrays (outside steady frames: when roads or items are added).</summary>
    public void EnsureCapacity(int segments, int markers)
    {
        if (segments > Segments.Length) Segments = new MapSegment[segments];
        if (markers > Markers.Length) Markers = new MapMarker[markers];
        Clear();
    }

    public void Clear()
    {
        SegmentCount = 0;
        MarkerCount = 0;
    }

    /// <summary>Adds a segment clipped to <paramref name="clip"/>; false when it lies outside or the layer is full.</summary>
    public bool AddSegment(Vector2 a, Vector2 b, float width, Color32 color, in UiRect clip)
    {
        if (SegmentCount == Segments.Length) return false;
        if (!Clip(ref a, ref b, clip)) return false;
        ref var s = ref Segments[SegmentCount++];
        s.A = a;
        s.B = b;
        s.Width = width;
        s.Color = color;
        return true;
    }

    public bool AddMarker(Vector2 position, MapIcon icon, float size, float rotation, float alpha)
    {
        if (MarkerCount == Markers.Length) return false;
        ref var m = ref Markers[MarkerCount++];
        m.Position = position;
        m.Icon = icon;
        m.Color = icon.Color;
        m.Size = size;
        m.Rotation = rotation;
        m.Alpha = alpha;
        return true;
    }

    /// <summary>Liang-Barsky clip of a segment to a rectangle.</summary>
    internal static bool Clip(ref Vector2 a, ref Vector2 b, in UiRect r)
    {
        float t0 = 0f, t1 = 1f;
        float dx = b.X - a.X, dy = b.Y - a.Y;
        if (!Edge(-dx, a.X - r.X, ref t0, ref t1)) return false;
        if (!Edge(dx, r.X + r.W - a.X, ref t0, ref t1)) return false;
        if (!Edge(-dy, a.Y - r.Y, ref t0, ref t1)) return false;
        if (!Edge(dy, r.Y + r.H - a.Y, ref t0, ref t1)) return false;
        var a0 = a;
        if (t1 < 1f) b = new Vector2(a0.X + t1 * dx, a0.Y + t1 * dy);
        if (t0 > 0f) a = new Vector2(a0.X + t0 * dx, a0.Y + t0 * dy);
        return true;
    }

    private static bool Edge(float p, float q, ref float t0, ref float t1)
    {
        if (p == 0f) return q >= 0f;
        float t = q / p;
        if (p < 0f)
        {
            if (t > t1) return false;
            if (t > t0) t0 = t;
        }
        else
        {
            if (t < t0) return false;
            if (t < t1) t1 = t;
        }
        return true;
    }
}
