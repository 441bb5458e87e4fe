/*
 * Checks that CommandLine.Parse accepts --autoplay as a bare flag beside --headless and --level,
 * and returns an error when it is given a value.
 */
using Varnhold.Desktop;

namespace Varnhold.Tests.Player;

public class AutoplayCommandLineTests
{
    [Fact]
    public void Autoplay_is_a_flag_that_goes_with_headless_and_a_level()
    {
        var (o, error) = CommandLine.Parse(new[] { "--headless", "--autoplay", "--level", "4" });
        Assert.Null(error);
        Assert.True(o!.Autoplay);
        Assert.Equal(4, o.Level);
        Assert.Contains("--autoplay", CommandLine.Usage);
        Assert.NotNull(CommandLine.Parse(new[] { "--autoplay=yes" }).Error);
    }
}
