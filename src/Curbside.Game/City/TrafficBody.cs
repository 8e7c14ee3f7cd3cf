using Curbside.Runtime;
using Curbside.Runtime.Physics;

namespace Curbside.Game.City;

/// <summary>Tells the city's life when its traffic vehicle is touched.</summary>
public sealed class TrafficBody : Component
{
    /// <summary>The traffic vehicle this box stands for, or -1.</summary>
    public int Index;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (Index >= 0) (GameObject.Parent?.GetComponent<CityLife>())?.Touched(Index, collision);
    }
}
