/*
 * Gives the download service and the promotion client bad answers, either through the feed
 * server's hostile modes or by damaging files on disk. The first theory makes a single request
 * itself; the second turns chosen feed paths hostile and lets the client do its own downloads.
 * Both step the engine in their own loops rather than through RunUntil, so that they can time the
 * frames and show that none waits for the network. The remaining tests cover refused addresses,
 * HTTP errors and pictures cut short.
 */
using System.Diagnostics;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Promo;

/// <summary>Answers no honest feed gives: each is an error for its request, never a crash or a stalled frame.</summary>
[Collection("promo")]
public class HostileFeedTests
{
    /// <summary>
    /// The flag chooses the call: true goes through GetPicture, which must also decode the body,
    /// and false through GetText.
    /// </summary>
    [Theory]
    [InlineData("hostile/garbage", true)]
    [InlineData("hostile/huge", true)]
    [InlineData("hostile/huge-unannounced", false)]
    [InlineData("hostile/stall", false)]
    [InlineData("hostile/drip", false)]
    [InlineData("hostile/truncated.jpg", true)]
    [InlineData("hostile/redirect-file", false)]
    [InlineData("hostile/redirect-loop", false)]
    [InlineData("hostile/giant-picture.png", true)]
    [InlineData("nothing-here.jpg", true)]
    public void A_hostile_answer_is_an_error_and_frames_go_on(string path, bool picture)
    {
        using var w = new PromoWorld(_ => { });
        // Passing true forces a collection first, so the difference taken at the end counts memory
        // still held, not garbage.
        long before = GC.GetTotalMemory(true);
        var request = picture ? w.Http.GetPicture(w.Feed.BaseUrl + path) : w.Http.GetText(w.Feed.BaseUrl + path);
        var slowest = TimeSpan.Zero;
        var total = Stopwatch.StartNew();
        // The eight seconds only keep the test from hanging. A stalled or dripping answer has to
        // be ended by the request itself before then.
        while (!request.IsDone && total.Elapsed < TimeSpan.FromSeconds(8))
        {
            var frame = Stopwatch.StartNew();
            w.Engine.Step(PromoWorld.Frame);
            if (frame.Elapsed > slowest) slowest = frame.Elapsed;
            // Gives the network time between frames; it comes after the frame was timed, so it
            // does not count towards the slowest one.
            Thread.Sleep(5);
        }
        Assert.True(request.IsDone, "the request never ended");
        Assert.True(request.IsError);
        Assert.Null(request.Picture);
        Assert.True(slowest < TimeSpan.FromMilliseconds(250), $"a frame waited {slowest.TotalMilliseconds} ms");
        Assert.True(GC.GetTotalMemory(true) - before < 32L * 1024 * 1024, "the answer was held in memory");
    }

    /// <summary>
    /// The pictures meet every mode the server lists. The native list is plain text, so its modes
    /// are written out without the truncated and giant pictures, which matter only to a decoder.
    /// </summary>
    public static TheoryData<string, string> FeedDownloads()
    {
        var d = new TheoryData<string, string>();
        foreach (var mode in FeedServer.Feed.HostileModes) d.Add(mode, "picture");
        foreach (var mode in new[] { "garbage", "huge", "huge-unannounced", "stall", "drip", "redirect-file", "redirect-loop" }) d.Add(mode, "native list");
        return d;
    }

    /// <summary>
    /// The client's own downloads meet the hostile answer: the house pictures, or this game's native
    /// list. The slot stays empty, one line names the request, the rest of the feed still fills, and
    /// no frame waits for the network.
    /// </summary>
    [Theory]
    [MemberData(nameof(FeedDownloads))]
    public void A_hostile_feed_answer_leaves_its_slots_empty_with_one_line(string mode, string target)
    {
        using var w = new PromoWorld();
        // The client starts at a random picture from 1 to 8, so all eight have to be hostile for
        // the first download to be sure to fail.
        if (target == "picture") for (int n = 1; n <= 8; n++) w.Feed.Hostile["/inst/" + n + ".jpg"] = mode;
        else w.Feed.Hostile["/" + FeedServer.Feed.PackageId + "/links.html"] = mode;
        var lines = new List<string>();
        // Attached before the scene loads so that the first failure is not missed. Lines about a
        // request are recognised by the feed address they start with.
        w.Log.LineWritten += line => { if (line.Text.StartsWith(w.Feed.BaseUrl)) lock (lines) lines.Add(line.Text); };
        long before = GC.GetTotalMemory(true);
        var slowest = TimeSpan.Zero;
        var frame = Stopwatch.StartNew();
        // A scene built from the promotion services replaces Start here, so that the loop below
        // can time the frames from the first one.
        w.Engine.Scenes.Register("promo_probe", e => PromoPanels.Services(e));
        w.Engine.Scenes.LoadNow("promo_probe");
        var client = w.Engine.FindObjectOfType<Get_Data_From_Server>()!;
        // The part of the feed that was not made hostile: the five native adverts when pictures
        // fail, or the links and one picture when the native list fails.
        bool rest() => target == "picture" ? Get_Data_From_Server.native_counter == 5 : client.inst_links[4].Length > 0 && Get_Data_From_Server.inst_counter == 1;
        var total = Stopwatch.StartNew();
        while (total.Elapsed < TimeSpan.FromSeconds(8) && !(lines.Count > 0 && rest()))
        {
            frame.Restart();
            w.Engine.Step(PromoWorld.Frame);
            if (frame.Elapsed > slowest) slowest = frame.Elapsed;
            Thread.Sleep(2);
        }
        // Runs on after the first line, so that a second line for the same failure would be caught
        // by Assert.Single.
        w.RunFor(300);
        Assert.True(rest(), "the rest of the feed did not arrive");
        Assert.Single(lines);
        if (target == "picture")
        {
            Assert.Equal(0, Get_Data_From_Server.inst_counter);
            Assert.All(client.Inst_images, p => Assert.Null(p));
        }
        else
        {
            Assert.All(client.native_game_id, id => Assert.Equal("", id));
            Assert.Equal(0, Get_Data_From_Server.native_counter);
        }
        Assert.True(slowest < TimeSpan.FromMilliseconds(250), $"a frame waited {slowest.TotalMilliseconds} ms");
        Assert.True(GC.GetTotalMemory(true) - before < 32L * 1024 * 1024, "the answer was held in memory");
    }

    [Fact]
    public void Only_web_addresses_are_fetched()
    {
        using var w = new PromoWorld(_ => { });
        // A file address, another scheme, plain text and an empty string. Each request must be
        // done as soon as GetText returns, with no frame run, and the server must see none of
        // them.
        foreach (var url in new[] { "file:///etc/passwd", "ftp://127.0.0.1/x", "not an address", "" })
        {
            var r = w.Http.GetText(url);
            Assert.True(r.IsDone && r.IsNetworkError, url);
        }
        Assert.Equal(0, w.Feed.Requests);
    }

    [Fact]
    public void An_HTTP_error_is_flagged_as_one()
    {
        using var w = new PromoWorld(_ => { });
        // The server answers, but with 404, so this counts as an HTTP error and not as a network
        // error.
        var r = w.Http.GetText(w.Feed.BaseUrl + "missing.html");
        Assert.True(w.RunUntil(() => r.IsDone));
        Assert.True(r.IsHttpError);
        Assert.False(r.IsNetworkError);
        Assert.Equal(404, r.StatusCode);
    }

    [Fact]
    public void A_truncated_house_picture_leaves_its_slot_empty_with_one_log_line()
    {
        using var w = new PromoWorld(root =>
        {
            FeedServer.Feed.WriteDemo(root);
            // Keeps the first quarter of each file, so the download succeeds and only the decoding
            // fails. All eight are cut because the first picture asked for is random.
            for (int n = 1; n <= 8; n++)
            {
                var file = Path.Combine(root, "inst", n + ".jpg");
                var bytes = File.ReadAllBytes(file);
                File.WriteAllBytes(file, bytes[..(bytes.Length / 4)]);
            }
        });
        int lines = 0;
        w.Log.LineWritten += line => { if (line.Text.Contains("decode")) lines++; };
        // No picture will ever be counted, so the wait is for the links and the native adverts
        // instead.
        w.Start(c => c.inst_links[4].Length > 0 && Get_Data_From_Server.native_counter == 5);
        w.RunFor(300);
        Assert.Equal(0, Get_Data_From_Server.inst_counter);
        Assert.All(w.Client.Inst_images, p => Assert.Null(p));
        Assert.Equal(1, lines);
    }
}
