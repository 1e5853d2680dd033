/*
 * Checks how tweens move values over the frames of a World: easing, loops, delays, killing,
 * pausing and their order against tasks. A test creates a tween from a getter, a setter, an end
 * value and a duration, adds options by chained calls, steps frames and compares the value with
 * the one worked out by hand. Tweens are created without naming a world, so the fixture's world
 * has to exist first. One frame is 0.25 s, so most one-second tweens end with the fourth frame.
 */
using System.Numerics;
using Vexel.Runtime.Loop;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;
using Vexel.Runtime.Timing;
using Vexel.Runtime.Tweening;

namespace Vexel.Runtime.Tests.Tweening;

/// <summary>
/// The test framework creates a new instance for each test case and disposes it afterwards, so
/// tweens and time settings do not carry over between cases.
/// </summary>
public sealed class TweenTests : IDisposable
{
    // Quarter steps of a one-second tween: 0.25 s per frame.
    private readonly World _world = new(new SteppingClock(0.25));

    public TweenTests()
    {
        // The world must not clamp the long test frames.
        _world.Time.MaximumDeltaTime = 1.0;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// At half time InQuad gives 0.5² = 0.25 and OutQuad 1 - 0.5² = 0.75. InOutQuad at a quarter
    /// gives 2 · 0.25² = 0.125. OutBack overshoots on its way, so its row checks that it still
    /// lands on 100.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 1, 25f)]
    [InlineData(Ease.Linear, 2, 50f)]
    [InlineData(Ease.Linear, 4, 100f)]
    [InlineData(Ease.InQuad, 2, 25f)]
    [InlineData(Ease.OutQuad, 2, 75f)]
    [InlineData(Ease.InOutQuad, 1, 12.5f)]
    [InlineData(Ease.OutBack, 4, 100f)]
    public void A_float_tween_has_its_eased_value_at_quarter_half_and_end(Ease ease, int frames, float expected)
    {
        var value = 0f;
        Tweens.To(() => value, v => value = v, 100f, 1f).SetEase(ease);
        _world.StepFrames(frames);
        Assert.Equal(expected, value, 3);
    }

    [Fact]
    public void Completion_runs_once_at_the_end_and_the_tween_leaves_the_system()
    {
        var value = 0f;
        var completions = 0;
        var tween = Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => completions++);
        // Three frames reach 0.75 s, short of the end. The next three run past it, so the later
        // count also shows that surplus frames do not complete the tween again.
        _world.StepFrames(3);
        Assert.Equal(0, completions);
        Assert.True(tween.IsPlaying);

        _world.StepFrames(3);
        Assert.Equal(1, completions);
        Assert.Equal(1f, value);
        Assert.True(tween.IsComplete);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// Starts at 10 and not 0, so a loop that jumped back to zero would be noticed.
    /// </summary>
    [Fact]
    public void A_restart_loop_jumps_back_to_the_start_value_at_every_loop()
    {
        var value = 10f;
        var steps = 0;
        var completed = false;
        Tweens.To(() => value, v => value = v, 20f, 1f).SetEase(Ease.Linear).SetLoops(3).OnStepComplete(() => steps++).OnComplete(() => completed = true);

        _world.StepFrames(2);
        Assert.Equal(15f, value, 3);
        // Five frames make 1.25 s: one loop is finished and the second is a quarter through, which
        // gives 10 + 0.25 · 10 = 12.5.
        _world.StepFrames(3);
        Assert.Equal(12.5f, value, 3);
        Assert.Equal(1, steps);
        // Twelve frames make exactly three loops. The last one counts as a step too, and the value
        // rests at the end instead of jumping back to 10.
        _world.StepFrames(7);
        Assert.Equal(20f, value, 3);
        Assert.Equal(3, steps);
        Assert.True(completed);
    }

    [Fact]
    public void An_endless_loop_keeps_restarting_until_killed()
    {
        var alpha = 1f;
        var tween = Tweens.To(() => alpha, a => alpha = a, 0f, 1f).SetEase(Ease.Linear).SetLoops(-1);
        // 41 frames are 10.25 s, so ten loops are complete and alpha has gone a quarter of the way
        // from 1 to 0.
        _world.StepFrames(41);
        Assert.Equal(0.75f, alpha, 3);
        Assert.Equal(10, tween.CompletedLoops);
        Assert.True(tween.IsPlaying);

        tween.Kill();
        _world.StepFrames(2);
        Assert.Equal(0.75f, alpha, 3);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Kill_without_completion_stops_where_it_is_and_runs_no_completion()
    {
        var value = 0f;
        var completed = false;
        var tween = Tweens.To(() => value, v => value = v, 100f, 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
        _world.StepFrames(1);
        tween.Kill();
        _world.StepFrames(4);
        Assert.Equal(25f, value, 3);
        Assert.False(completed);
        Assert.False(tween.IsComplete);
    }

    /// <summary>
    /// Kill with complete: true acts at once, with no frame stepped in between. A second call finds
    /// the tween already finished and must not run the callback again.
    /// </summary>
    [Fact]
    public void Kill_with_completion_jumps_to_the_end_and_runs_the_completion()
    {
        var value = 0f;
        var completed = 0;
        var tween = Tweens.To(() => value, v => value = v, 100f, 1f).OnComplete(() => completed++);
        _world.StepFrames(1);
        tween.Kill(complete: true);
        Assert.Equal(100f, value);
        Assert.Equal(1, completed);
        tween.Kill(complete: true);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// One loop is a single leg, so two loops go there and back in 2 s. After 1.5 s the value is
    /// halfway down at 4, and at the end it is back at the start, not at 8.
    /// </summary>
    [Fact]
    public void Yoyo_loops_go_back_to_the_start_on_every_second_loop()
    {
        var value = 0f;
        Tweens.To(() => value, v => value = v, 8f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        _world.StepFrames(6);
        Assert.Equal(4f, value, 3);
        _world.StepFrames(2);
        Assert.Equal(0f, value, 3);
    }

    [Fact]
    public void The_start_value_is_read_when_the_tween_first_plays_after_its_delay()
    {
        var value = 0f;
        Tweens.To(() => value, v => value = v, 100f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        _world.StepFrames(1);
        // Changes the value while the delay is still running. The third frame is 0.25 s past the
        // delay, so the value is 50 + 0.25 · 50 = 62.5; a start value read at creation would have
        // given 25.
        value = 50f;
        _world.StepFrames(2);
        Assert.Equal(62.5f, value, 3);
    }

    [Fact]
    public void Vectors_and_colours_tween_component_wise()
    {
        var position = Vector3.Zero;
        var colour = new Color(1, 1, 1, 1);
        Tweens.To(() => position, p => position = p, new Vector3(4, 8, -4), 1f).SetEase(Ease.Linear);
        Tweens.To(() => colour, c => colour = c, new Color(0, 0, 0, 0), 1f).SetEase(Ease.Linear);
        _world.StepFrames(2);
        Assert.Equal(new Vector3(2, 4, -2), position);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), colour);
    }

    [Fact]
    public void Anchored_x_alpha_and_size_helpers_change_only_their_part()
    {
        var anchored = new Vector2(-320, 40);
        var colour = new Color(0.2f, 0.4f, 0.6f, 1f);
        var size = new Vector2(20, 20);
        Tweens.ToX(() => anchored, a => anchored = a, 0f, 1f).SetEase(Ease.Linear);
        Tweens.ToAlpha(() => colour, c => colour = c, 0f, 1f).SetEase(Ease.Linear);
        // The end value size * 3f is worked out here, once, as (60, 60), so halfway from 20 is 40.
        Tweens.To(() => size, s => size = s, size * 3f, 1f).SetEase(Ease.Linear);
        // Changes Y after the tween was created. Were the whole vector captured then and written
        // back, Y would return to 40.
        anchored.Y = 55;
        _world.StepFrames(2);
        Assert.Equal(new Vector2(-160, 55), anchored);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), colour);
        Assert.Equal(new Vector2(40, 40), size);
    }

    [Fact]
    public void Transform_tweens_stop_by_target_and_when_the_object_is_destroyed()
    {
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        a.TweenLocalPosition(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        b.TweenLocalScale(3f, 1f).SetEase(Ease.Linear);
        _world.StepFrames(1);
        // KillTweens returns the number of tweens it stopped. The position stays at 2.5, a quarter
        // of the way to 10.
        Assert.Equal(1, a.KillTweens());
        // Nobody kills this tween by hand: destroying its object must be enough to bring
        // ActiveCount to zero.
        EngineObject.DestroyImmediate(b.SceneObject);
        _world.StepFrames(2);
        Assert.Equal(new Vector3(2.5f, 0, 0), a.LocalPosition);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Tweens_advance_after_the_per_frame_tasks_of_the_same_frame()
    {
        var value = 0f;
        var seenByTask = new List<float>();
        var host = new SceneObject("Host").AddComponent<TaskHost>();
        host.StartTask(Watch());
        Tweens.To(() => value, v => value = v, 100f, 1f).SetEase(Ease.Linear);
        _world.StepFrames(3);

        // Each frame the task sees the value before that frame's tween step.
        Assert.Equal([0f, 25f, 50f], seenByTask);
        Assert.Equal(75f, value);

        System.Collections.IEnumerator Watch()
        {
            while (true)
            {
                // Yields before reading, so the run inside StartTask adds nothing and the list
                // holds one value per frame.
                yield return null;
                seenByTask.Add(value);
            }
        }
    }

    /// <summary>
    /// Compares three tweens under one clock: one on game time, one that ignores the time scale,
    /// and one held by Pause.
    /// </summary>
    [Fact]
    public void With_game_time_paused_only_real_time_tweens_move_and_a_paused_tween_waits()
    {
        float game = 0f, real = 0f, paused = 0f;
        Tweens.To(() => game, v => game = v, 100f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => real, v => real = v, 100f, 1f).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale: true);
        var held = Tweens.To(() => paused, v => paused = v, 100f, 1f).SetEase(Ease.Linear);
        held.Pause();
        _world.Time.TimeScale = 0;
        _world.StepFrames(2);
        Assert.Equal((0f, 50f, 0f), (game, real, paused));

        _world.Time.TimeScale = 1;
        held.Play();
        _world.StepFrames(1);
        // The held tween goes on from where it stood, so after one frame it is at 25 like the
        // game-time one, while the real-time tween has had three frames.
        Assert.Equal((25f, 75f, 25f), (game, real, paused));
    }

    [Fact]
    public void An_endless_tween_skips_the_loops_a_long_stall_missed()
    {
        var value = 0f;
        var steps = 0;
        // Runs on real time because game time is capped at 1 s per frame, which would allow only
        // about 100 loops of 0.01 s.
        var tween = Tweens.To(() => value, v => value = v, 1f, 0.01f).SetEase(Ease.Linear).SetLoops(-1).SetUpdate(ignoreTimeScale: true).OnStepComplete(() => steps++);
        ((SteppingClock)_world.Clock).Step = 1000.005;
        _world.StepFrames(1);
        // The stall spans about 100,000 loops. The counter must jump ahead by nearly that many
        // while the callback runs at most three times, so a long pause does not set off a flood of
        // callbacks.
        Assert.True(steps <= 3);
        Assert.True(tween.CompletedLoops >= 99_990);
        Assert.InRange(value, 0f, 1f);
    }

    [Fact]
    public void A_setter_that_throws_stops_its_tween_and_is_logged()
    {
        using var log = Vexel.Runtime.Logging.LogCapture.Begin();
        var tween = Tweens.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        // The exception must not come out of StepFrames; it ends the tween and goes to the log.
        _world.StepFrames(1);
        Assert.False(tween.IsActive);
        Assert.True(log.Contains("boom"));
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
    }

    /// <summary>
    /// Lists the values from the enum itself, so an ease added later is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<Ease> AllEases() => new(Enum.GetValues<Ease>());

    /// <summary>
    /// Empty because the test needs nothing but a behaviour on which to start its task.
    /// </summary>
    private sealed class TaskHost : Behaviour
    {
    }
}
