/*
 * Checks calls made later by method name: which method a name finds on a component, and what
 * happens with the value it returns. The two component classes write a line for each method
 * reached, and the derived one overrides, inherits and adds methods to cover the different
 * lookups. The tests queue the calls, run frames until they are due, then compare those lines and
 * the engine's log.
 */
using System.Collections;
using Varnhold.Platform;

namespace Varnhold.Tests.Core;

public class DelayedCallBase : Component
{
    public List<string> Calls = new();
    public virtual void again() => Calls.Add("base again");
    /// <summary>
    /// Private and declared on the base: reflection on the derived type does not return such a
    /// method, so the lookup has to search the base type as well.
    /// </summary>
    void hidden() => Calls.Add("hidden");
    public void inherited() => Calls.Add("inherited");
}

public class DelayedCallTarget : DelayedCallBase
{
    public override void again() => Calls.Add("override again");
    /// <summary>
    /// Calling an iterator method runs none of its body. The first line appears only if the
    /// returned routine is started, the second only if it is resumed after the yield.
    /// </summary>
    public IEnumerator walk()
    {
        Calls.Add("walk starts");
        yield return null;
        Calls.Add("walk goes on");
    }
    public int counted() { Calls.Add("counted"); return 4; }
    public string named() { Calls.Add("named"); return "x"; }
    public void takes(int n) => Calls.Add("takes " + n);
    public void boom() => throw new InvalidOperationException("no ammunition");
}

/// <summary>Delayed calls by method name: which method a name reaches and what its answer does.</summary>
public class DelayedCallTests
{
    /// <summary>
    /// Kept in a field so that the tests can read the errors the engine logs.
    /// </summary>
    readonly DebugLog _log = new() { WriteToConsole = false };
    readonly Engine _engine;
    public DelayedCallTests() => _engine = new(new EngineOptions { Seed = 1, Log = _log });

    [Theory]
    [InlineData("again", new[] { "override again" })]
    [InlineData("hidden", new[] { "hidden" })]
    [InlineData("inherited", new[] { "inherited" })]
    [InlineData("walk", new[] { "walk starts", "walk goes on" })] // a routine's method starts the routine
    [InlineData("counted", new[] { "counted" })]
    [InlineData("named", new[] { "named" })]
    public void A_named_call_reaches_the_method_the_object_answers_with(string method, string[] expected)
    {
        var t = _engine.CreateObject("t").AddComponent<DelayedCallTarget>();
        t.Invoke(method, 0.1f);
        // Too few frames for the 0.1 second delay; the ten that follow are enough. The exact list
        // also proves that the call is not repeated.
        _engine.RunFrames(3);
        Assert.Empty(t.Calls);
        _engine.RunFrames(10);
        Assert.Equal(expected, t.Calls);
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Repeating_calls_of_two_objects_stay_their_own_and_a_failing_one_is_logged()
    {
        var a = _engine.CreateObject("a").AddComponent<DelayedCallTarget>();
        var b = _engine.CreateObject("b").AddComponent<DelayedCallBase>();
        a.InvokeRepeating("again", 0f, 0.5f);
        b.InvokeRepeating("again", 0f, 0.5f);
        a.Invoke("boom", 0f);
        a.Invoke("takes", 0f); // only methods without parameters can be called by name
        _engine.RunFrames(61);
        // Three calls are those due at 0, 0.5 and 1 second. The same name must lead to each
        // object's own method, and the failing call must not stop the repeating ones.
        Assert.Equal(Enumerable.Repeat("override again", 3), a.Calls);
        Assert.Equal(Enumerable.Repeat("base again", 3), b.Calls);
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("no ammunition", StringComparison.Ordinal));
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("takes", StringComparison.Ordinal));
    }
}
