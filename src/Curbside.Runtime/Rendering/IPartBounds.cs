using System.Numerics;

namespace Curbside.Runtime.Rendering;

/// <summary>Takes the world-space bounds of each solid part a mesh builder adds (boxes, cylinders, cones, spheres).</summary>
public interface IPartBounds
{
    void Add(Vector3 min, Vector3 max);
}
