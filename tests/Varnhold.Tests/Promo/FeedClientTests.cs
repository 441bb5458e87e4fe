/*
 * Runs the cross-promotion client against a local feed server and reads what it stored. A test
 * builds a PromoWorld, often with a callback that writes the feed's files, then calls Start, which
 * can be given a condition to wait for; RunUntil and RunFor step further while answers arrive. The
 * results are read from the client's arrays, whose slot 0 stays empty, and from the engine's
 * store. The counters and inst_random_no are static on Get_Data_From_Server, so the class belongs
 * to the promo collection declared at the end.
 */
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Promo;

/// <summary>The cross-promotion client against the feed server on 127.0.0.1.</summary>
[Collection("promo")]
public class FeedClientTests
{
    /// <summary>
    /// Entry i is game{i}, counted from 0, with a comma and a line feed between entries. The tests
    /// compare inst_links exactly, so a line feed left in a stored link would fail them.
    /// </summary>
    static void Links(string root, int count, string? ownAt = null)
    {
        Directory.CreateDirectory(Path.Combine(root, "inst"));
        var links = Enumerable.Range(0, count).Select(i => "https://store.example/details?id=game" + i);
        File.WriteAllText(Path.Combine(root, "inst", "inst_links.html"), string.Join(",\n", links));
    }

    [Fact]
    public void The_demo_feed_fills_country_links_pictures_and_native_adverts()
    {
        using var w = new PromoWorld();
        w.Start(c => Get_Data_From_Server.native_counter == 5 && Get_Data_From_Server.inst_counter == 1
            && c.native_names.Skip(1).All(n => n.Length > 0) && c.top_new_games_links[8].Length > 0);
        var c = w.Client;
        Assert.Equal("ads_obj", c.SceneObject.Tag);
        Assert.Equal("Norway", w.Engine.Store.GetString("which_country"));
        Assert.Equal("varn0", c.account_name_is);
        // The four links start with the picture asked for and wrap after the eighth.
        int start = Get_Data_From_Server.inst_random_no;
        // With start 8, k = 1 gives (7 + 0) % 8 + 1 = 8 and k = 2 gives (7 + 1) % 8 + 1 = 1, so
        // the slots hold games 8, 1, 2 and 3.
        for (int k = 1; k <= 4; k++)
            Assert.Equal("https://play.google.com/store/apps/details?id=com.varnhold.game" + ((start - 1 + k - 1) % 8 + 1), c.inst_links[k]);
        Assert.NotNull(c.Inst_images[1]);
        Assert.Equal((640, 400), (c.Inst_images[1]!.Width, c.Inst_images[1]!.Height));
        // Only one picture is fetched at the start; slot 2 stays null until check_more_inst_images
        // asks for it.
        Assert.Null(c.Inst_images[2]);
        Assert.Equal("vh-icon", c.native_game_id_part1[1]);
        Assert.Equal("com.varnhold.game11", c.native_game_id_part2[1]);
        Assert.Equal("Iron Ridge", c.native_names[1]);
        Assert.All(c.native_images.Skip(1), p => Assert.NotNull(p));
        Assert.Equal("", c.top_new_games_links[0]);
        // Mission starts ask for more pictures until four have come.
        for (int i = 0; i < 6; i++)
        {
            c.check_more_inst_images();
            // Read before the next frame runs, while the counter still has its old value: 1 gives
            // 2, and from 4 on the minimum holds it at 4.
            int expected = Math.Min(4, Get_Data_From_Server.inst_counter + 1);
            Assert.True(w.RunUntil(() => Get_Data_From_Server.inst_counter == expected));
        }
        // Runs on so that a fifth picture, had one been asked for, would show in the counter.
        w.RunFor(200);
        Assert.Equal(4, Get_Data_From_Server.inst_counter);
        Assert.All(c.Inst_images.Skip(1), p => Assert.NotNull(p));
    }

    /// <summary>
    /// The expected numbers are zero-based entries of the file. Start 8 reads entry 7 and wraps to
    /// 0. The wrap is at eight, not at the file's end: with three entries, start 2 stores entries 1
    /// and 2 and then runs out, and start 6 stores none.
    /// </summary>
    [Theory]
    [InlineData(8, 8, new[] { 7, 0, 1, 2 })]
    [InlineData(1, 8, new[] { 0, 1, 2, 3 })]
    [InlineData(6, 3, new int[0])]
    [InlineData(2, 3, new[] { 1, 2 })]
    public void Links_fill_from_the_random_start_with_wrap(int randomNo, int entries, int[] expected)
    {
        using var w = new PromoWorld(root => Links(root, entries));
        w.Start();
        // The links file is read when its answer comes, so the start can still be set here.
        Get_Data_From_Server.inst_random_no = randomNo;
        // Waits on top_new_games_links because inst_links stays empty in the row that starts past
        // the end of the file.
        Assert.True(w.RunUntil(() => w.Feed.Requests >= 3 && w.Client.top_new_games_links[1].Length > 0));
        w.RunFor(100);
        var stored = w.Client.inst_links.Skip(1).TakeWhile(l => l.Length > 0).ToArray();
        Assert.Equal(expected.Select(i => "https://store.example/details?id=game" + i).ToArray(), stored);
    }

    /// <summary>
    /// The two answers that are too short for a fifth piece leave an empty country, unlike a failed
    /// request, which stores Pakistan.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":\"success\",\"country\":\"Chile\"}", "Chile")]
    [InlineData("{}", "")]
    [InlineData("garbage without separators", "")]
    public void The_country_is_the_fifth_piece_of_the_answer(string body, string stored)
    {
        using var w = new PromoWorld(_ => { });
        w.Feed.CountryBody = body;
        w.Start();
        Assert.True(w.RunUntil(() => w.Feed.Requests >= 1));
        // The request count rises when the server is asked, not when the client has handled the
        // answer, so more frames are needed here.
        w.RunFor(200);
        Assert.Equal(stored, w.Engine.Store.GetString("which_country"));
    }

    [Fact]
    public void A_failed_lookup_stores_Pakistan_and_nothing_fills()
    {
        // A port nothing listens on: every request fails.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port. Its number can be read only while the listener
        // is open, so it is taken before Stop.
        closed.Start();
        int port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        using var w = new PromoWorld(_ => { }, host: $"http://127.0.0.1:{port}/");
        w.Start(_ => w.Engine.Store.GetString("which_country") == "Pakistan");
        Assert.All(w.Client.inst_links, l => Assert.Equal("", l));
        Assert.All(w.Client.native_images, p => Assert.Null(p));
    }

    [Fact]
    public void With_the_feed_off_nothing_is_asked_and_no_country_is_written()
    {
        using var w = new PromoWorld(host: null);
        PromoSettings.PromoHost = null;
        w.Start();
        w.RunFor(300);
        Assert.Equal(0, w.Feed.Requests);
        // HasKey tells a key that was never written from one holding an empty string, which
        // GetString could not.
        Assert.False(w.Engine.Store.HasKey("which_country"));
    }

    [Fact]
    public void A_short_native_list_fetches_no_native_advert()
    {
        using var w = new PromoWorld(root =>
        {
            Feed0(root);
            // Four ids where the demo feed leads to five adverts: the ids are stored, but none is
            // cut into parts and no advert is fetched.
            File.WriteAllText(Path.Combine(root, "com.varnhold.sniper", "links.html"), "a-b-c1,a-b-c2,a-b-c3,a-b-c4");
        });
        w.Start(c => c.native_game_id[4].Length > 0);
        w.RunFor(300);
        Assert.Equal("a-b-c4", w.Client.native_game_id[4]);
        Assert.All(w.Client.native_game_id_part1, p => Assert.Equal("", p));
        Assert.Equal(0, Get_Data_From_Server.native_counter);
    }

    /// <summary>
    /// WriteAllText does not create folders, so this has to run before the list is written.
    /// </summary>
    static void Feed0(string root) => Directory.CreateDirectory(Path.Combine(root, "com.varnhold.sniper"));

    /// <summary>
    /// The first two pieces are joined again as part one and the next two as part two; a fifth
    /// piece is dropped. Dots do not cut, so a package name stays whole, and an id with fewer than
    /// three pieces has an empty part two.
    /// </summary>
    [Theory]
    [InlineData("A-B-C", "A-B", "C")]
    [InlineData("A-B-C-D-E", "A-B", "C-D")]
    [InlineData("icon-only", "icon-only", "")]
    [InlineData("vh-icon-com.maker.game", "vh-icon", "com.maker.game")]
    [InlineData("plain", "plain", "")]
    public void Native_ids_are_cut_at_their_hyphens(string id, string part1, string part2)
        => Assert.Equal((part1, part2), Get_Data_From_Server.SplitId(id));
}

/// <summary>
/// Classes in this collection run one after another and not beside other collections, which keeps
/// one test from changing the client's static fields under another.
/// </summary>
[CollectionDefinition("promo", DisableParallelization = true)]
public class PromoCollection { }
