/*
 * Switches the city between day and night and shares a fixed pool of point lights among many
 * lamps. Setup must come first, as it fills the pool and the renderer lists. Night is then set by
 * SetNight or, failing that, by Start from the scene's light, and Apply pushes it to renderers and
 * glow material. By night LateUpdate calls PlaceLights about twice a second to move the pool.
 */
using System.Numerics;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;

namespace Curbside.Game.Content.City;

/// <summary>
/// Day and night for the city: lit windows show only at night, the buildings' shadows only by day, lamp heads glow brighter, and a small pool of point
/// lights moves to the lamps nearest the camera, since the shader can afford only a few.
/// </summary>
public sealed class CityLighting : Component
{
    public const int PoolSize = 24;

    private readonly List<MeshRenderer> _nightOnly = new();
    private readonly List<MeshRenderer> _dayOnly = new();
    private Vector3[] _lamps = Array.Empty<Vector3>();
    /// <summary>
    /// _nearest and _nearestD run parallel, nearest first: lamp index and squared distance.
    /// </summary>
    private readonly PointLight[] _pool = new PointLight[PoolSize];
    private readonly int[] _nearest = new int[PoolSize];
    private readonly float[] _nearestD = new float[PoolSize];
    /// <summary>
    /// Infinity makes the next night-time LateUpdate place the lights at once.
    /// </summary>
    private float _sinceUpdate = float.PositiveInfinity;
    /// <summary>
    /// Set by SetNight so that a later Start doesn't overwrite the choice.
    /// </summary>
    private bool _explicit;

    public bool Night { get; private set; }
    public Material? GlowMaterial { get; set; }
    public int LitLights { get; private set; }

    /// <summary>
    /// Call once: another call would append the renderers again and create a second pool.
    /// </summary>
    internal void Setup(List<MeshRenderer> nightOnly, List<MeshRenderer> dayOnly, List<Vector3> lampHeads, Material glow)
    {
        _nightOnly.AddRange(nightOnly);
        _dayOnly.AddRange(dayOnly);
        _lamps = lampHeads.ToArray();
        GlowMaterial = glow;
        for (int i = 0; i < PoolSize; i++)
        {
            var go = Scene.CreateObject("LampLight" + i, GameObject);
            _pool[i] = go.AddComponent<PointLight>();
            _pool[i].Range = 14f;
            _pool[i].Color = new Color32(255, 214, 150);
            _pool[i].Enabled = false;
        }
        Apply();
    }

    public void SetNight(bool night)
    {
        _explicit = true;
        Night = night;
        Apply();
    }

    protected override void Start()
    {
        // Follow the scene's sun unless told otherwise.
        if (_explicit) return;
        var lights = Runtime.Rendering.Lights;
        for (int i = 0; i < lights.Count; i++)
            if (lights[i].Scene == Scene) { Night = lights[i].Night; break; }
        Apply();
    }

    protected override void LateUpdate()
    {
        if (!Night) return;
        _sinceUpdate += Time.UnscaledDeltaTime;
        // Unscaled time keeps this going while game time is stopped.
        if (_sinceUpdate < 0.5f) return;
        _sinceUpdate = 0f;
        var cam = Camera.Main(Runtime);
        if (cam == null) return;
        PlaceLights(cam.Transform.Position);
    }

    /// <summary>Puts the pool on the lamps nearest to a point (a partial selection, no allocation).</summary>
    public void PlaceLights(Vector3 from)
    {
        int n = 0;
        for (int i = 0; i < _lamps.Length; i++)
        {
            float d = Vector3.DistanceSquared(_lamps[i], from);
            if (n < PoolSize) { Insert(n++, i, d); continue; }
            // Once the list is full, a nearer lamp replaces the furthest; a tie keeps the earlier
            // one.
            if (d < _nearestD[PoolSize - 1]) Insert(PoolSize - 1, i, d);
        }
        for (int k = 0; k < PoolSize; k++)
        {
            bool on = Night && k < n;
            if (on) _pool[k].Transform.Position = _lamps[_nearest[k]] - new Vector3(0, 0.3f, 0);
            if (_pool[k].Enabled != on) _pool[k].Enabled = on;
        }
        LitLights = Night ? n : 0;
    }

    private void Insert(int at, int lamp, float d)
    {
        // Shifts larger distances up until d fits: 6 into 4, 9, 16 gives 4, 6, 9, 16.
        int k = at;
        while (k > 0 && _nearestD[k - 1] > d)
        {
            _nearestD[k] = _nearestD[k - 1];
            _nearest[k] = _nearest[k - 1];
            k--;
        }
        _nearestD[k] = d;
        _nearest[k] = lamp;
    }

    private void Apply()
    {
        foreach (var r in _nightOnly) r.Enabled = Night;
        foreach (var r in _dayOnly) r.Enabled = !Night;
        if (GlowMaterial != null) GlowMaterial.Emissive = Night ? new Color32(255, 226, 160) : new Color32(90, 80, 60);
        if (!Night)
        {
            // Day must switch the pool off here, since LateUpdate returns early. Slots are null
            // before Setup.
            foreach (var p in _pool) if (p != null) p.Enabled = false;
            LitLights = 0;
        }
        _sinceUpdate = float.PositiveInfinity;
    }
}
