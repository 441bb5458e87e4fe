/*
 * Checks that the analytics service writes each event as a line of JSON and that, at the byte
 * limit, older lines move to a second file with .1 added to the name, so that neither file exceeds
 * the limit.
 */
using System.Text.Json;
using Varnhold.Desktop.Services;
using Varnhold.Platform;

namespace Varnhold.Tests.Promo;

public class FileAnalyticsTests
{
    [Fact]
    public void Events_are_JSON_lines_and_the_file_rotates_at_its_limit()
    {
        var dir = Directory.CreateTempSubdirectory("varnhold-analytics").FullName;
        try
        {
            var a = new FileAnalytics(dir, new DebugLog { WriteToConsole = false }, maxBytes: 600);
            for (int i = 0; i < 20; i++) a.CustomEvent("varn0_Level_Start", new Dictionary<string, int> { ["level_number"] = i });
            var path = Path.Combine(dir, FileAnalytics.FileName);
            Assert.True(new FileInfo(path).Length <= 600);
            Assert.True(File.Exists(path + ".1"));
            Assert.True(new FileInfo(path + ".1").Length <= 600);
            // The newest event, number 19, has to be the last line of the live file, not of the
            // rotated one.
            var last = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement).Last();
            Assert.Equal("varn0_Level_Start", last.GetProperty("event").GetString());
            Assert.Equal(19, last.GetProperty("parameters").GetProperty("level_number").GetInt32());
        }
        finally { Directory.Delete(dir, true); }
    }
}
