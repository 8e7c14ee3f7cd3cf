/*
 * Runs small worlds built in memory and reads the outcome from the live objects. The first test
 * steps a camera world twice, once with default prefs and once with the case's prefs, and compares
 * the two distances as a ratio. The second takes window focus away and gives it back, counting
 * pause events and reading one sound's effective volume at each stage.
 */
using System.Numerics;
using Curbside.Kits.Cameras;
using Curbside.Kits.Vehicles;
using Curbside.Runtime.Audio;
using Curbside.Runtime.Prefs;
using Curbside.Runtime.Rendering;
using Curbside.Tests.Kits;
using Curbside.Tests.Support;

namespace Curbside.Tests.Options;

/// <summary>What the options change while driving: the camera's angle and distance, and the window's focus.</summary>
public class PlayerChoicesInPlayTests
{
    [Theory]
    // saved angle, saved distance (0 near, 1 normal, 2 far): the chase camera's angle at rest, its distance against normal
    [InlineData(60, 1, 60f, 1f)]
    [InlineData(80, 1, 80f, 1f)]
    [InlineData(60, 0, 60f, 0.8f)]
    [InlineData(90, 2, 90f, 1.3f)]
    public void The_saved_view_angle_and_distance_are_the_chase_cameras(int fov, int distance, float expectFov, float expectScale)
    {
        // Steps 30 frames before measuring, then drops Y so that the camera's height above the car
        // does not count in the distance.
        float Behind(PrefsStore prefs, out float angle)
        {
            var (host, car, cam) = CameraTests.World(prefs: prefs);
            host.Step(30);
            angle = cam.Camera!.FieldOfView;
            var d = cam.Transform.Position - car.Transform.Position;
            return new Vector2(d.X, d.Z).Length();
        }
        // Dividing by this distance keeps the expectations free of world units: distance 2 must
        // give 1.3 times it, to two decimals.
        var normal = Behind(PrefsStore.InMemory(), out _);
        var prefs = PrefsStore.InMemory();
        prefs.SetInt(CameraOptions.FieldOfViewKey, fov);
        prefs.SetInt(CameraOptions.ChaseDistanceKey, distance);
        var behind = Behind(prefs, out var seen);
        Assert.Equal(expectFov, seen, 1);
        Assert.Equal(expectScale, behind / normal, 2);
    }

    [Fact]
    public void Switching_away_from_the_window_pauses_the_drive_once_and_holds_every_sound()
    {
        var paused = 0;
        AudioSource engine = null!;
        var host = TestWorld.Host(s =>
        {
            TestTrack.Ground(s);
            VehicleKit.For(s).CurrentVehicle = TestTrack.Vehicle(s, TestTrack.Taxi);
            DrivingControls.Create(s).PausePressed += () => paused++;
            engine = s.CreateObject("Engine").AddComponent<AudioSource>();
            // This source is exempt from the listener's pause, so the silence asserted below has
            // to come from Suspended.
            engine.IgnoreListenerPause = true;
        });
        host.Step(10);
        Assert.True(engine.EffectiveVolume > 0);
        host.Runtime.Platform.WindowFocused = false;
        host.Runtime.Audio.Listener.Suspended = true;
        host.Step(30);
        // Thirty frames without focus give one event, so the pause follows the loss of focus and
        // is not repeated each frame.
        Assert.Equal(1, paused);
        Assert.Equal(0f, engine.EffectiveVolume);
        host.Runtime.Platform.WindowFocused = true;
        host.Runtime.Audio.Listener.Suspended = false;
        host.Step(10);
        Assert.Equal(1, paused); // coming back does not pause again
        Assert.True(engine.EffectiveVolume > 0);
    }
}
