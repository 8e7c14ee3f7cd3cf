namespace Curbside.Runtime.Services;

/// <summary>Where a recorded run's vehicle was, seconds after its drive began: a ghost follows these.</summary>
public readonly record struct GhostPose(float Time, float X, float Y, float Z, float Heading);
