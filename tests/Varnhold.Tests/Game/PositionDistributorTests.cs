/*
 * Checks how position_distributor and dest_positions share out a limited set of places among
 * soldiers, so that one place has one holder. Fakes stand in for the soldiers: they record what
 * they are granted and never walk. A request passes the index the soldier holds, or -1 for none,
 * and is either granted at once or left waiting and served in later frames. The tests read the
 * public lock arrays, where true means held.
 */
using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Game;

public class FakeWalker : Component, IWanderingMover, IFiringMover
{
    public bool firing_mode_activated { get; set; }
    /// <summary>
    /// Written by the distributor when it grants a wandering position; -1 means that none is held.
    /// </summary>
    public int recieve_pos_wand { get; set; } = -1;
    public Vector3 target_transform { get; set; }
    public int Moves;
    /// <summary>
    /// Grants are kept in order, so the last entry is the position held now.
    /// </summary>
    public readonly List<int> FiringGrants = new();
    public void move_next_target() => Moves++;
    /// <summary>
    /// Notes only the index; the fake does not move, and a test hands the index back itself.
    /// </summary>
    public void set_next_firing_pos_for_firing(Transform position, int index) => FiringGrants.Add(index);
}

public class FakeAssault : Component, IAssaultWanderer, IAttacker
{
    public readonly List<int> Offered = new();
    public Transform? target_transform { get; set; }
    public int mover_pos_number { get; set; } = -1;
    public int Grants;
    public bool Alive = true;
    /// <summary>
    /// The distributor asks this before it completes a grant; clearing Alive plays a soldier that
    /// died while waiting.
    /// </summary>
    public bool can_take_position => Alive;
    public void next_pos_is(Vector3 position, int index) => Offered.Add(index);
    public void move_to_next_pos() => Grants++;
}

public class PositionDistributorTests
{
    /// <summary>
    /// The fixed seed makes the random draws the same on each run.
    /// </summary>
    readonly Engine _engine = new(new EngineOptions { Seed = 11, Log = new DebugLog { WriteToConsole = false } });
    readonly position_distributor _dist;
    readonly dest_positions _dest;

    public PositionDistributorTests()
    {
        // Six firing positions here and five wandering ones below; tests create one or two
        // soldiers more than that to fill a list and leave someone waiting.
        var firing = Enumerable.Range(0, 6).Select(i => _engine.CreateObject($"fire{i}").Transform).ToArray();
        var d = _engine.CreateObject("dest"); d.Tag = "dest_pos";
        _dest = d.AddComponent<dest_positions>(x => x.dest_pos = firing);
        var w = _engine.CreateObject("wand"); w.Tag = "dest_wand";
        _dist = w.AddComponent<position_distributor>(x => x.wandering_pos = Enumerable.Range(0, 5).Select(i => new Vector3(i, 0, 0)).ToArray());
        _engine.Step(1 / 60f);
    }

    T Make<T>() where T : Component, new() => _engine.CreateObject("soldier").AddComponent<T>();

    [Fact]
    public void Walking_soldier_never_gets_its_held_wandering_position_again()
    {
        var walker = Make<FakeWalker>();
        for (int i = 0; i < 200; i++)
        {
            int before = walker.recieve_pos_wand;
            // The held index goes in and the new one is written to the walker, so each round
            // starts from the last grant. A count of one shows that the old spot was freed and the
            // new one locked.
            _dist.get_random_position(walker, before);
            Assert.NotEqual(before, walker.recieve_pos_wand);
            Assert.Equal(1, _dist.pos_free_lock_wand.Count(h => h));
        }
    }

    [Fact]
    public void Assault_soldier_may_be_offered_the_spot_it_just_freed()
    {
        var a = Make<FakeAssault>();
        // Each call names spot 3 as the one being given back. A draw that left out the freed spot,
        // as the walkers' draw does, would never offer it.
        for (int i = 0; i < 200; i++) _dist.get_random_pos_2(a, 3);
        Assert.Contains(3, a.Offered);
    }

    [Fact]
    public void Alarmed_walker_leaves_a_wandering_spot_held_for_good()
    {
        var walker = Make<FakeWalker>();
        // Set before the request: the distributor still locks a spot, but neither moves the walker
        // nor tells it the index, so the walker has nothing to release.
        walker.firing_mode_activated = true;
        _dist.get_random_position(walker, -1);
        Assert.Equal(0, walker.Moves);
        Assert.Equal(-1, walker.recieve_pos_wand);
        Assert.Equal(1, _dist.pos_free_lock_wand.Count(h => h));
    }

    [Fact]
    public void Only_the_first_four_attacking_draws_are_served_at_once()
    {
        var soldiers = Enumerable.Range(0, 5).Select(_ => Make<FakeAssault>()).ToList();
        // Each grant is handed back at once, so every draw falls on a free position.
        foreach (var s in soldiers.Take(4))
        {
            _dist.get_random_attacking_pos_2(s, -1);
            Assert.Equal(1, s.Grants);
            // Without the release a later draw could land on a held position and wait, which would
            // hide the limit of four that is being tested.
            _dist.release_attacking_pos(s.mover_pos_number);
        }
        Assert.Equal(4, _dist.counter);
        _dist.get_random_attacking_pos_2(soldiers[4], -1);
        // Positions are free, so it is the counter, now past four, that makes this soldier wait
        // for a later frame.
        Assert.Equal(0, soldiers[4].Grants);
        _engine.RunFrames(30);
        Assert.Equal(1, soldiers[4].Grants);
        Assert.Equal(1, _dist.attacking_free_poses.Count(h => h));
    }

    [Fact]
    public void Pending_grant_for_a_dead_soldier_leaves_the_position_free()
    {
        var s = Make<FakeAssault>();
        _dist.counter = 10; // past the served-at-once draws
        _dist.get_random_attacking_pos_2(s, -1);
        // Dies between the request and the grant, so the check has to be made when the grant falls
        // due and not when it was asked for.
        s.Alive = false;
        _engine.RunFrames(10);
        Assert.Equal(0, s.Grants);
        Assert.All(_dist.attacking_free_poses, h => Assert.False(h));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    [InlineData(99)]
    public void Release_out_of_range_changes_nothing(int index)
    {
        var walker = Make<FakeWalker>();
        _dist.get_random_position(walker, -1);
        _dist.release_wand_pos(index);
        _dist.release_attacking_pos(index);
        // The spot taken above is still locked, so a bad index neither throws nor frees somebody
        // else's place.
        Assert.Equal(1, _dist.pos_free_lock_wand.Count(h => h));
    }

    [Fact]
    public void An_attacking_position_is_handed_back_on_the_next_grant_or_by_release()
    {
        var a = Make<FakeAssault>();
        var b = Make<FakeAssault>();
        _dist.get_random_attacking_pos_2(a, -1);
        int held = a.mover_pos_number;
        // Passing the held index returns it as part of the new grant: the position changes and the
        // number of held ones stays at one.
        _dist.get_random_attacking_pos_2(a, held);
        Assert.NotEqual(held, a.mover_pos_number);
        Assert.Equal(1, _dist.attacking_free_poses.Count(h => h));
        _dist.get_random_attacking_pos_2(b, -1);
        // Gives a request that could not be served at once time to be granted before the count.
        _engine.RunFrames(60);
        Assert.Equal(2, _dist.attacking_free_poses.Count(h => h));
        // Every index, the first and the last included, can be released.
        for (int i = 0; i < _dist.attacking_free_poses.Length; i++) _dist.release_attacking_pos(i);
        Assert.All(_dist.attacking_free_poses, h => Assert.False(h));
    }

    [Fact]
    public void Full_list_is_retried_one_candidate_a_frame_until_a_spot_frees()
    {
        var walkers = Enumerable.Range(0, 6).Select(_ => Make<FakeWalker>()).ToList();
        foreach (var w in walkers.Take(5)) _dist.get_random_position(w, -1);
        _dist.get_random_position(walkers[5], -1);
        Assert.Equal(0, walkers[5].Moves);
        // Retries are running in these frames, but all five spots are held, so none may succeed.
        _engine.RunFrames(5);
        Assert.Equal(0, walkers[5].Moves);
        _dist.release_wand_pos(walkers[0].recieve_pos_wand);
        // One candidate is tried each frame and may be a held spot many times over, so the wait is
        // far longer than five frames.
        _engine.RunFrames(120);
        Assert.Equal(1, walkers[5].Moves);
        // The first walker's field still shows the index it gave back, which was the single free
        // spot, so the waiting walker must have got that one.
        Assert.Equal(walkers[0].recieve_pos_wand, walkers[5].recieve_pos_wand);
    }

    [Fact]
    public void A_waiting_soldier_that_asks_again_is_granted_one_spot_and_a_gone_one_none()
    {
        // A waiting walker looks around again and asks again; two grants would hold a spot for ever.
        var walkers = Enumerable.Range(0, 7).Select(_ => Make<FakeWalker>()).ToList();
        foreach (var w in walkers.Take(5)) _dist.get_random_position(w, -1);
        // Three requests from the same walker must count as one waiting entry.
        for (int i = 0; i < 3; i++) { _dist.get_random_position(walkers[5], -1); _engine.Step(1 / 60f); }
        _dist.get_random_position(walkers[6], -1);
        // Removed while its request is waiting; the distributor has to drop the entry instead of
        // locking a spot for it.
        _engine.Destroy(walkers[6].SceneObject);
        _engine.Step(1 / 60f);
        _dist.release_wand_pos(walkers[0].recieve_pos_wand);
        _dist.release_wand_pos(walkers[1].recieve_pos_wand);
        _engine.RunFrames(240);
        Assert.Equal(1, walkers[5].Moves);
        Assert.Equal(0, walkers[6].Moves);
        // Five held, two released and one granted leaves four. A second grant to the repeated
        // asker, or one to the destroyed walker, would make it five.
        Assert.Equal(4, _dist.pos_free_lock_wand.Count(h => h));
    }

    [Fact]
    public void Firing_position_requests_wait_while_all_are_held()
    {
        var walkers = Enumerable.Range(0, 7).Select(_ => Make<FakeWalker>()).ToList();
        foreach (var w in walkers.Take(6)) _dest.get_random_position_for_firing(w, -1);
        _dest.get_random_position_for_firing(walkers[6], -1);
        _dest.get_random_position_for_firing(walkers[6], -1);
        _engine.RunFrames(5);
        Assert.Empty(walkers[6].FiringGrants);
        // Clears the lock directly in the array, at the index the first walker was granted last.
        _dest.pos_free_lock_fired[walkers[0].FiringGrants[^1]] = false;
        _engine.RunFrames(240);
        // Comparing the whole list shows that two requests led to one grant, and that it was the
        // freed position.
        Assert.Equal(new[] { walkers[0].FiringGrants[^1] }, walkers[6].FiringGrants);
        Assert.All(_dest.pos_free_lock_fired, h => Assert.True(h));
    }

    [Fact]
    public void Firing_positions_move_a_soldier_to_a_different_spot_each_time()
    {
        var walker = Make<FakeWalker>();
        int prev = -1;
        for (int i = 0; i < 50; i++)
        {
            // The previous index is passed back, so it is freed by the call and yet must not be
            // drawn again; the first round passes -1 because nothing is held.
            _dest.get_random_position_for_firing(walker, prev);
            Assert.NotEqual(prev, walker.FiringGrants[^1]);
            prev = walker.FiringGrants[^1];
        }
        // After 50 moves one lock remains, so no move left its old position behind.
        Assert.Equal(1, _dest.pos_free_lock_fired.Count(h => h));
    }
}
