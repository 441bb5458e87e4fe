using BenchmarkDotNet.Attributes;
using Varnhold.Platform;

namespace Varnhold.Bench;

public class DamageTaker : Component
{
    public float Total;
    public void damage_is(float amount) => Total += amount;
}

public class Bystander : Component
{
    public int Count;
    public void idle() => Count++;
}

/// <summary>A named message against a direct delegate call to the same method.</summary>
[MemoryDiagnoser]
public class MessageBench
{
    const int Calls = 1000;
    static readonly Message DamageIs = Message.Get("damage_is");
    SceneObject _soldier = null!;
    Action<float> _direct = null!;

    [GlobalSetup]
    public void Setup()
    {
        var engine = BenchSetup.QuietEngine(1);
        _soldier = engine.CreateObject("soldier");
        _soldier.AddComponent<Bystander>();
        var taker = _soldier.AddComponent<DamageTaker>();
        _soldier.AddComponent<Bystander>();
        _direct = taker.damage_is;
        _soldier.SendMessage(DamageIs, 0f); // warm the dispatch cache
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void DirectDelegate()
    {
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
        for (int i = 0; i < Calls; i++) o.SendMessage("damage_is", 1f);
    }
}
