using Curbside.Game.Core;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.UI;

namespace Curbside.Game.Driving;

/// <summary>The driven vehicle's speed in whole km/h; the text is rebuilt only when the number changes.</summary>
public sealed class Speedometer : Component
{
    public UiText? Readout;
    private readonly CachedNumberText _text = new("", "0", "");
    private VehicleKitScene? _kit;

    protected override void LateUpdate()
    {
        var car = (_kit ??= VehicleKit.For(Scene)).CurrentVehicle;
        var kmh = car == null ? 0 : (long)MathF.Round(MathF.Abs(car.SpeedKmh));
        _text.WriteTo(Readout, kmh);
    }
}
