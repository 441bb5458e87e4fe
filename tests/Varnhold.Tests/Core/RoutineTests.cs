using System.Collections;
using Varnhold.Platform;

namespace Varnhold.Tests.Core;

/// <summary>Timed routines: each component's own list of them, and routines started without a handle on reused records.</summary>
public class RoutineTests
{
    readonly Engine _engine = new(new EngineOptions { Seed = 1, Log = new DebugLog { WriteToConsole = false } });

    sealed class Runner : Component { }

    /// <summary>Counts its steps each frame; can be started again from the beginning.</summary>
    sealed class Steps : IEnumerator
    {
        public int Count;
        readonly int _length;
        public Steps(int length = int.MaxValue) { _length = length; }
        public Steps Begin() { Count = 0; return this; }
        public object? Current => null;
        public bool MoveNext() => ++Count < _length;
        public void Reset() => Begin();
    }

    static IEnumerator Forever(List<int> ticks, int id)
    {
        while (true) { ticks.Add(id); yield return null; }
    }

    Runner Make(out SceneObject o)
    {
        o = _engine.CreateObject("o");
        return o.AddComponent<Runner>();
    }

    [Fact]
    public void Stopping_one_routine_of_several_leaves_the_others_running()
    {
        var r = Make(out _);
        var ticks = new List<int>();
        var first = r.StartRoutine(Forever(ticks, 1));
        var middle = r.StartRoutine(Forever(ticks, 2));
        var last = r.StartRoutine(Forever(ticks, 3));
        r.StopRoutine(middle);
        ticks.Clear();
        _engine.Step(1 / 60f);
        Assert.Equal(new[] { 1, 3 }, ticks);
        Assert.True(middle.IsDone);
        Assert.False(first.IsDone || last.IsDone);

        // The newest and then all the rest.
        r.StopRoutine(last);
        r.StopAllRoutines();
        ticks.Clear();
        _engine.Step(1 / 60f);
        Assert.Empty(ticks);
        Assert.True(first.IsDone && last.IsDone);
    }

    public enum Ending { RunsOut, StopAll, Deactivated, Destroyed }

    [Theory]
    [InlineData(Ending.RunsOut)]
    [InlineData(Ending.StopAll)]
    [InlineData(Ending.Deactivated)]
    [InlineData(Ending.Destroyed)]
    public void A_routine_started_without_a_handle_ends_as_any_other_and_its_iterator_can_start_again(Ending ending)
    {
        var r = Make(out var o);
        var steps = new Steps(length: ending == Ending.RunsOut ? 3 : int.MaxValue);
        r.StartPooledRoutine(steps.Begin());
        Assert.Equal(1, steps.Count); // at once, up to its first wait
        _engine.RunFrames(2);
        Assert.Equal(3, steps.Count);
        switch (ending)
        {
            case Ending.StopAll: r.StopAllRoutines(); break;
            case Ending.Deactivated: o.SetActive(false); break;
            case Ending.Destroyed: _engine.Destroy(o); break;
        }
        if (ending == Ending.Destroyed)
        {
            // A destroyed object goes at the end of the next frame, so its routine takes one more step.
            _engine.RunFrames(3);
            Assert.Equal(4, steps.Count);
            return;
        }
        if (ending == Ending.Deactivated) o.SetActive(true);

        // Started again at once, before the engine has put the old record back: only the new run steps it.
        r.StartPooledRoutine(steps.Begin());
        _engine.RunFrames(2);
        Assert.Equal(3, steps.Count);
    }

    [Fact]
    public void Reused_records_never_touch_a_routine_someone_holds()
    {
        var r = Make(out _);
        var ticks = new List<int>();
        // More short routines than there are spare records, all ending while a held one runs on.
        var held = r.StartRoutine(Forever(ticks, 1));
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < 40; i++) r.StartPooledRoutine(new Steps(length: 2).Begin());
            _engine.RunFrames(2);
        }
        Assert.False(held.IsDone);
        ticks.Clear();
        _engine.Step(1 / 60f);
        Assert.Equal(new[] { 1 }, ticks);
        r.StopRoutine(held);
        _engine.Step(1 / 60f);
        Assert.True(held.IsDone);
        Assert.Equal(0, _engine.Routines.Count);
    }

    [Fact]
    public void A_routine_started_without_a_handle_on_an_inactive_object_never_runs()
    {
        var r = Make(out var o);
        o.SetActive(false);
        var steps = new Steps();
        r.StartPooledRoutine(steps.Begin());
        o.SetActive(true);
        _engine.RunFrames(3);
        Assert.Equal(0, steps.Count);
    }
}
