namespace Curbside.Game.Driving;

/// <summary>The built-in player's hands on one kind of vehicle: a step before each frame, and what it has served.</summary>
public interface IBuiltInDriver
{
    void Step();

    /// <summary>Rides delivered (a taxi) or stops served (a bus) so far.</summary>
    int Served { get; }
}
