/*
 * Turns what the vehicle touches into score, fuel, health, time or failure, choosing the effect by
 * the tag of the other object. Trigger and collision callbacks apply the change at once and queue
 * the hiding of messages and effects through Invoke by method name. Update drains the fuel and
 * watches both bars, whose fill amounts are themselves the fuel and health values. Failures go to
 * the current DrivingController, and subclasses supply the mode, the fuel run and any change to
 * scoring, fuel cans or the bomb delay.
 */
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Animation;
using Curbside.Runtime.Audio;
using Curbside.Runtime.Physics;
using Curbside.Runtime.UI;

namespace Curbside.Game.Driving;

/// <summary>
/// What every vehicle meets on the road: pickups add to its score, fuel drains, health is watched, hazards and
/// failure zones end the run through <see cref="DrivingController.Current"/>, and the barrier gates open and close.
/// Each vehicle's handler adds what only it does.
/// </summary>
public abstract class PickupHandler : Component
{
    public AudioClip? CollectSound;
    public AudioClip? BlastSound;
    public Animator? StartBarrier1;
    public Animator? StartBarrier2;
    public GameObject? CoinImg;
    public GameObject? FadeImg;
    /// <summary>
    /// The fill amount is the health itself, from 0 to 1, with no separate number behind it.
    /// Without this image hurdles cost nothing and the health watch is skipped.
    /// </summary>
    public UiImage? HealthImg;
    public UiImage? fuelRefillImg;
    public GameObject? OutofFuel;
    public GameObject? TankIsFull;
    public GameObject? wellDonePartice;
    public GameObject? CoinParticle;
    public GameObject? GiftParticle;
    public GameObject? BlastParticles;
    /// <summary>
    /// Shown in turn by NextSpellEffect, which reaches only the first three entries. A shorter list
    /// or a null entry just shows nothing on that turn.
    /// </summary>
    public List<GameObject?> SpellParticle = new();
    public GameObject? GreenDiamondParticle;
    public GameObject? SkyBlueDiamondParticle;
    public GameObject? PurpleDiamondParticle;
    public GameObject? StarParticle;
    /// <summary>The sparkle over the vehicle, shown for a moment when it takes a coin.</summary>
    public GameObject? CoinSparkle;
    public int Score;
    /// <summary>
    /// One more than the index of the spell effect last shown, or 0 before the first, so
    /// OffTankIsFull can find which one to hide.
    /// </summary>
    public int particleCounter;
    /// <summary>
    /// Set once the empty tank has queued its failure, so the frames that follow do not queue it
    /// again. Nothing in this class clears it.
    /// </summary>
    private bool isFuelFinish;
    private bool isHeathEmpty;

    /// <summary>The audio source the handler plays on; the vehicle's own when none is wired.</summary>
    public AudioSource? Sounds;

    /// <summary>
    /// Looked up on first use and then kept. While none is found the lookup repeats on each use and
    /// the sounds are skipped.
    /// </summary>
    protected AudioSource? Source => Sounds ??= GetComponent<AudioSource>();

    /// <summary>The vehicle the chase camera follows.</summary>
    private CarController? PlayerVehicle => VehicleKit.For(Scene).CameraTarget;

    /// <summary>Free driving: no fuel drain and no health watch.</summary>
    protected abstract bool InFreeMode { get; }

    /// <summary>The run whose setting turns the fuel drain on.</summary>
    protected abstract DrivingController? FuelRun { get; }

    /// <summary>One scoring pickup.</summary>
    protected virtual void Credit() => Score += 10;

    /// <summary>A fuel can taken, after it is hidden.</summary>
    protected virtual void FuelTaken(GameObject can) { }

    /// <summary>The delayed failure after a bomb.</summary>
    protected virtual void BombFuse() => Invoke(nameof(LevelFail), 3f);

    protected override void Update()
    {
        if (InFreeMode) return;
        if (FuelRun is { useFuelConsumption: true } && fuelRefillImg != null)
        {
            // Scaled by frame time, so the drain is 0.01 a second: a full tank reaches the 0.3
            // warning after about 70 seconds and empties after about 100.
            fuelRefillImg.FillAmount -= 0.01f * Time.DeltaTime;
            if (fuelRefillImg.FillAmount < 0.3f) OutofFuel?.SetActive(true);
            // An exact comparison, which depends on the fill amount stopping at 0 rather than
            // running below it.
            if (fuelRefillImg.FillAmount == 0f && !isFuelFinish)
            {
                isFuelFinish = true;
                Invoke(nameof(LevelFail), 0.1f);
            }
        }
        if (HealthImg != null && HealthImg.FillAmount == 0f && !isHeathEmpty)
        {
            isHeathEmpty = true;
            Invoke(nameof(LevelFail), 0.1f);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // A full bar lasts about ten hurdle hits. In free mode the bar still drops, but Update
        // returns before acting on it.
        if (collision.Tag == "Hurdle" && HealthImg != null) HealthImg.FillAmount -= 0.1f;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.GameObject;
        switch (obj.Tag)
        {
            case "Barrier":
                StartBarrier1?.SetBool("Open", true);
                StartBarrier2?.SetBool("Open", true);
                break;
            case "Failed":
                // Hidden before the failure is reported, so the same zone cannot be entered again.
                obj.SetActive(false);
                DrivingController.Current?.Fail();
                break;
            case "Fuel":
                wellDonePartice?.SetActive(true);
                obj.SetActive(false);
                FuelTaken(obj);
                if (fuelRefillImg != null) fuelRefillImg.FillAmount = 1f;
                OutofFuel?.SetActive(false);
                TankIsFull?.SetActive(true);
                Invoke(nameof(OffTankIsFull), 2f);
                break;
            case "Coin":
                obj.SetActive(false);
                CoinImg?.SetActive(true);
                Credit();
                CoinParticle?.SetActive(true);
                CoinSparkle?.SetActive(true);
                Invoke(nameof(OffCoinParticle), 1.5f);
                Invoke(nameof(offCoinImage), 2.5f);
                break;
            case "Gift": Gem(obj, GiftParticle); break;
            case "Bomb":
                BombBlastSounds();
                obj.SetActive(false);
                DrivingController.Current?.ShakeCamera();
                // The vehicle is held from the blast on, while the failure itself waits for
                // BombFuse, 3 seconds unless a subclass changes it.
                DrivingController.Current?.Hold(HoldReason.Blast);
                if (BlastParticles != null)
                {
                    BlastParticles.SetActive(true);
                    BlastParticles.Transform.Position = obj.Transform.Position;
                }
                BombFuse();
                break;
            case "GreenDiamond": Gem(obj, GreenDiamondParticle); break;
            case "BlueDiamond": Gem(obj, SkyBlueDiamondParticle); break;
            case "PurpleDiamond": Gem(obj, PurpleDiamondParticle); break;
            case "Star": Gem(obj, StarParticle); break;
            case "Prop":
                obj.SetActive(false);
                CoinImg?.SetActive(true);
                Credit();
                NextSpellEffect();
                Invoke(nameof(offCoinImage), 2.5f);
                // OffTankIsFull also hides the current spell effect, which is why pickups that
                // have nothing to do with fuel queue it.
                Invoke(nameof(OffTankIsFull), 1.5f);
                break;
            case "Health":
                CollectSounds();
                obj.SetActive(false);
                // Capped at a full bar: 0.5 becomes 0.65, while 0.9 becomes 1. Health, like fuel
                // and time, earns no score.
                if (HealthImg != null) HealthImg.FillAmount = Math.Min(1f, HealthImg.FillAmount + 0.15f);
                NextSpellEffect();
                Invoke(nameof(OffTankIsFull), 1.5f);
                break;
            case "Time":
                CollectSounds();
                obj.Destroy();
                // a run without a clock (free mode) ignores it
                DrivingController.Current?.AddTime(10f);
                NextSpellEffect();
                Invoke(nameof(OffTankIsFull), 1.5f);
                break;
        }
    }

    private void Gem(GameObject obj, GameObject? particle)
    {
        CollectSounds();
        obj.SetActive(false);
        CoinImg?.SetActive(true);
        Credit();
        particle?.SetActive(true);
        Invoke(nameof(OffGiftParticle), 1f);
        Invoke(nameof(offCoinImage), 2.5f);
    }

    protected override void OnTriggerExit(Collider other)
    {
        // Leaving a barrier is the only exit that matters. The flags are cleared a second later,
        // leaving both animators ready for the next gate.
        if (other.GameObject.Tag != "Barrier") return;
        StartBarrier1?.SetBool("Close", true);
        StartBarrier2?.SetBool("Close", true);
        Invoke(nameof(OffBarrier), 1f);
    }

    private void NextSpellEffect()
    {
        // Wraps before showing, so successive calls show entries 0, 1, 2 and then 0 again, leaving
        // the counter at 1, 2, 3 and 1.
        if (particleCounter == 3) particleCounter = 0;
        if (particleCounter < SpellParticle.Count) SpellParticle[particleCounter]?.SetActive(true);
        particleCounter++;
    }

    // Delayed calls

    /// <summary>A failure of the run being played.</summary>
    public void LevelFail() => DrivingController.Current?.Fail();

    public void offCoinImage() => CoinImg?.SetActive(false);

    public void OffTankIsFull()
    {
        TankIsFull?.SetActive(false);
        wellDonePartice?.SetActive(false);
        // The counter is still 0 when a fuel can is taken before any spell effect, so the check
        // keeps the index from becoming -1.
        if (particleCounter > 0 && particleCounter - 1 < SpellParticle.Count) SpellParticle[particleCounter - 1]?.SetActive(false);
    }

    public void OffCoinParticle()
    {
        CoinSparkle?.SetActive(false);
    }

    public void OffGiftParticle()
    {
        // Invoke is given only a method name and a delay, so this cannot know which gem was taken
        // and turns off all five effects.
        GreenDiamondParticle?.SetActive(false);
        SkyBlueDiamondParticle?.SetActive(false);
        PurpleDiamondParticle?.SetActive(false);
        StarParticle?.SetActive(false);
        GiftParticle?.SetActive(false);
    }

    public void OffBarrier()
    {
        StartBarrier1?.SetBool("Open", false);
        StartBarrier1?.SetBool("Close", false);
        StartBarrier2?.SetBool("Open", false);
        StartBarrier2?.SetBool("Close", false);
    }

    public void CollectSounds() => Source?.PlayOneShot(CollectSound);
    public void BombBlastSounds() => Source?.PlayOneShot(BlastSound);
}
