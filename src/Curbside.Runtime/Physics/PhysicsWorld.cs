namespace Curbside.Runtime.Physics;

/// <summary>The solver and the trigger volumes of the running scenes.</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(GameRuntime runtime) => Runtime = runtime;
    public GameRuntime Runtime { get; }

    /// <summary>One fixed step: solver, then trigger enter/stay/exit and collision-enter callbacks.</summary>
    internal void Step(float dt) { }

    internal void Clear(Scene scene) { }
}
