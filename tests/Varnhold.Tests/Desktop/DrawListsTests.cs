/*
 * Checks the sorting helpers and the list upkeep of DrawLists. The sorting test runs small Item
 * values through SortByKey and InOrder with ByKey as the order. The other test uses a real engine,
 * changes its set of renderers between calls to Sync, and compares the opaque and transparent
 * lists with what the rendering system holds.
 */
using Varnhold.Desktop.Graphics;
using Varnhold.Platform;

namespace Varnhold.Tests.Desktop;

/// <summary>The renderer's kept draw lists: sorting what changed, and following the renderers that come and go.</summary>
public class DrawListsTests
{
    /// <summary>
    /// Tag is the item's starting index, which makes it visible whether items with equal keys have
    /// changed places.
    /// </summary>
    public readonly record struct Item(int Key, int Tag);

    readonly struct ByKey : DrawLists.IKeyOrder<Item>
    {
        /// <summary>
        /// Strictly less, so of two equal keys neither comes before the other and a sort has no
        /// reason to swap them.
        /// </summary>
        public bool Before(in Item a, in Item b) => a.Key < b.Key;
    }

    /// <summary>
    /// The 300 reversed keys hold 300 * 299 / 2 = 44850 pairs in the wrong order. In the shuffled
    /// row 7919 shares no factor with 500, so the remainders give each key from 0 to 499 once.
    /// </summary>
    public static TheoryData<string, int[]> Orders => new()
    {
        { "already in order", new[] { 1, 2, 2, 3, 5, 8 } },
        { "one moved to the front", new[] { 2, 3, 5, 8, 13, 1 } },
        { "one moved to the back", new[] { 21, 1, 2, 3, 5, 8 } },
        { "two swapped", new[] { 1, 5, 3, 2, 8, 13 } },
        { "reversed, past the budget", Enumerable.Range(0, 300).Reverse().ToArray() },
        { "shuffled", Enumerable.Range(0, 500).Select(i => i * 7919 % 500).ToArray() },
        { "empty", Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Sorting_gives_the_keys_in_order_and_keeps_equal_keys_as_they_came_in_a_nearly_sorted_list(string what, int[] keys)
    {
        var items = keys.Select((k, i) => new Item(k, i)).ToArray();
        DrawLists.SortByKey<Item, ByKey>(items);
        Assert.True(DrawLists.InOrder<Item, ByKey>(items), what);
        Assert.Equal(keys.OrderBy(k => k), items.Select(i => i.Key));
        // The row 1, 2, 2, 3, 5, 8 is the one with equal keys: tag 1 must still stand before tag
        // 2.
        if (keys.Length < 100)
            Assert.Equal(keys.Select((k, i) => new Item(k, i)).OrderBy(i => i.Key).ThenBy(i => i.Tag), items);
    }

    [Fact]
    public void Lists_hold_every_drawn_renderer_once_as_renderers_come_go_and_change_blend()
    {
        var engine = new Engine(new EngineOptions { Seed = 1, Log = new DebugLog { WriteToConsole = false } });
        var renderers = new List<MeshRenderer>();
        for (int i = 0; i < 6; i++)
        {
            int n = i;
            renderers.Add(engine.CreateObject("o" + i).AddComponent<MeshRenderer>(r => r.Material = new Material(Color.White) { Blend = n == 5 ? BlendMode.AlphaBlend : BlendMode.Opaque }));
        }
        var lists = new DrawLists();
        lists.Sync(engine.Rendering.Renderers);
        Assert.Equal(5, lists.OpaqueCount);
        Assert.Equal(1, lists.TransparentCount);

        // One leaves (the last takes its place in the system's list), one comes, one leaves and comes back.
        renderers[1].SceneObject.SetActive(false);
        var late = engine.CreateObject("late").AddComponent<MeshRenderer>();
        // Both switches fall between two Syncs. By then the system's own order is o0, o5, o2,
        // late, o4, o3, yet the draw list must keep o3 between o2 and o4.
        renderers[3].SceneObject.SetActive(false);
        renderers[3].SceneObject.SetActive(true);
        lists.Sync(engine.Rendering.Renderers);
        // Only the entries below the counts belong to the lists, hence the Take calls. Opaque ones
        // come first, so the first five names checked below leave out the transparent o5.
        var held = lists.Opaque.Take(lists.OpaqueCount).Concat(lists.Transparent.Take(lists.TransparentCount)).Select(e => e.Renderer).ToList();
        Assert.Equal(engine.Rendering.Renderers.OrderBy(r => r.SceneObject.Name), held.OrderBy(r => r.SceneObject.Name));
        Assert.DoesNotContain(renderers[1], held);
        Assert.Contains(late, held);
        // Those that stayed (the one back already included) keep their order; the newcomer follows.
        Assert.Equal(new[] { "o0", "o2", "o3", "o4", "late" }, held.Take(5).Select(r => r.SceneObject.Name));

        // Nothing changed: nothing moves.
        var before = lists.Opaque.Take(lists.OpaqueCount).Select(e => e.Renderer).ToArray();
        lists.Sync(engine.Rendering.Renderers);
        Assert.Equal(before, lists.Opaque.Take(lists.OpaqueCount).Select(e => e.Renderer));
    }
}
