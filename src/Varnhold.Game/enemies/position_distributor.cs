using System.Collections;
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>A walking soldier as the distributors see it.</summary>
public interface IWanderingMover
{
    bool firing_mode_activated { get; }
    int recieve_pos_wand { get; set; }
    Vector3 target_transform { get; set; }
    void move_next_target();
}

/// <summary>A walking soldier being granted a firing position.</summary>
public interface IFiringMover
{
    void set_next_firing_pos_for_firing(Transform position, int index);
}

/// <summary>An assault soldier in its wandering phase.</summary>
public interface IAssaultWanderer
{
    void next_pos_is(Vector3 position, int index);
}

/// <summary>An assault soldier asking for an attacking position.</summary>
public interface IAttacker
{
    Transform? target_transform { get; set; }
    int mover_pos_number { get; set; }
    void move_to_next_pos();
    /// <summary>False once the soldier is gone, so a pending grant can be dropped.</summary>
    bool can_take_position { get; }
}

/// <summary>
/// Hands out wandering positions and, from its own copy of the firing positions, attacking
/// positions; one held flag per position so two soldiers are not sent to one spot.
/// </summary>
public class position_distributor : Component
{
    public Vector3[] wandering_pos = Array.Empty<Vector3>();
    public bool[] pos_free_lock_wand = Array.Empty<bool>();
    public int counter_wand;
    public Transform[] attacking_positions = Array.Empty<Transform>();
    public bool[] attacking_free_poses = Array.Empty<bool>();
    public int counter_attack_pos;
    public int counter;

    // Soldiers waiting for a wandering spot while every one is held.
    readonly WaitingList<IWanderingMover> _waitingWand = new();
    // Assault soldiers past the draws served at once: one candidate a frame each, as give_position
    // does, kept in a list so a long fight allocates nothing per request.
    readonly WaitingList<IAttacker> _waitingAttack = new();

    protected override void OnFirstFrame() => EnsureTables();

    /// <summary>Soldiers waiting for a wandering spot while every one is held.</summary>
    internal int WaitingForWandering => _waitingWand.Count;

    protected override void OnFrame()
    {
        _waitingWand.Retry(this, Time.FrameCount, static (d, mover, previous) => d.TryWandering(mover, previous));
        _waitingAttack.Retry(this, Time.FrameCount, static (d, attacker, previous) => d.TryAttacking(attacker, previous));
    }

    /// <summary>Builds the held flags; a request that arrives before the first frame builds them first.</summary>
    void EnsureTables()
    {
        if (pos_free_lock_wand.Length != wandering_pos.Length) pos_free_lock_wand = new bool[wandering_pos.Length];
        if (attacking_positions.Length == 0)
        {
            var dest = Engine.FindWithTag("dest_pos")?.GetComponent<dest_positions>();
            if (dest != null) attacking_positions = (Transform[])dest.dest_pos.Clone();
        }
        if (attacking_free_poses.Length != attacking_positions.Length) attacking_free_poses = new bool[attacking_positions.Length];
    }

    public void get_random_position(IWanderingMover mover, int previous)
    {
        EnsureTables();
        if (wandering_pos.Length == 0) return;
        if (Array.IndexOf(pos_free_lock_wand, false) < 0)
        {
            // Every spot is held: keep asking, one candidate a frame, as attacking positions do.
            _waitingWand.Add(mover, previous, Time.FrameCount);
            return;
        }
        while (!TryWandering(mover, previous)) { }
    }

    /// <summary>One draw; a free spot is granted, a held one is not.</summary>
    bool TryWandering(IWanderingMover mover, int previous)
    {
        counter_wand = Random.Range(0, wandering_pos.Length);
        if (pos_free_lock_wand[counter_wand]) return false;
        if (previous != -1) release_wand_pos(previous);
        pos_free_lock_wand[counter_wand] = true;
        // An alarmed soldier keeps the spot held without being sent there.
        if (mover.firing_mode_activated) return true;
        mover.recieve_pos_wand = counter_wand;
        mover.target_transform = wandering_pos[counter_wand];
        mover.move_next_target();
        return true;
    }

    public void get_random_pos_2(IAssaultWanderer mover, int previous)
    {
        EnsureTables();
        if (wandering_pos.Length == 0) return;
        counter_wand = Random.Range(0, wandering_pos.Length);
        if (previous != -1) release_wand_pos(previous);
        mover.next_pos_is(wandering_pos[counter_wand], counter_wand);
    }

    public void get_random_attacking_pos_2(IAttacker attacker, int previous)
    {
        EnsureTables();
        if (attacking_positions.Length == 0) return;
        counter_attack_pos = Random.Range(0, attacking_positions.Length);
        counter++;
        while (true)
        {
            if (!attacking_free_poses[counter_attack_pos] && counter < 5)
            {
                GrantAttacking(attacker, previous, counter_attack_pos);
                return;
            }
            if (attacking_free_poses[counter_attack_pos] && counter <= 4)
            {
                counter++;
                counter_attack_pos = Random.Range(0, attacking_positions.Length);
                continue;
            }
            _waitingAttack.Add(attacker, previous, Time.FrameCount);
            return;
        }
    }

    /// <summary>The same one-candidate-a-frame retry as a timed routine, for scene events; the distributor itself queues the request instead.</summary>
    public IEnumerator give_position(IAttacker attacker, int previous)
    {
        yield return null;
        counter_attack_pos = Random.Range(0, attacking_positions.Length);
        while (true)
        {
            // A soldier that died while waiting leaves the position free.
            if (!attacker.can_take_position) yield break;
            if (!attacking_free_poses[counter_attack_pos])
            {
                GrantAttacking(attacker, previous, counter_attack_pos);
                yield break;
            }
            counter_attack_pos = Random.Range(0, attacking_positions.Length);
            yield return null;
        }
    }

    /// <summary>One candidate for a waiting attacker; true when it is granted, or when the soldier is gone (its position stays free).</summary>
    bool TryAttacking(IAttacker attacker, int previous)
    {
        if (!attacker.can_take_position) return true;
        counter_attack_pos = Random.Range(0, attacking_positions.Length);
        if (attacking_free_poses[counter_attack_pos]) return false;
        GrantAttacking(attacker, previous, counter_attack_pos);
        return true;
    }

    void GrantAttacking(IAttacker attacker, int previous, int index)
    {
        if (previous != -1) release_attacking_pos(previous);
        attacking_free_poses[index] = true;
        attacker.target_transform = attacking_positions[index];
        attacker.mover_pos_number = index;
        attacker.move_to_next_pos();
    }

    public void release_wand_pos(int index)
    {
        if (index >= 0 && index < pos_free_lock_wand.Length) pos_free_lock_wand[index] = false;
    }

    public void release_attacking_pos(int index)
    {
        if (index >= 0 && index < attacking_free_poses.Length) attacking_free_poses[index] = false;
    }
}

/// <summary>Firing positions for the walking troops, with their own held flags.</summary>
public class dest_positions : Component
{
    /// <summary>The firing-position objects; each carries a target_properties.</summary>
    public Transform[] dest_pos = Array.Empty<Transform>();
    public bool[] pos_free_lock_fired = Array.Empty<bool>();
    public int counter_fired;

    // Soldiers waiting for a firing position while every one is held.
    readonly WaitingList<IFiringMover> _waiting = new();

    protected override void OnFirstFrame() => EnsureTable();

    protected override void OnFrame() => _waiting.Retry(this, Time.FrameCount, static (d, mover, previous) => d.TryFiring(mover, previous));

    void EnsureTable()
    {
        if (pos_free_lock_fired.Length != dest_pos.Length) pos_free_lock_fired = new bool[dest_pos.Length];
    }

    public void get_random_position_for_firing(IFiringMover mover, int previous)
    {
        EnsureTable();
        if (dest_pos.Length == 0) return;
        if (Array.IndexOf(pos_free_lock_fired, false) < 0) { _waiting.Add(mover, previous, Time.FrameCount); return; }
        while (!TryFiring(mover, previous)) { }
    }

    /// <summary>One draw; a free position is granted, a held one is not.</summary>
    bool TryFiring(IFiringMover mover, int previous)
    {
        counter_fired = Random.Range(0, dest_pos.Length);
        if (pos_free_lock_fired[counter_fired]) return false;
        if (previous >= 0 && previous < pos_free_lock_fired.Length) pos_free_lock_fired[previous] = false;
        pos_free_lock_fired[counter_fired] = true;
        mover.set_next_firing_pos_for_firing(dest_pos[counter_fired], counter_fired);
        return true;
    }
}

/// <summary>What kind of cover a firing position is.</summary>
public class target_properties : Component
{
    public Vector3 pillar_new_destination;
    public bool is_pillar;
    public bool is_blocker;

    public Vector3 get_pillar_new_destination() => pillar_new_destination;
}

/// <summary>
/// Position requests that found every spot held. Each is retried with one candidate a frame from the
/// frame after it was made, and dropped once its soldier is gone. Kept in a list rather than one
/// routine per request so a crowded field allocates nothing while it waits.
/// </summary>
sealed class WaitingList<TMover> where TMover : class
{
    struct Entry { public TMover Mover; public int Previous; public int Frame; public int Life; }
    readonly List<Entry> _entries = new(16);

    public int Count => _entries.Count;

    /// <summary>
    /// Queues a request. A soldier already waiting keeps its one place: it asks again each time it
    /// finishes looking around, and two grants would leave the first spot held for ever.
    /// </summary>
    public void Add(TMover mover, int previous, int frame)
    {
        foreach (var e in _entries) if (ReferenceEquals(e.Mover, mover)) return;
        _entries.Add(new Entry { Mover = mover, Previous = previous, Frame = frame, Life = LifeOf(mover) });
    }

    static int LifeOf(TMover mover) => mover is Component c && Component.Exists(c) ? c.SceneObject.ReuseCount : 0;

    public void Retry<TOwner>(TOwner owner, int frame, Func<TOwner, TMover, int, bool> tryGrant)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Frame >= frame) continue;
            // A soldier that fell and came back from the pool is another soldier: its old request is void.
            if ((e.Mover is Component c && (!Component.Exists(c) || c.SceneObject.ReuseCount != e.Life)) || tryGrant(owner, e.Mover, e.Previous))
                _entries.RemoveAt(i--);
        }
    }
}
