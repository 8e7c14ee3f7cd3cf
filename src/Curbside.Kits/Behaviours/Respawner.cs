using System.Numerics;
using Curbside.Runtime;

namespace Curbside.Kits.Behaviours;

/// <summary>Shows its hidden children again after a while, once the player is well away (taken pickups come back, so a long drive never runs dry).</summary>
public sealed class Respawner : Component
{
    public float Seconds = 90f;
    public float MinDistance = 40f;
    public Transform? Player;
    private float[] _hidden = Array.Empty<float>();

    protected override void Update()
    {
        var n = GameObject.ChildCount;
        if (_hidden.Length < n) Array.Resize(ref _hidden, n);
        var dt = Time.DeltaTime;
        for (var k = 0; k < n; k++)
        {
            var item = GameObject.GetChild(k);
            if (item.ActiveSelf)
            {
                _hidden[k] = 0;
                continue;
            }
            _hidden[k] += dt;
            if (_hidden[k] < Seconds) continue;
            if (Player != null && Vector3.DistanceSquared(Player.Position, item.Transform.Position) < MinDistance * MinDistance) continue;
            item.SetActive(true);
            _hidden[k] = 0;
        }
    }
}
