/*
 * Compares three ways to reach one damage method: through a delegate, through a message handle
 * looked up beforehand, and through the message's name as text. Setup loads one object with twelve
 * components and has it learn nine other messages before the measured one. The benchmarks share
 * that object, and the delegate is bound to the DamageTaker on it, so the three loops end in the
 * same work.
 */
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Varnhold.Platform;

namespace Varnhold.Bench;

public class DamageTaker : Component
{
    /// <summary>
    /// Adding 1 to a float stops changing it at 16,777,216, so after a long run this is no count of
    /// calls.
    /// </summary>
    public float Total;
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void damage_is(float amount) => Total += amount;
}

public class Bystander : Component
{
    public int Count;
    public void idle() => Count++;
    public void look_around() => Count++;
    public void stand(int how) => Count += how;
}

// Eleven more kinds, so the soldier carries twelve components and knows ten messages.
public class Part1 : Component { public int N; public void reload() => N++; public void set_spawn_id(int id) => N = id; }
public class Part2 : Component { public int N; public void start_shooting() => N++; }
public class Part3 : Component { public int N; public void stop_shooting() => N++; }
public class Part4 : Component { public float N; public void hit_area(float f) => N += f; }
public class Part5 : Component { public int N; public void golden_shot() => N++; }
/// <summary>
/// From here on the parts have no message methods and only bring up the component count.
/// </summary>
public class Part6 : Component { public int N; }
public class Part7 : Component { public int N; }
public class Part8 : Component { public int N; }
public class Part9 : Component { public int N; }
public class Part10 : Component { public int N; }

/// <summary>
/// A named message to a soldier of 12 components that has learned 10 messages, against a call
/// through a delegate to the same (not inlined) method. Target: at most 1.5 × the delegate, 0 B.
/// </summary>
[MemoryDiagnoser]
public class MessageBench
{
    /// <summary>
    /// Used both as loop length and as OperationsPerInvoke; the two must agree for the reported
    /// time to be that of one call.
    /// </summary>
    const int Calls = 1000;
    static readonly Message DamageIs = Message.Get("damage_is");
    static readonly Message[] Learned =
    {
        Message.Get("idle"), Message.Get("look_around"), Message.Get("reload"), Message.Get("start_shooting"),
        Message.Get("stop_shooting"), Message.Get("golden_shot"), Message.Get("set_spawn_id"), Message.Get("hit_area"),
        Message.Get("stand"),
    };
    SceneObject _soldier = null!;
    Action<float> _direct = null!;

    [GlobalSetup]
    public void Setup()
    {
        var engine = BenchSetup.QuietEngine(1);
        _soldier = engine.CreateObject("soldier");
        _soldier.AddComponent<Bystander>();
        _soldier.AddComponent<Part1>();
        _soldier.AddComponent<Part2>();
        _soldier.AddComponent<Part3>();
        _soldier.AddComponent<Part4>();
        _soldier.AddComponent<Part5>();
        var taker = _soldier.AddComponent<DamageTaker>();
        _soldier.AddComponent<Part6>();
        _soldier.AddComponent<Part7>();
        _soldier.AddComponent<Part8>();
        _soldier.AddComponent<Part9>();
        _soldier.AddComponent<Part10>();
        // Ten parts plus Bystander and DamageTaker make 12; a different count would change what is
        // measured, so setup stops.
        if (_soldier.Components.Count != 12) throw new InvalidOperationException("twelve components");
        _direct = taker.damage_is;
        // Learn the other nine first, so damage_is comes last of ten.
        foreach (var m in Learned) _soldier.HasReceiver(m);
        // Sending 0 delivers the message once before measuring and leaves Total unchanged.
        _soldier.SendMessage(DamageIs, 0f);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void DirectDelegate()
    {
        // The local copy keeps the field read out of the loop.
        var d = _direct;
        for (int i = 0; i < Calls; i++) d(1f);
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void NamedMessage()
    {
        var o = _soldier;
        for (int i = 0; i < Calls; i++) o.SendMessage(DamageIs, 1f);
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void NamedMessageByText()
    {
        var o = _soldier;
        // Same target and argument as NamedMessage, so the difference between them is the cost of
        // starting from text.
        for (int i = 0; i < Calls; i++) o.SendMessage("damage_is", 1f);
    }
}
