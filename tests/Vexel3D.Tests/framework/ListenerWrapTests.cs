/*
 * Checks which listeners a ListenerWrap calls when its list changes, nests or fails during a
 * dispatch. Build makes recording listeners for a scenario and registers those named in its list;
 * firing the wrap lets the acting listener run Apply on that same list, and _calls shows the order
 * that came of it. The module world supplies the log in which a listener's exception must appear,
 * since Fire is expected not to let it out.
 */
using Vexel.Runtime.Logging;

namespace Vexel3D.Tests;

/// <summary>
/// Changes made to a listener list while it is being fired. A scenario names the listeners in the list, the
/// listener that acts during its first call, what it does ("-x" removes x, "+x" registers x, "*" removes all)
/// and whether it throws afterwards; the expectation is every call of that one dispatch, in order.
/// </summary>
public sealed class ListenerWrapTests : IDisposable
{
    private readonly ModuleWorld _module = new();
    private readonly ListenerWrap _wrap = new();
    private readonly List<string> _calls = new();
    private readonly Dictionary<string, OnEvent> _listeners = new();

    public void Dispose() => _module.Dispose();

    /// <summary>
    /// Removing a listener that is still to come skips it, and removing one already called does not
    /// disturb the rest. An added listener goes to the end and is reached in the same dispatch, so
    /// "-b +b" gives "a c b" and "-a +a" calls a twice. Adding b while it is registered changes
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("a", "a", "", "a")]
    [InlineData("a", "a", "+d", "a d")]
    [InlineData("a", "a", "-a", "a")]
    [InlineData("a", "a", "-a +a", "a a")]
    [InlineData("a b c", "a", "-b", "a c")]
    [InlineData("a b c", "a", "-a", "a b c")]
    [InlineData("a b c", "a", "-c", "a b")]
    [InlineData("a b c", "a", "+d", "a b c d")]
    [InlineData("a b c", "a", "+b", "a b c")]
    [InlineData("a b c", "a", "-a +a", "a b c a")]
    [InlineData("a b c", "a", "-b +b", "a c b")]
    [InlineData("a b c", "a", "-b -c +c", "a c")]
    [InlineData("a b c", "a", "*", "a")]
    [InlineData("a b c", "a", "* +d", "a d")]
    [InlineData("a b c", "b", "-a", "a b c")]
    [InlineData("a b c", "b", "-c +d", "a b d")]
    [InlineData("a b c", "c", "-a +a", "a b c a")]
    public void A_change_made_during_a_dispatch_is_followed_by_the_rest_of_that_dispatch(
        string list, string actor, string change, string expected)
    {
        // Each scenario runs again with the actor throwing after its change: the calls must be the
        // same, with one logged error in place of none.
        foreach (var throws in new[] { false, true })
        {
            Build(list, actor, change, throws);

            var ex = Record.Exception(() => _wrap.Fire(1, new QMsg(1)));

            Assert.Null(ex);
            Assert.Equal(expected.Split(' '), _calls);
            Assert.Equal(throws ? 1 : 0, _module.Log.Messages(LogLevel.Error).Count(m => m.Contains("boom " + actor, StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void A_nested_dispatch_of_the_same_list_and_the_outer_one_each_call_a_listener_appended_in_the_nested_one()
    {
        Build("a b", "b", "+c", throws: false);
        // Lets the last listener fire the list only once; without it each nested dispatch would
        // start another and never end.
        var nested = false;
        _wrap.Add((key, msg) =>
        {
            if (!nested)
            {
                nested = true;
                _wrap.Fire(key, msg);
            }
        });

        _wrap.Fire(1, new QMsg(1));

        // Outer a, b (which appends c), then the nested dispatch from the last listener: a, b, c; then outer c.
        Assert.Equal(new[] { "a", "b", "a", "b", "c", "c" }, _calls);
    }

    [Fact]
    public void A_listener_failing_in_a_nested_dispatch_is_logged_once_and_the_outer_walk_goes_on()
    {
        var calls = new List<string>();
        var inner = new ListenerWrap();
        inner.Add((_, _) => throw new InvalidOperationException("inner boom"));
        inner.Add((_, _) => calls.Add("inner after"));
        _wrap.Add((key, msg) =>
        {
            calls.Add("outer");
            inner.Fire(key, msg);
            // Reached only if the inner Fire returns normally instead of passing its listener's
            // exception on.
            calls.Add("outer again");
        });
        _wrap.Add((_, _) => calls.Add("last"));

        _wrap.Fire(1, new QMsg(1));

        Assert.Equal(new[] { "outer", "inner after", "outer again", "last" }, calls);
        Assert.Single(_module.Log.Messages(LogLevel.Error), m => m.Contains("inner boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Count_follows_additions_and_removals_and_a_second_registration_of_a_callback_is_refused()
    {
        OnEvent a = (_, _) => { };
        OnEvent b = (_, _) => { };

        Assert.True(_wrap.Add(a));
        Assert.True(_wrap.Add(b));
        Assert.False(_wrap.Add(a));
        Assert.Equal(2, _wrap.Count);
        _wrap.Remove(a);
        // Removing a callback that is already gone must be harmless and leave the count at 1.
        _wrap.Remove(a);
        Assert.Equal(1, _wrap.Count);
        Assert.True(_wrap.Add(a));
        _wrap.RemoveAll();
        Assert.Equal(0, _wrap.Count);
        // Firing an empty list still returns true.
        Assert.True(_wrap.Fire(1, new QMsg(1)));
    }

    /// <summary>
    /// Resets the list, calls and log, so that one test can run several scenarios. Listeners are
    /// made for all four names, even those not in the list, because a change such as "+d" looks its
    /// listener up by name.
    /// </summary>
    private void Build(string list, string actor, string change, bool throws)
    {
        _wrap.RemoveAll();
        _calls.Clear();
        _listeners.Clear();
        _module.Log.Clear();
        var acted = false;
        foreach (var name in "a b c d".Split(' '))
        {
            _listeners[name] = (_, _) =>
            {
                _calls.Add(name);
                if (name != actor || acted)
                {
                    return;
                }

                // Set before the change and the throw, so the actor acts once even when it is
                // called again. Otherwise "-a +a" would append a anew on every call and the
                // dispatch would not end.
                acted = true;
                Apply(change);
                if (throws)
                {
                    throw new InvalidOperationException("boom " + name);
                }
            };
        }

        foreach (var name in list.Split(' '))
        {
            _wrap.Add(_listeners[name]);
        }
    }

    private void Apply(string change)
    {
        // An empty change must yield no steps; without the option, the split would give one empty
        // string and step[0] would throw.
        foreach (var step in change.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step == "*")
            {
                _wrap.RemoveAll();
            }
            else if (step[0] == '-')
            {
                _wrap.Remove(_listeners[step[1..]]);
            }
            else
            {
                _wrap.Add(_listeners[step[1..]]);
            }
        }
    }
}
