/*
 * Writes an ads.json into a temporary folder of its own, builds a LocalAdMediation on that folder
 * and checks what it made of the consent value. A readable file yields a decision and no warning;
 * a broken one counts as undecided and logs that consent will be asked again.
 */
using Varnhold.Platform;

namespace Varnhold.Tests.Promo;

/// <summary>The ad consent file sits beside the saved data, so anything may be in it.</summary>
public class AdConsentFileTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), $"varnhold-consent-{Guid.NewGuid():N}");

    public AdConsentFileTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// A folder that is still in use must not fail a test that has already passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Theory]
    [InlineData("{\"consent\": 1}", true, true, false)]
    [InlineData("{\"consent\": 0}", true, false, false)]
    [InlineData("{\"consent\": 1", false, false, true)]            // cut short
    [InlineData("[1]", false, false, true)]                        // no object at the root
    public void A_damaged_file_asks_for_consent_again_with_a_warning(string file, bool decided, bool granted, bool warned)
    {
        // The file has to be there before the mediation is built, since the results are read
        // straight after construction.
        File.WriteAllText(Path.Combine(_dir, "ads.json"), file);
        var log = new DebugLog { WriteToConsole = false };
        var ads = new LocalAdMediation(_dir, log);
        Assert.Equal(decided, ads.HasConsentDecision);
        Assert.Equal(granted, ads.ConsentGranted);
        Assert.Equal(warned, log.Lines.Any(l => l.Level == LogLevel.Warning && l.Text.Contains("consent will be asked again")));
    }
}
