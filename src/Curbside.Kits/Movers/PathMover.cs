using System.Numerics;
using Curbside.Runtime;

namespace Curbside.Kits.Movers;

/// <summary>
/// Walks its object along a path of points at <see cref="Speed"/> metres per scaled second, turning smoothly to face
/// the way. A step that would pass a point ends on it, so the walker never cuts or overshoots a corner.
/// </summary>
public sealed class PathMover : Component
{
    private readonly List<Vector3> _path = new(16);
    private int _next;

    public float Speed { get; set; } = 1.4f;
    /// <summary>Degrees per second the walker turns towards the way it goes.</summary>
    public float TurnSpeed { get; set; } = 360f;
    public bool IsMoving { get; private set; }
    /// <summary>Once, when the last point is reached.</summary>
    public event Action? Arrived;

    public int PointCount => _path.Count;
    public int NextIndex => _next;
    public Vector3 NextPoint => _next < _path.Count ? _path[_next] : Transform.Position;

    /// <summary>Takes a new path from where the walker stands, dropping the old one; walks it at once unless told not to.</summary>
    public void SetPath(IReadOnlyList<Vector3> points, bool start = true)
    {
        _path.Clear();
        for (int i = 0; i < points.Count; i++) _path.Add(points[i]);
        Reset(start);
    }

    public void SetPath(ReadOnlySpan<Vector3> points, bool start = true)
    {
        _path.Clear();
        foreach (var p in points) _path.Add(p);
        Reset(start);
    }

    /// <summary>A path laid out in the scene: the world positions of the object's children in order (or the object itself).</summary>
    public void SetPath(GameObject path, bool start = true)
    {
        _path.Clear();
        if (path.ChildCount == 0) _path.Add(path.Transform.Position);
        for (int i = 0; i < path.ChildCount; i++) _path.Add(path.GetChild(i).Transform.Position);
        Reset(start);
    }

    /// <summary>Walks on along the path (after <see cref="Stop"/> or a path set without starting).</summary>
    public void StartMoving() => IsMoving = _next < _path.Count;

    /// <summary>Halts where it stands; the path is kept.</summary>
    public void Stop() => IsMoving = false;

    private void Reset(bool start)
    {
        _next = 0;
        IsMoving = start && _path.Count > 0;
    }

    protected override void Update() => Step(Time.DeltaTime);

    private void Step(float dt)
    {
        if (!IsMoving || dt <= 0f) return;
        var pos = Transform.Position;
        var target = _path[_next];
        var to = target - pos;
        float dist = to.Length();
        float step = Speed * dt;
        Vector3 dir = to;
        if (step >= dist)
        {
            Transform.Position = target;
            _next++;
            if (_next < _path.Count) dir = _path[_next] - target;
        }
        else
        {
            Transform.Position = pos + to * (step / dist);
        }
        Face(dir, dt);
        if (_next >= _path.Count)
        {
            IsMoving = false;
            Arrived?.Invoke();
        }
    }

    private void Face(Vector3 dir, float dt)
    {
        if (dir.X * dir.X + dir.Z * dir.Z < 1e-8f) return;
        float want = Transform.NormalizeHeading(MathF.Atan2(dir.X, -dir.Z) * (180f / MathF.PI));
        float have = Transform.WorldHeading;
        float delta = Transform.DeltaHeading(have, want);
        float max = TurnSpeed * dt;
        Transform.WorldHeading = MathF.Abs(delta) <= max ? want : have + MathF.Sign(delta) * max;
    }
}
