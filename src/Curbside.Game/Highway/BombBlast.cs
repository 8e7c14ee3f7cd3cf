using Curbside.Game.Content.Sounds;
using Curbside.Game.Taxi;
using Curbside.Kits.Cameras;
using Curbside.Kits.Highway;
using Curbside.Runtime;
using Curbside.Runtime.Audio;
using Curbside.Runtime.Rendering;

namespace Curbside.Game.Highway;

/// <summary>
/// The bomb going off: fire and smoke over the player's car, the bang, and the camera jolted, at the moment the
/// run ends by the bomb (the "BOOM!" would otherwise sit over a car with nothing happening to it).
/// </summary>
public sealed class BombBlast : Component
{
    public GameObject? Burst;
    private AudioSource? _sound;

    public bool Blown { get; private set; }

    public static BombBlast Create(Scene scene)
    {
        var go = scene.CreateObject("BombBlast");
        var b = go.AddComponent<BombBlast>();
        b.Burst = TaxiRig.Blast(scene, go, "BombBlastParticle");
        b._sound = go.AddComponent<AudioSource>();
        b._sound.Clip = GameSounds.Bank?.Blast;
        return b;
    }

    protected override void OnEnable() => HighwayPlayer.OnPlayerDied += Died;
    protected override void OnDisable() => HighwayPlayer.OnPlayerDied -= Died;

    private void Died(HighwayPlayer p)
    {
        if (p.Scene != Scene || p.Cause != DeathCause.Bomb) return;
        Blown = true;
        if (Burst != null)
        {
            Burst.Transform.Position = p.Transform.Position;
            Burst.SetActive(true);
        }
        _sound?.Play();
        var shake = Camera.Main(Runtime)?.GetComponent<CameraShake>();
        if (shake != null)
        {
            shake.Magnitude = 0.6f;
            shake.Enabled = true;
        }
    }
}
