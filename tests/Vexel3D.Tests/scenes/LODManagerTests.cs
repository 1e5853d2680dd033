/*
 * Tests how LODManager picks a level from a distance, switches between levels and paces its
 * updates. Initialize hands it levels built by Level, plus two delegates that read _distance and
 * count requests for the focus. A test then changes _distance, steps the module's world and reads
 * the outcome from _events, CurrentRange or the log. Settings such as the switch interval and the
 * update delay are assigned before Initialize, because the first level is entered during that
 * call.
 */
using System.Numerics;
using Vexel.Runtime.Logging;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Timing;

namespace Vexel3D.Tests;

/// <summary>
/// Levels of detail. The levels here stream no configurations (an empty list builds at once), so what is watched is
/// the state machine: which level is entered and left, when, and what each level's streaming manager is told.
/// </summary>
public sealed class LODManagerTests : IDisposable
{
    private readonly ModuleWorld _module = new();
    /// <summary>
    /// Field initialisers run in textual order, so the module's world exists before this scene
    /// object is created.
    /// </summary>
    private readonly LODManager _lod = new SceneObject("LOD").AddComponent<LODManager>();
    private readonly List<string> _events = new();
    /// <summary>
    /// Read through a delegate at each decision, so assigning it moves the viewer without
    /// initialising again.
    /// </summary>
    private float _distance;
    private int _focusAsked;

    public void Dispose() => _module.Dispose();

    /// <summary>
    /// Each level labels its events with its own range, so "enter 200" identifies the level without
    /// an index, which sorting may change.
    /// </summary>
    private LODData Level(float maxRange, int eachBlockRange = 1000, int insideOffset = 1) => new()
    {
        arrayConfig = [],
        maxRange = maxRange,
        eachBlockRange = eachBlockRange,
        insideOffset = insideOffset,
        OnEnter = _ => _events.Add("enter " + maxRange),
        OnExit = () => _events.Add("exit " + maxRange),
    };

    private void Initialize(params LODData[] levels) => _lod.Initialize(levels, () => _distance, () =>
    {
        _focusAsked++;
        return Vector3.Zero;
    });

    /// <summary>
    /// Valid only while a level is active; before Initialize or after Reset there is no current
    /// state to read.
    /// </summary>
    private float CurrentRange => _lod.CurrentState!.m_Data.maxRange;

    /// <summary>
    /// The upper bound is exclusive: 49.9 gives the 50 level, while 50 already gives 200. Past the
    /// largest range, as with 5000, the last level stays in use. NaN compares false with every
    /// range and so ends at the last level too.
    /// </summary>
    [Theory]
    [InlineData(0f, 50f)]
    [InlineData(49.9f, 50f)]
    [InlineData(50f, 200f)]
    [InlineData(199f, 200f)]
    [InlineData(200f, 800f)]
    [InlineData(799f, 800f)]
    [InlineData(5000f, 800f)]
    [InlineData(float.NaN, 800f)]
    public void The_level_is_the_first_whose_range_exceeds_the_distance_or_else_the_last(float distance, float expected)
    {
        // Given out of order: the manager sorts by range.
        Initialize(Level(800), Level(50), Level(200));

        Assert.Equal(new[] { 50f, 200f, 800f }, _lod.Levels.Select(l => l.maxRange));
        Assert.Equal(expected, _lod.Levels[_lod.GetLODIndexByDistance(distance)].maxRange);
    }

    [Fact]
    public void Without_levels_the_index_is_zero_and_initialising_logs_the_range_error()
    {
        // Zero is returned even though there is no level to index, so the result alone does not
        // prove that a level exists.
        Assert.Equal(0, _lod.GetLODIndexByDistance(10));
        Initialize();

        Assert.Null(_lod.CurrentState);
        Assert.True(_module.Log.Contains("Index out of range. Length of LODData is 0", LogLevel.Error));
        // Stepping without a current state must not throw.
        _module.World.StepFrames(3);
    }

    [Fact]
    public void Initialising_enters_the_level_of_the_current_distance_with_its_own_streaming_manager()
    {
        // 120 is not below 50 but is below 200, so index 1 is entered.
        _distance = 120;
        Initialize(Level(50, 500, 0), Level(200, 2000, 3));

        Assert.True(_lod.IsInitialized);
        Assert.Equal(200f, CurrentRange);
        Assert.Equal(new[] { "enter 200" }, _events);
        var near = _lod.GetDynamicSceneManager(0)!;
        var far = _lod.GetDynamicSceneManager(1)!;
        Assert.Same(_lod.SceneObject, near.SceneObject);
        Assert.Equal((500, 0), (near.EachBlockRange, near.InsideOffset));
        Assert.Equal((2000, 3), (far.EachBlockRange, far.InsideOffset));
        // Both managers exist from the start, but only the entered level is told to load; with no
        // configurations it is Loaded at once.
        Assert.Equal(LoadingState.Unloaded, near.State);
        Assert.Equal(LoadingState.Loaded, far.State);
    }

    [Fact]
    public void Moving_closer_leaves_the_far_level_then_enters_the_near_one()
    {
        _distance = 120;
        Initialize(Level(50), Level(200));
        // One frame is enough for the new decision, and the old level is left before the new one
        // is entered.
        _distance = 10;
        _module.World.Step();

        Assert.Equal(new[] { "enter 200", "exit 200", "enter 50" }, _events);
        Assert.Equal(LoadingState.Unloaded, _lod.GetDynamicSceneManager(1)!.State);
        Assert.Equal(LoadingState.Loaded, _lod.GetDynamicSceneManager(0)!.State);
    }

    [Fact]
    public void Levels_whose_ranges_share_an_integer_are_one_state_and_never_switch()
    {
        // 12.5 passes 12.2 but not 12.7, so index 1 is entered. Both ranges cut down to the
        // integer 12, which makes them the same state.
        _distance = 12.5f;
        Initialize(Level(12.2f), Level(12.7f));
        Assert.Equal(12.7f, CurrentRange);

        // Distance 0 selects index 0, yet neither the automatic decision nor the explicit call
        // below switches, since state 12 is already active.
        _distance = 0;
        _module.World.StepFrames(5);
        _lod.ChangeState(0);

        Assert.Equal(12.7f, CurrentRange);
        Assert.Equal(new[] { "enter 12.7" }, _events);
    }

    /// <summary>
    /// The two cases lie just past the end of two levels and just before the start.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void An_index_outside_the_levels_logs_the_range_error_and_keeps_the_level(int index)
    {
        Initialize(Level(50), Level(200));
        var before = _lod.CurrentState;

        _lod.ChangeState(index);

        Assert.Same(before, _lod.CurrentState);
        Assert.True(_module.Log.Contains("Index out of range. Length of LODData is 2", LogLevel.Error));
    }

    [Fact]
    public void With_a_switch_interval_of_one_second_the_level_is_decided_at_most_once_a_second()
    {
        _lod.SwitchInterValTime = 1;
        var decisions = new List<float>();
        // Flipped before it is used, so the start decision answers 100 and enters the 200 level;
        // the next ones answer 10, 100 and 10.
        var near = true;
        _lod.Initialize([Level(50), Level(200)], () =>
        {
            // Every decision asks for the distance; it answers the other level each time.
            decisions.Add(Time.RealtimeSinceStartup);
            near = !near;
            return near ? 10 : 100;
        }, () => Vector3.Zero);

        // Long enough to pass the third second, but not to reach a fourth timed decision.
        _module.World.StepFrames(190);

        // The start decision, then one a second: at about 1, 2 and 3 seconds.
        Assert.Equal(4, decisions.Count);
        // Starts at 2 so that only gaps between timed decisions are measured, not the one after
        // the start decision. The small tolerance absorbs float rounding of the clock.
        for (var k = 2; k < decisions.Count; k++)
        {
            Assert.True(decisions[k] - decisions[k - 1] >= 1f - 1e-4f, $"decisions at {decisions[k - 1]} and {decisions[k]} are less than a second apart");
        }

        Assert.Equal(new[] { "enter 200", "exit 200", "enter 50", "exit 50", "enter 200", "exit 200", "enter 50" }, _events);
    }

    [Fact]
    public void With_an_update_delay_of_two_seconds_nothing_is_refreshed_or_decided_before_it_ends()
    {
        _lod.UpdateDelayTime = 2;
        var stays = 0;
        var far = Level(200);
        far.OnStay = () => stays++;
        // The delay does not hold back the first level: 100 enters the far one inside Initialize.
        _distance = 100;
        Initialize(Level(50), far);
        _distance = 10;

        // 115 frames end just short of the two seconds, and the ten that follow carry the clock
        // past them.
        _module.World.StepFrames(115);
        Assert.Equal((0, 0), (stays, _focusAsked));
        Assert.Equal(200f, CurrentRange);

        _module.World.StepFrames(10);
        Assert.Equal(50f, CurrentRange);
        // The counter hangs on the far level only, so a positive value shows that it stayed at
        // least once after the delay before giving way.
        Assert.True(stays > 0);
    }

    [Fact]
    public void The_active_level_is_refreshed_around_the_focus_on_even_frames_and_stays_every_frame()
    {
        _lod.bAutoChangeState = false;
        var stays = 0;
        var level = Level(200);
        level.OnStay = () => stays++;
        Initialize(level);

        // Ten consecutive frames hold five even ones whichever parity they start on, hence ten
        // stays but five requests for the focus.
        _module.World.StepFrames(10);

        Assert.Equal(10, stays);
        Assert.Equal(5, _focusAsked);
    }

    [Fact]
    public void Without_automatic_decisions_the_level_stays_until_changed_by_hand()
    {
        _lod.bAutoChangeState = false;
        _distance = 100;
        Initialize(Level(50), Level(200));
        // An automatic decision would now pick the 50 level, so keeping 200 over five frames shows
        // that none was made.
        _distance = 10;
        _module.World.StepFrames(5);
        Assert.Equal(200f, CurrentRange);

        _lod.ChangeState(0);
        Assert.Equal(50f, CurrentRange);
    }

    [Fact]
    public void Missing_arguments_are_refused_with_their_errors_and_change_nothing()
    {
        // A valid level comes first, so that a refused call has something it could wrongly
        // replace.
        Initialize(Level(50));
        var state = _lod.CurrentState;

        _lod.Initialize(null, () => 0, () => Vector3.Zero);
        _lod.Initialize([Level(1)], null, () => Vector3.Zero);
        _lod.Initialize([Level(1)], () => 0, null);

        Assert.Same(state, _lod.CurrentState);
        Assert.Equal(
            new[] { "arrayLODData is null", "GetDistance delegate is null", "GetFocusPosition delegate is null" },
            _module.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Reset_destroys_the_streaming_managers_and_forgets_the_levels()
    {
        Initialize(Level(50), Level(200));
        // Fetched before Reset, which empties the levels they are looked up by.
        var managers = new[] { _lod.GetDynamicSceneManager(0)!, _lod.GetDynamicSceneManager(1)! };

        _lod.Reset();

        Assert.All(managers, m => Assert.True(m.IsDestroyed));
        Assert.Empty(_lod.SceneObject.GetComponents<DynamicSceneManager>());
        Assert.Empty(_lod.Levels);
        Assert.Null(_lod.CurrentState);
        Assert.False(_lod.IsInitialized);
        // Frames after a reset must run without a level and without throwing.
        _module.World.StepFrames(3);
    }

    [Fact]
    public void A_second_initialisation_replaces_the_levels_and_their_managers()
    {
        Initialize(Level(50), Level(200));
        var old = _lod.GetDynamicSceneManager(0)!;

        Initialize(Level(500));

        Assert.True(old.IsDestroyed);
        // Two managers existed before and one level was given, so a single component means both
        // old ones are gone already, with no frame run in between.
        Assert.Single(_lod.SceneObject.GetComponents<DynamicSceneManager>());
        Assert.Equal(500f, CurrentRange);
    }
}
