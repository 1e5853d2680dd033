/*
 * Flies the camera by sending events through a CameraRig and checks the route, the end pose and
 * the number of finish callbacks. A test applies a roaming or orbit configuration first, which
 * attaches the controller and turns smoothing off, then sends a flight record and steps frames of
 * 1/60 s. Zoom flights go out, across and in, while direct flights blend the pose over the
 * record's time. The flight helper ties a record's callback to a shared counter, and the recording
 * helper steps until the controller stops moving. The last tests cover replacing a flight, flying
 * back to a saved position and resetting.
 */
using System.Numerics;
using Vexel.Runtime.Maths;

namespace Vexel3D.Tests.Camera;

public sealed class CameraManagerFlightTests : IDisposable
{
    /// <summary>
    /// 600 frames are ten seconds at 1/60 s, far above the 1.3 s or so of a zoom flight, so a
    /// flight that never stops fails the test instead of hanging it.
    /// </summary>
    private const int FrameLimit = 600;

    private readonly CameraRig _rig = new();
    /// <summary>
    /// Counts callbacks across all flights built by the helper below, unless a test replaces
    /// onFinished. xUnit makes a new instance for each test, so it starts at 0.
    /// </summary>
    private int _finished;

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The goal lies the given distance short of the target along the view direction: target z 100
    /// with distance 10 ends at z 90. Rotation, time and bSaveData keep the record's own defaults
    /// until a test sets them.
    /// </summary>
    private CameraAnimationData Flight(Vector3 target, float distance, float zoom = 0f) => new()
    {
        position = target,
        distance = distance,
        maxZoomDistance = zoom,
        onFinished = () => _finished++,
    };

    /// <summary>Steps until the flight is over, reading a value after every frame; the flight must end within the limit.</summary>
    private List<T> FlyRecording<T>(Func<T> read)
    {
        // Reads once before the first step, so the list holds one value more than the frames
        // flown, and a flight that finished inside Send yields a single value.
        var values = new List<T> { read() };
        for (var frame = 0; _rig.Controller.IsMoving; frame++)
        {
            Assert.True(frame < FrameLimit, "The flight did not end.");
            _rig.Step();
            values.Add(read());
        }

        return values;
    }

    [Fact]
    public void A_roaming_zoom_flight_pulls_back_moves_across_and_closes_in_then_runs_its_callback_once()
    {
        _rig.Apply(CameraRig.Roaming(Vector3.Zero, pitch: 0f));

        _rig.Send(QEventIDCamera.MoveCameraToPositionZoom, Flight(new Vector3(0f, 0f, 100f), 10f, zoom: 20f));
        var z = FlyRecording(() => _rig.Controller.IdealPosition.Z);

        // Out 0.5 s to -20, across 0.3 s to 90 - 20, in 0.5 s to 100 - 10: about 78 frames in all.
        Assert.Equal(0f, z[0]);
        Assert.Equal(-20f, z.Min());
        Assert.Contains(70f, z);
        Assert.Equal(90f, z[^1]);
        // The first frame at -20 splits the record into the way out and the way in. Each half is
        // zipped with itself shifted by one, so neighbouring frames are compared. Half a second is
        // 30 frames, hence 29 to 31.
        var turn = z.IndexOf(-20f);
        Assert.InRange(turn, 29, 31);
        Assert.True(z.Take(turn + 1).Zip(z.Skip(1).Take(turn)).All(p => p.Second <= p.First), "pulling back");
        Assert.True(z.Skip(turn).Zip(z.Skip(turn + 1)).All(p => p.Second >= p.First), "closing in");
        Assert.InRange(z.Count, 76, 82);
        Assert.Equal(1, _finished);
        // The camera itself can be compared exactly because Apply switched smoothing off; with
        // smoothing on it could still trail the ideal position.
        Assert.Equal(new Vector3(0f, 0f, 90f), _rig.Camera.Transform.Position);
    }

    [Fact]
    public void A_zoom_flight_that_ends_within_one_unit_finishes_at_once_and_still_runs_its_callback()
    {
        _rig.Apply(CameraRig.Roaming(Vector3.Zero, pitch: 0f));

        // The end point is (0, 0.5, 10.5) less 10 along z, so (0, 0.5, 0.5), about 0.71 from the
        // camera. The flight counts as done without closing that gap: the ideal position stays at
        // zero.
        _rig.Send(QEventIDCamera.MoveCameraToPositionZoom, Flight(new Vector3(0f, 0.5f, 10.5f), 10f));

        Assert.Equal(1, _finished);
        Assert.False(_rig.Controller.IsMoving);
        Assert.Equal(Vector3.Zero, _rig.Controller.IdealPosition);
    }

    [Fact]
    public void An_orbit_zoom_flight_widens_to_the_zoom_distance_moves_the_pivot_and_closes_to_the_distance()
    {
        _rig.Apply(CameraRig.Orbit(Vector3.Zero, pitch: 0f));
        var orbit = _rig.OrbitController;

        _rig.Send(QEventIDCamera.MoveCameraToPositionZoom, Flight(new Vector3(30f, 0f, 0f), 5f, zoom: 35f));
        var steps = FlyRecording(() => (orbit.IdealDistance, orbit.Distance, orbit.IdealPosition.X));

        Assert.Equal(35f, steps.Max(s => s.IdealDistance));
        Assert.All(steps, s => Assert.Equal(s.IdealDistance, s.Distance));
        // Picks the frames in which the pivot is strictly between start and goal. They must all
        // have the full 35, which proves that the three stages follow one another and do not
        // overlap.
        var across = steps.Where(s => s.X > 0f && s.X < 30f).ToList();
        Assert.NotEmpty(across);
        Assert.All(across, s => Assert.Equal(35f, s.IdealDistance));
        Assert.Equal((5f, 5f, 30f), steps[^1]);
        // The target object has to travel with the ideal pivot, not just the controller's own
        // numbers.
        Assert.Equal(new Vector3(30f, 0f, 0f), orbit.target!.Transform.Position);
        Assert.Equal(1, _finished);
    }

    [Fact]
    public void An_orbit_zoom_flight_to_a_near_pivot_at_a_similar_distance_finishes_at_once()
    {
        _rig.Apply(CameraRig.Orbit(Vector3.Zero, pitch: 0f));

        // The new pivot is about 2.83 from the old one and the distance differs by 3 (17 against
        // 20). That is close enough to skip the flight, and neither value is taken over: the
        // distance remains 20.
        _rig.Send(QEventIDCamera.MoveCameraToPositionZoom, Flight(new Vector3(2f, 0f, 2f), 17f));

        Assert.Equal(1, _finished);
        Assert.Equal(Vector3.Zero, _rig.OrbitController.IdealPosition);
        Assert.Equal(20f, _rig.OrbitController.IdealDistance);
    }

    // Camera at the origin: a target 200 away is beyond any pull-back, nearer ones pull back only as far as the camera is.
    [Theory]
    [InlineData(0f, 0f, 200f, 10f, 64f)]
    [InlineData(0f, 0f, 30f, 10f, 30f)]
    [InlineData(0f, 0f, 5f, 10f, 10f)]
    [InlineData(50f, 0f, 200f, 10f, 50f)]
    [InlineData(0f, 80f, 200f, 10f, 80f)]
    [InlineData(0f, 80f, 40f, 10f, 40f)]
    [InlineData(-3f, 0f, 200f, 10f, 64f)]
    public void A_zoom_move_chooses_its_pull_back_and_writes_it_into_the_record(float asked, float configured, float away, float distance, float chosen)
    {
        var config = CameraRig.Roaming(Vector3.Zero, pitch: 0f);
        config.maxDistance = configured;
        _rig.Apply(config);
        // A positive asked value is used, else a positive configured one, else 64. The rows then
        // limit it by how far away the target is, with the flight's own distance as the floor: 80
        // configured at 40 away gives 40, while 64 at 5 away drops to 5 and is raised to 10. An
        // asked -3 counts as not given.
        var data = Flight(new Vector3(0f, 0f, away), distance, asked);

        _rig.Send(QEventIDCamera.MoveCameraToPositionZoom, data);

        // The choice lands in the caller's own record, so a record that is sent again carries the
        // chosen value and no longer the asked one.
        Assert.Equal(chosen, data.maxZoomDistance, 3);
        Assert.Same(data, _rig.Manager.LastCameraPositionData);
    }

    [Fact]
    public void A_direct_flight_moves_the_ideal_pose_in_a_straight_line_and_ends_exactly_at_the_goal()
    {
        _rig.Apply(CameraRig.Roaming(Vector3.Zero, pitch: 0f));
        var data = Flight(new Vector3(100f, 0f, 0f), 20f);
        data.rotation = new Vector3(30f, 270f, 0f);
        data.time = 0.5f;
        // Backs off 20 from the target against the view direction. Pitch 30 and yaw -90 look along
        // (-0.866, -0.5, 0), which gives (117.32, 10, 0).
        var end = new Vector3(100f, 0f, 0f) - (Rotations.ForwardOf(Rotations.Euler(30f, -90f, 0f)) * 20f);

        _rig.Send(QEventIDCamera.MoveCameraToPositionDirectly, data);
        _rig.Step(15);

        // Half the time: half of every offset; the yaw of 270 is taken as -90.
        Assert.Equal(15f, _rig.Controller.IdealPitch, 2);
        Assert.Equal(-45f, _rig.Controller.IdealYaw, 2);
        Assert.True(Vectors.Approximately(end * 0.5f, _rig.Controller.IdealPosition, 1e-2f), _rig.Controller.IdealPosition.ToString());
        Assert.Equal(0, _finished);

        // 15 + 20 = 35 frames, past the 30 that half a second takes, so the flight has surely
        // ended.
        _rig.Step(20);
        Assert.False(_rig.Controller.IsMoving);
        Assert.True(Vectors.Approximately(end, _rig.Controller.IdealPosition, 1e-4f));
        Assert.Equal((30f, -90f), (_rig.Controller.IdealPitch, _rig.Controller.IdealYaw));
        Assert.Equal(1, _finished);
        // Checks the computed goal against fixed numbers, so that an error in the rotation helpers
        // cannot cancel out on both sides of the comparisons above.
        Assert.True(Vectors.Approximately(new Vector3(117.3205f, 10f, 0f), end, 1e-3f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_direct_flight_without_time_jumps_to_the_goal_at_once(float time)
    {
        _rig.Apply(CameraRig.Roaming(Vector3.Zero, pitch: 0f));
        var data = Flight(new Vector3(0f, 0f, 50f), 10f);
        data.rotation = new Vector3(0f, 0f, 0f);
        data.time = time;

        // No frame is stepped after this, so the jump and the callback must both happen inside
        // Send. The goal is 50 - 10 = 40.
        _rig.Send(QEventIDCamera.MoveCameraToPositionDirectly, data);

        Assert.Equal(1, _finished);
        Assert.Equal(new Vector3(0f, 0f, 40f), _rig.Controller.IdealPosition);
    }

    [Fact]
    public void A_direct_flight_to_the_pose_the_camera_already_has_finishes_at_once()
    {
        _rig.Apply(CameraRig.Roaming(Vector3.Zero, pitch: 0f));
        // Within a tenth of a unit and a degree of each angle; a yaw of 359.5 is half a degree off 0.
        var target = (Rotations.ForwardOf(Rotations.Euler(0.5f, -0.5f, 0f)) * 10f) + new Vector3(0f, 0f, 0.05f);
        var data = Flight(target, 10f);
        data.rotation = new Vector3(0.5f, 359.5f, 0f);

        _rig.Send(QEventIDCamera.MoveCameraToPositionDirectly, data);

        Assert.Equal(1, _finished);
        // Finishing at once keeps the old pose: the pitch is still 0, not the 0.5 asked for.
        Assert.Equal(Vector3.Zero, _rig.Controller.IdealPosition);
        Assert.Equal(0f, _rig.Controller.IdealPitch, 3);
    }

    [Fact]
    public void An_orbit_direct_flight_takes_the_pivot_to_the_target_and_the_distance_to_the_goal()
    {
        _rig.Apply(CameraRig.Orbit(Vector3.Zero, pitch: 0f));
        var data = Flight(new Vector3(0f, 0f, 30f), 8f);
        data.rotation = new Vector3(45f, 90f, 0f);
        data.time = 0.25f;

        _rig.Send(QEventIDCamera.MoveCameraToPositionDirectly, data);
        // A quarter of a second is 15 frames; 60 leave ample room for the flight to end.
        _rig.Step(60);

        var orbit = _rig.OrbitController;
        Assert.Equal(new Vector3(0f, 0f, 30f), orbit.IdealPosition);
        Assert.Equal(8f, orbit.IdealDistance);
        Assert.Equal((45f, 90f), (orbit.IdealPitch, orbit.IdealYaw));
        Assert.Equal(1, _finished);
        // An orbit camera hangs behind its pivot, so its place follows from pivot, angles and
        // distance together. This catches a controller whose ideal values are right but whose
        // camera was not placed by them.
        var expected = new Vector3(0f, 0f, 30f) - (Rotations.ForwardOf(Rotations.Euler(45f, 90f, 0f)) * 8f);
        Assert.True(Vectors.Approximately(expected, _rig.Camera.Transform.Position, 1e-3f), _rig.Camera.Transform.Position.ToString());
    }

    [Fact]
    public void A_new_flight_stops_the_running_one_whose_callback_never_runs()
    {
        _rig.Apply(CameraRig.Roaming(Vector3.Zero, pitch: 0f));
        var firstDone = 0;
        var first = Flight(new Vector3(0f, 0f, 500f), 10f);
        // Gives the first flight a counter of its own; with the shared one, a total of 1 could not
        // tell which flight had finished.
        first.onFinished = () => firstDone++;

        _rig.Send(QEventIDCamera.MoveCameraToPositionZoom, first);
        _rig.Step(10);
        _rig.Send(QEventIDCamera.MoveCameraToPositionZoom, Flight(new Vector3(0f, 0f, -300f), 10f));
        // The values are of no interest here; the call just runs the second flight to its end.
        FlyRecording(() => 0);

        Assert.Equal(0, firstDone);
        Assert.Equal(1, _finished);
    }

    [Fact]
    public void A_callback_that_starts_the_next_flight_leaves_that_flight_running()
    {
        _rig.Apply(CameraRig.Roaming(Vector3.Zero, pitch: 0f));
        var next = Flight(new Vector3(0f, 0f, 200f), 10f);
        var now = Flight(new Vector3(0f, 0f, 10f), 10f);
        now.time = 0f;
        // With no time to fly, the first flight finishes inside Send, so this callback sends the
        // next one while the manager is still finishing the first. State cleared after the
        // callback instead of before it would wipe out the new flight.
        now.onFinished = () => _rig.Send(QEventIDCamera.MoveCameraToPositionZoom, next);

        _rig.Send(QEventIDCamera.MoveCameraToPositionDirectly, now);

        Assert.True(_rig.Controller.IsMoving);
        FlyRecording(() => 0);
        Assert.Equal(1, _finished);
        Assert.Equal(190f, _rig.Controller.IdealPosition.Z, 3);
    }

    [Fact]
    public void The_last_saved_position_is_flown_back_to_in_one_second_and_unsaved_moves_do_not_replace_it()
    {
        _rig.Apply(CameraRig.Roaming(Vector3.Zero, pitch: 0f));
        // Nothing has been saved yet, so the event must do nothing.
        _rig.Send(QEventIDCamera.MoveToLastCameraPosition);
        Assert.False(_rig.Controller.IsMoving);

        var saved = Flight(new Vector3(0f, 0f, 60f), 10f);
        saved.time = 0f;
        _rig.Send(QEventIDCamera.MoveCameraToPositionDirectly, saved);
        var elsewhere = Flight(new Vector3(300f, 0f, 0f), 10f);
        elsewhere.time = 0f;
        elsewhere.bSaveData = false;
        _rig.Send(QEventIDCamera.MoveCameraToPositionDirectly, elsewhere);
        Assert.Same(saved, _rig.Manager.LastCameraPositionData);

        _rig.Send(QEventIDCamera.MoveToLastCameraPosition);
        // Takes off the reading made before the first frame. About 60 frames remain although the
        // saved record has time 0, so flying back uses its own second and not the record's time.
        var frames = FlyRecording(() => 0).Count - 1;

        Assert.InRange(frames, 59, 62);
        Assert.Equal(new Vector3(0f, 0f, 50f), _rig.Controller.IdealPosition);
        // One each for the two jumps, and one more because the flight back runs the saved record's
        // callback again.
        Assert.Equal(3, _finished);
    }

    [Fact]
    public void Reset_takes_a_yaw_of_270_as_minus_90_and_aims_for_the_start_pose()
    {
        var config = CameraRig.Roaming(new Vector3(0f, 50f, 0f), pitch: 45f, yaw: 270f);
        _rig.Apply(config);
        _rig.Drag(0, new Vector2(600f, 300f), new Vector2(700f, 300f));
        _rig.Step(20);
        _rig.Drag(1, new Vector2(600f, 300f), new Vector2(700f, 400f));
        // Guards the setup: if the drags had not moved the camera, the reset would have nothing to
        // restore and the checks below would prove little.
        Assert.NotEqual(new Vector3(0f, 50f, 0f), _rig.Controller.IdealPosition);

        _rig.Send(QEventIDCamera.ResetCamera);

        // The reset leaves the normalised yaw in the configuration object that the test handed in.
        // No frame is stepped, so the ideal values change inside Send.
        Assert.Equal(-90f, config.originalYaw);
        Assert.Equal(-90f, _rig.Controller.IdealYaw);
        Assert.Equal(45f, _rig.Controller.IdealPitch);
        Assert.Equal(new Vector3(0f, 50f, 0f), _rig.Controller.IdealPosition);
    }

    [Fact]
    public void Reset_of_an_orbit_restores_distance_and_angles_and_leaves_the_pivot()
    {
        _rig.Apply(CameraRig.Orbit(Vector3.Zero, pitch: 20f, yaw: 10f));
        var orbit = _rig.OrbitController;
        // Moves the pivot, distance and yaw away from their start values; the distance and yaw
        // must come back, the pivot must not.
        orbit.IdealPosition = new Vector3(5f, 0f, 5f);
        orbit.IdealDistance = 35f;
        orbit.IdealYaw = 100f;

        _rig.Send(QEventIDCamera.ResetCamera);

        Assert.Equal(new Vector3(5f, 0f, 5f), orbit.IdealPosition);
        Assert.Equal(20f, orbit.IdealDistance);
        Assert.Equal((20f, 10f), (orbit.IdealPitch, orbit.IdealYaw));
    }

    [Fact]
    public void Reset_during_a_flight_stops_it_so_that_the_camera_goes_home()
    {
        _rig.Apply(CameraRig.Roaming(Vector3.Zero, pitch: 0f));
        _rig.Send(QEventIDCamera.MoveCameraToPositionZoom, Flight(new Vector3(0f, 0f, 400f), 10f));
        _rig.Step(10);

        _rig.Send(QEventIDCamera.ResetCamera);
        // Two seconds give a flight that was not stopped time to pull the camera away again. The
        // callback of the stopped flight stays unrun.
        _rig.Step(120);

        Assert.False(_rig.Controller.IsMoving);
        Assert.Equal(Vector3.Zero, _rig.Camera.Transform.Position);
        Assert.Equal(0, _finished);
    }
}
