using Curbside.Game.Driving;
using Curbside.Game.Level;
using Curbside.Runtime;
using Curbside.Runtime.Animation;
using Curbside.Runtime.Physics;
using Curbside.Runtime.UI;

namespace Curbside.Game.Bus;

/// <summary>
/// A parking bay on a vehicle in level mode: inside a bay its indicator fills over a second; full, the bay is
/// taken once: the parking camera takes the view, the door opens and the vehicle stays put.
/// </summary>
public sealed class ParkingScript : Component
{
    private bool isInParkingPosition;
    private bool isReadyTostartParking;
    public Animator? door;
    public string doorOpen = "DoorOpen";
    public string doorClose = "DoorClose";
    public UiImage? parkingImage;

    public bool Taken => isReadyTostartParking;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != "parking") return;
        isInParkingPosition = true;
        parkingImage?.GameObject.SetActive(true);
        GamePlayScript.instance?.CarCamera?.SetActive(false);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Tag != "parking") return;
        isInParkingPosition = false;
        if (parkingImage == null) return;
        parkingImage.FillAmount = 0f;
        parkingImage.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!isInParkingPosition || parkingImage == null) return;
        if (parkingImage.FillAmount < 1f && !isReadyTostartParking) parkingImage.FillAmount += Time.DeltaTime;
        if (parkingImage.FillAmount >= 1f && !isReadyTostartParking) ActivateParking();
    }

    private void ActivateParking()
    {
        parkingImage!.FillAmount = 0f;
        isReadyTostartParking = true;
        var level = GamePlayScript.instance;
        level?.CarCamera?.SetActive(false);
        level?.ParkingCam?.SetActive(true);
        door?.Play(doorOpen); // from its start, on the only layer
        level?.Hold(HoldReason.Parked);
    }
}
