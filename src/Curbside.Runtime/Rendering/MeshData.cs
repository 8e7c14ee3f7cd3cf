namespace Curbside.Runtime.Rendering;

// placeholder until the mesh work lands
public sealed class MeshData
{
}
