/*
 * Plays rides in a real level and checks what the player sees while the guest boards and leaves
 * the taxi. The inner Watch starts a session, steps it one frame at a time and collects visible
 * faults, so one run can report several of them. The tests move the taxi straight onto the pick-up
 * or drop-off zone instead of driving there, except the goal line test, which lets a driver play
 * the ride. Pausing and resetting are tested in the middle of a ride, where the controls and the
 * taxi's kinematic state must follow the guest's progress. The pick-up has to come before the
 * drop-off in every full ride.
 */
using System.Numerics;
using Curbside.Game.Content.City;
using Curbside.Game.Content.Vehicles;
using Curbside.Game.Taxi;
using Curbside.Kits.Movers;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;
using Curbside.Tests.Level;
using Curbside.Tests.Support;

namespace Curbside.Tests.Taxi;

/// <summary>A ride watched frame by frame, as the player sees the guest get in and out of the taxi.</summary>
[LongRunning]
public class BoardingTests
{
    private const float BodyRadius = 0.28f; // shoulders and arms

    /// <summary>
    /// Measures in the taxi's own space, where X runs across the body with the door on the positive
    /// side, Y is height and Z runs along it. The limits therefore hold wherever the taxi stands
    /// and whichever way it faces.
    /// </summary>
    private sealed class Watch
    {
        public readonly LevelSession S;
        public readonly Passenger Guest;
        public readonly GameObject Taxi;
        public readonly GameObject Figure;
        public readonly DoorRig Door;
        public readonly float HalfWidth, Roof;
        public readonly List<string> Faults = new();
        /// <summary>
        /// Frames in a row with the feet off the ground. It carries over between calls to Step and
        /// returns to zero on the first measured frame with the feet down.
        /// </summary>
        private int _offGround;

        public readonly int Level;

        /// <summary>
        /// The order matters: the guest, the active vehicle and its parts are looked up only after
        /// the session has started driving. Levels count from zero, so 14 is level 15.
        /// </summary>
        public Watch(int vehicle, int level = 2)
        {
            Level = level;
            S = new LevelSession(level, vehicle);
            S.StartDriving();
            Guest = Passenger.instance!;
            Taxi = S.Controller.ActiveVehicle!;
            // The first child is the body the player sees. Its position is read separately from
            // the guest's own, because the two need not agree while stepping through the door.
            Figure = Guest.GameObject.GetChild(0);
            Door = Taxi.GetComponent<DoorRig>()!;
            HalfWidth = Taxi.GetComponent<VehicleRig>()!.Tuning.Width / 2;
            Roof = Taxi.GetComponent<VehicleRig>()!.Tuning.Height - 0.16f; // the roof under the taxi sign
        }

        public Vector3 Local(Vector3 world) => Taxi.Transform.InverseTransformPoint(world);
        public Vector3 Seen => Figure.Transform.Position;
        public bool Visible => Figure.ActiveInHierarchy;

        /// <summary>Shortest distance in the taxi's floor plan from the figure to the door's leaf.</summary>
        public float ToLeaf()
        {
            // The leaf is taken as a line between the two Z ends of its panel, with height
            // ignored. With ends (1, 0) and (1, 1) and the guest at (1.3, 0.5), t is 0.5 and the
            // distance 0.3, just clear of the body radius. At (1.3, 1.4) t is clamped from 1.4 to
            // 1, so the distance is to the leaf's end: 0.5.
            var leaf = Door.LeafA!;
            var panel = leaf.GetChild(0).GetComponent<MeshRenderer>()!.Mesh!;
            var a = Local(leaf.Transform.TransformPoint(new Vector3(0, 0.6f, panel.BoundsMin.Z)));
            var b = Local(leaf.Transform.TransformPoint(new Vector3(0, 0.6f, panel.BoundsMax.Z)));
            var p = Local(Seen);
            var ab = new Vector2(b.X - a.X, b.Z - a.Z);
            var ap = new Vector2(p.X - a.X, p.Z - a.Z);
            var t = Math.Clamp(Vector2.Dot(ap, ab) / ab.LengthSquared(), 0f, 1f);
            return (ap - ab * t).Length();
        }

        /// <summary>One frame, and what a player would call wrong in it.</summary>
        public void Step(string phase)
        {
            // The frame runs first and everything is measured after it, so the faults describe the
            // state that frame left behind.
            S.Host.Step();
            var local = Local(Seen);
            // True only when the whole body is clear of the taxi's side, not just its centre.
            var outside = MathF.Abs(local.X) > HalfWidth + BodyRadius;
            if (Visible && Door.Openness > 0.05f && ToLeaf() < BodyRadius)
                Faults.Add($"{phase}: the door's leaf goes through the guest ({ToLeaf():0.00} m, door {Door.Openness:0.00}, at {local})");
            // The ground check is skipped during the step through the door, when the feet are
            // meant to leave the ground.
            if (Visible && outside && Guest.GetComponent<DoorStep>()!.IsStepping == false)
            {
                // a kerb is a quick step up or down, not a float
                var ground = CityMap.GroundHeight(Guest.Transform.Position);
                // Nine frames in a row more than 3 cm off are tolerated; the tenth is a fault,
                // about a sixth of a second at 60 frames a second.
                _offGround = MathF.Abs(Seen.Y - ground) > 0.03f ? _offGround + 1 : 0;
                if (_offGround > 9) Faults.Add($"{phase}: feet at {Seen.Y:0.00} over ground at {ground:0.00}");
            }
            var rig = Guest.GetComponent<Curbside.Game.Content.Characters.CharacterRig>()!;
            var headTop = Local(rig.Head!.Transform.TransformPoint(new Vector3(0, 0.36f, 0))).Y;
            if (Visible && MathF.Abs(local.X) < HalfWidth + 0.05f && headTop > Roof)
                Faults.Add($"{phase}: the guest's head through the roof ({headTop:0.00} over {Roof:0.00} at x {local.X:0.00}, frame {S.Host.Frames})");
            // The figure may be hidden only when it is at least 10 cm inside the taxi's side, so
            // the player never sees it vanish in the doorway or on the pavement.
            if (!Visible && MathF.Abs(local.X) > HalfWidth - 0.1f)
                Faults.Add($"{phase}: hidden outside the taxi at x {local.X:0.00}");
        }
    }

    [Theory]
    // the three taxis (two hinged doors, one sliding), with a tall guest (1.9 m, level 15) and a child (level 3)
    [InlineData(0, 14)]
    [InlineData(1, 14)]
    [InlineData(2, 14)]
    [InlineData(0, 2)]
    public void The_guest_walks_to_the_kerb_side_door_gets_in_through_it_and_out_again_and_nobody_floats_clips_or_vanishes(int vehicle, int level)
    {
        var w = new Watch(vehicle, level);
        var s = w.S;
        Assert.True(MathF.Abs(CityMap.PavementTop - w.Seen.Y) < 0.01f, $"waits on the pavement, not in it: feet at {w.Seen.Y} at {w.Guest.Transform.Position}, ground {CityMap.GroundHeight(w.Guest.Transform.Position)}");

        var pick = Zone(s, "PickZone");
        var taxi = w.Taxi.Transform;
        // Only X and Z come from the zone. The taxi keeps its own height, as the zone's may differ
        // from the road's.
        taxi.Position = new Vector3(pick.Transform.Position.X, taxi.Position.Y, pick.Transform.Position.Z);
        // Gives the guest up to 15 seconds to reach the door. The loop also ends when time runs
        // out, so Boarding is asserted afterwards.
        for (var f = 0; f < 60 * 15 && !w.Guest.Boarding; f++) w.Step("walking up");
        Assert.True(w.Guest.Boarding);
        Assert.True(w.Local(w.Seen).X > w.HalfWidth, "boards on the kerb side, the door's side");

        var closingSeen = false;
        var last = w.Door.Openness;
        for (var f = 0; f < 60 * 5; f++)
        {
            w.Step("getting in");
            // The first drop in openness marks the moment the door begins to shut. Only that frame
            // is checked, as it decides whether the guest was already inside.
            if (w.Door.Openness < last && !closingSeen)
            {
                closingSeen = true;
                Assert.True(MathF.Abs(w.Local(w.Guest.Transform.Position).X) < w.HalfWidth, "the door shuts on a guest inside");
            }
            last = w.Door.Openness;
        }
        Assert.True(closingSeen);
        Assert.Equal(0f, w.Door.Openness);
        Assert.False(w.Visible); // seated behind a shut door
        Assert.True(s.Shown("AllControlls"));

        var drop = Zone(s, "DropZone");
        taxi.Position = new Vector3(drop.Transform.Position.X, taxi.Position.Y, drop.Transform.Position.Z);
        var shutAfterwards = false;
        var wasOpen = false;
        // Also stops once the scene changes, because the level ends after the drop-off and the
        // taxi and guest belong to the scene left behind.
        for (var f = 0; f < 60 * 4 && s.Scene.Name == "GamePlay"; f++)
        {
            w.Step("getting out");
            // The door starts this phase shut, so an openness below 1 means closing only after it
            // has been fully open once. Without this flag the first opening frame would be taken
            // for the door shutting.
            wasOpen |= w.Door.Openness >= 1f;
            if (wasOpen && w.Door.Openness < 1f && !shutAfterwards)
            {
                shutAfterwards = true;
                Assert.True(w.Visible);
                Assert.True(w.Local(w.Seen).X > w.HalfWidth + 0.5f, $"the door shuts behind a guest who is out, not at {w.Local(w.Seen)} (frame {f}, stepping {w.Guest.GetComponent<DoorStep>()!.IsStepping})");
            }
        }
        Assert.True(shutAfterwards, "the door shuts again once the guest is out");
        Assert.True(w.Visible);
        Assert.True(w.Faults.Count == 0, string.Join("\n", w.Faults.Take(12)) + $" ({w.Faults.Count} in all)");
    }

    /// <summary>
    /// Finds a zone among the direct children of the current level's object. The saved index counts
    /// from zero and the object names from one, so index 2 leads to Level3. A missing zone throws
    /// with its name.
    /// </summary>
    private static GameObject Zone(LevelSession s, string name)
    {
        var level = s.Scene.Find("Level" + (s.Prefs.GetInt(Curbside.Game.Core.PrefKeys.LevelIndex) + 1))!;
        for (var i = 0; i < level.ChildCount; i++) if (level.GetChild(i).Name == name) return level.GetChild(i);
        throw new InvalidOperationException(name);
    }

    [Theory]
    // seconds after boarding (the doors close at 4.75, inside the advert panel's two seconds when paused at 3.5)
    [InlineData(0f)]
    [InlineData(3.5f)]
    [InlineData(4.7f)]
    public void A_pause_at_the_kerb_holds_the_boarding_and_resume_gives_it_back(float pauseAt)
    {
        var w = new Watch(0);
        var s = w.S;
        var taxi = w.Taxi.Transform;
        var pick = Zone(s, "PickZone").Transform.Position;
        taxi.Position = new Vector3(pick.X, taxi.Position.Y, pick.Z);
        s.Host.StepUntil(() => w.Guest.Boarding, 15);
        s.Host.StepSeconds(pauseAt);
        Assert.False(s.Shown("AllControlls"));
        Assert.True(s.Shown("RidePause"));

        s.Host.PressKey(Curbside.Runtime.Input.Key.Escape);
        s.Host.Step();
        Assert.True(s.Shown("pauseDialog"));
        // 150 frames are 2.5 seconds, longer than the advert panel stays up, so its closing falls
        // inside the loop and must not hand the controls back.
        for (var f = 0; f < 150; f++)
        {
            s.Host.Step();
            Assert.False(s.Shown("AllControlls"), "no controls under the pause menu");
            Assert.True(s.Taxi.IsKinematic, "nothing moves under the pause menu");
        }
        // Frames still run during a pause but game time stands still, which is what holds the
        // boarding where it was.
        Assert.Equal(0f, s.Host.Runtime.Time.TimeScale);
        s.Host.Runtime.Ads.CloseInterstitial();
        s.Click("ResumeButton");
        Assert.False(s.Shown("pauseDialog"));
        // Read after the resume, because a late pause may leave the boarding finished or not.
        // Either way the controls and the taxi's freedom to move must agree with it.
        var boarded = !w.Guest.Boarding;
        Assert.Equal(boarded, s.Shown("AllControlls"));
        Assert.Equal(!boarded, s.Taxi.IsKinematic);
        // Six seconds cover even the earliest pause, which leaves the full 4.75 seconds of
        // boarding to play.
        s.Host.StepUntil(() => !w.Guest.Boarding, 6);
        s.Host.Step();
        Assert.True(s.Shown("AllControlls"));
        Assert.False(s.Taxi.IsKinematic);
        Assert.False(s.Shown("RidePause"));
    }

    [Fact]
    public void While_the_guest_walks_up_or_away_the_goal_line_says_so_and_then_names_the_place()
    {
        // the taxi is held at the kerb for seconds: without a word the keys seemed dead
        var s = new LevelSession(1);
        s.StartDriving();
        var goal = s.Scene.Find("GoalText")!.GetComponent<Curbside.Runtime.UI.UiText>()!;
        var seen = new List<string>();
        var driver = new RideDriver(s.Host);
        for (var f = 0; f < 60 * 150 && s.Scene.Name == Curbside.Game.Core.SceneNames.GamePlay; f++)
        {
            // Stores the text only when it changes, so the list becomes the order of messages the
            // player read. The closing empty entry means the line is cleared after the guest has
            // left.
            if (seen.Count == 0 || seen[^1] != goal.Text) seen.Add(goal.Text);
            driver.Step();
            s.Host.Step();
        }
        Assert.Equal(new[] { RideGuide.GettingIn, "Drop off at Cinema", RideGuide.GettingOut, "" }, seen);
    }

    [Fact]
    public void A_reset_from_the_pavement_into_the_pick_up_zone_snaps_the_taxi_onto_the_road()
    {
        var w = new Watch(0);
        var s = w.S;
        var zone = Zone(s, "PickZone").Transform;
        var taxi = w.Taxi.Transform;
        // beside the zone on the kerb side, where the reset squares the taxi back onto the lane
        taxi.SetPositionAndRotation(zone.Position + zone.Right * 3.5f - zone.Forward * 2f, zone.Rotation);
        // Two frames for the zone to react. The taxi must still be free, or the reset below would
        // not be what brings it in.
        s.Host.Step(2);
        Assert.False(s.Taxi.IsKinematic);
        s.Host.PressKey(Curbside.Runtime.Input.Key.R);
        s.Host.StepUntil(() => s.Taxi.IsKinematic, 2);
        // A kinematic body does not fall, so a taxi caught at pavement height would stay there.
        // The height is checked when the zone takes hold and again once the guest boards.
        Assert.Equal(0f, taxi.Position.Y);
        s.Host.StepUntil(() => w.Guest.Boarding, 15);
        Assert.Equal(0f, taxi.Position.Y);
    }

    [Fact]
    public void A_pause_during_the_drop_off_lets_the_guest_walk_off_and_the_level_end_after_resume()
    {
        var w = new Watch(0);
        var s = w.S;
        var taxi = w.Taxi.Transform;
        var pick = Zone(s, "PickZone").Transform.Position;
        taxi.Position = new Vector3(pick.X, taxi.Position.Y, pick.Z);
        s.Host.StepUntil(() => w.Guest.Boarding, 15);
        // Boarding is over by 4.75 seconds, so after seven the taxi can be driven again.
        s.Host.StepSeconds(7f);
        s.Host.PressKey(Curbside.Runtime.Input.Key.W, 5); // the keyboard drives now
        s.Host.Step(10);
        var drop = Zone(s, "DropZone").Transform.Position;
        taxi.Position = new Vector3(drop.X, taxi.Position.Y, drop.Z);
        // One second into the drop-off the guest is still leaving, which is when the pause has to
        // be offered.
        s.Host.StepSeconds(1f);
        Assert.True(s.Shown("RidePause"));
        Assert.True(s.Shown("RidePauseKey"));
        Assert.Equal("Esc", s.Scene.Find("RidePauseKey")!.GetComponent<Curbside.Runtime.UI.UiText>()!.Text);
        s.Click("RidePause");
        Assert.True(s.Shown("pauseDialog"));
        // Four seconds under the pause menu must not let the level end behind it.
        s.Host.StepSeconds(4f);
        Assert.Null(s.Controller.Ended);
        s.Host.Runtime.Ads.CloseInterstitial();
        s.Click("ResumeButton");
        Assert.False(s.Shown("AllControlls")); // the taxi waits for the guest to walk off
        s.Host.StepUntil(() => s.Controller.Ended != null, 10);
        Assert.Equal(Curbside.Game.Core.ResultOutcome.LevelComplete, s.Controller.Ended);
    }
}
