namespace Curbside.Game.Driving;

/// <summary>
/// A vehicle handler that can hold its vehicle in place on its own (the bus at a stop). A menu that froze the
/// vehicle leaves it frozen on closing while the handler still holds it, and lets it go once the handler has.
/// </summary>
public interface IVehicleHold
{
    bool HoldsVehicle { get; }
}
