using Curbside.Kits.Maps;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;

namespace Curbside.Game.Driving;

/// <summary>Shows its object on the scene's minimap while the object is shown; hidden objects fade off the map.</summary>
public sealed class MapMarker : Component
{
    public MapIcon Icon;
    private Minimap? _map;
    private int _id = -1;

    public bool OnMap => _map != null && _id >= 0 && _map.HasItem(_id);

    protected override void OnEnable()
    {
        _map ??= Scene.FindComponent<Minimap>();
        if (_map == null) return;
        if (_id >= 0) _map.RemoveItem(_id, immediate: true);
        _id = _map.AddItem(Transform.Position, Icon);
    }

    protected override void OnDisable() => Remove(immediate: false);

    public void Remove(bool immediate)
    {
        if (_map == null || _id < 0) return;
        // a fading marker keeps its id, so an immediate removal right after hiding still takes it off
        _map.RemoveItem(_id, immediate);
        if (immediate) _id = -1;
    }

    /// <summary>Takes the marker of a zone off the map at once (a zone the taxi has just snapped into).</summary>
    public static void RemoveNow(GameObject zone) => zone.GetComponent<MapMarker>()?.Remove(immediate: true);
}

/// <summary>The looks of the game's map markers; the names are icons the UI's icon set draws.</summary>
public static class MapIcons
{
    // the two goals differ in shape and brightness as well as hue, for eyes that do not tell red from green:
    // a light round pick-up, a dark square drop-off with a flag
    public static readonly MapIcon PickUp = new(null, MarkerShape.Disc, new Color32(90, 235, 120), StaysOnRim: true);
    public static readonly MapIcon DropOff = new("flag", MarkerShape.Square, new Color32(190, 30, 60), StaysOnRim: true);
    public static readonly MapIcon Fuel = new("fuel", MarkerShape.Disc, new Color32(60, 150, 255));
    public static readonly MapIcon Coin = new("coin", MarkerShape.Icon, new Color32(255, 215, 40));
}
