using System.Globalization;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.UI;

namespace Curbside.Game.Driving;

/// <summary>The driven vehicle's speed in whole km/h (an R beside it in reverse), from a table of the numbers, so a frame of driving allocates nothing.</summary>
public sealed class Speedometer : Component
{
    public const int TopOfTable = 400;
    private static string[]? _numbers;

    public UiText? Readout;
    /// <summary>The "R" beside the number, shown while the vehicle drives backwards.</summary>
    public GameObject? Reverse;
    private VehicleKitScene? _kit;

    protected override void Awake() => _numbers ??= Numbers();

    private static string[] Numbers()
    {
        var t = new string[TopOfTable + 1];
        for (var i = 0; i <= TopOfTable; i++) t[i] = i.ToString(CultureInfo.InvariantCulture);
        return t;
    }

    protected override void LateUpdate()
    {
        if (Readout == null) return;
        var car = (_kit ??= VehicleKit.For(Scene)).CurrentVehicle;
        var kmh = car == null ? 0 : (int)MathF.Round(MathF.Abs(car.SpeedKmh));
        Readout.Text = _numbers![Math.Clamp(kmh, 0, TopOfTable)];
        var reversing = car is { IsReversing: true };
        if (Reverse != null && Reverse.ActiveSelf != reversing) Reverse.SetActive(reversing);
    }
}
