/*
 * Turns the argument list into an immutable DesktopOptions, or into a message saying what is
 * wrong. Parse walks the arguments once, checking each option's value as it meets it, and stops at
 * the first error. Rules between options are checked after the walk, so the order of the options
 * does not matter. Exactly one half of the returned pair is non-null, and bad input is reported
 * through it rather than thrown.
 */
using System.Globalization;

namespace Varnhold.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    public bool Help { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Null means the option was not given. The checks between options rely on this to tell
    /// "--level 0" from no level at all.
    /// </summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    public bool Dev { get; init; }
    public string? Scene { get; init; }
    public int? Level { get; init; }
    public bool Fullscreen { get; init; }
    public bool Autoplay { get; init; }
    public bool Campaign { get; init; }
    public int? Soak { get; init; }
    public int? Upgrades { get; init; }
    public string? Language { get; init; }
    public string? RecordAudio { get; init; }
    public string? PromoHost { get; init; }
}

/// <summary>Parses the command line; no window or device is touched, so tests can call it.</summary>
public static class CommandLine
{
    /// <summary>
    /// Written by hand and not tied to the switch in Parse, so a new option has to be added in both
    /// places.
    /// </summary>
    public const string Usage =
        "Usage: Varnhold [options]\n" +
        "\n" +
        "Options:\n" +
        "  --help              show this list and exit\n" +
        "  --headless          no window and no sound; fixed 1/60 s frames\n" +
        "  --frames N          stop after N frames\n" +
        "  --screenshot FILE   write a PNG of the last frame (after --frames, or at exit)\n" +
        "  --data-dir DIR      keep saved data and the log in DIR\n" +
        "  --seed N            seed the random source, so a run repeats exactly\n" +
        "  --dev               development build\n" +
        "  --scene NAME        start in the named scene (e.g. showcase)\n" +
        "  --level N           start with level N, for trying things out\n" +
        "  --fullscreen        start full screen (F11 toggles)\n" +
        "  --language CODE     play in a language (en, es, fr, de) and keep it as the choice\n" +
        "  --promo-host URL    fetch house adverts and the country from this http(s) address (the\n" +
        "                      development feed server); without it no advert server is contacted\n" +
        "  --autoplay          a scripted player plays the mission (scene 1, at --level N), then the\n" +
        "                      program exits printing: victory|defeat coins=C kills=K headshots=H;\n" +
        "                      a mission still running after --frames (default 108000, 30 minutes\n" +
        "                      at 60 frames a second) prints timeout and exits with code 1\n" +
        "  --campaign          with --autoplay: from a fresh install the scripted player plays levels\n" +
        "                      1 to 60 through the menus, buying upgrades and field items it can pay\n" +
        "                      for; one line per level (level N victory|defeat coins=C kills=K\n" +
        "                      headshots=H), then a summary; a menu or mission that does not go on\n" +
        "                      prints timeout and where, and exits with code 1\n" +
                      "  --soak N            with --campaign: play the levels N times over in this one process,\n" +
                      "                      printing the live scene objects and managed heap at each mission's\n" +
                      "                      start; exits with code 1 if a later pass holds more than an earlier\n" +
                      "                      one or the log took a warning\n" +
        "  --record-audio FILE write the game's sound mix to a WAV file (works with --headless)\n" +
        "  --upgrades N        the scripted player's rifle has magazine and damage upgrade N (1 to 3);\n" +
        "                      without it, the saved upgrades of the chosen weapon\n";

    /// <summary>The options, or an error message for an unknown or malformed option.</summary>
    public static (DesktopOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        // Each option replaces this record with a changed copy, so when an option is repeated the
        // last one wins.
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inline = null;
            // "--frames=10" is accepted as well as "--frames 10".
            int eq = a.IndexOf('=');
            // Splits at the first equals sign only: "--data-dir=a=b" gives the option "--data-dir"
            // and the value "a=b". Requiring eq > 2 leaves "--=x" whole, so it ends up as an
            // unknown option.
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2) { inline = a[(eq + 1)..]; a = a[..eq]; }

            // Takes the value after the equals sign if there is one, else the next argument,
            // moving i past it so that the loop does not read it as an option. Call it once per
            // option, since a second call could swallow another argument. A following argument
            // that starts with "--" is left alone: "--frames --dev" gives null here. One dash is
            // allowed, so "--seed -5" works, and a value that itself starts with "--" has to be
            // written with the equals sign.
            string? Value()
            {
                if (inline != null) return inline;
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }

            // True when nothing was attached with an equals sign, so "--dev=1" is refused. In
            // "--dev 1" the 1 is left for the next turn of the loop, which rejects it as an
            // unknown option.
            bool Flag() => inline == null;

            switch (a)
            {
                case "--help" or "-h": if (!Flag()) return Bad(a); o = o with { Help = true }; break;
                case "--headless": if (!Flag()) return Bad(a); o = o with { Headless = true }; break;
                case "--dev": if (!Flag()) return Bad(a); o = o with { Dev = true }; break;
                case "--fullscreen": if (!Flag()) return Bad(a); o = o with { Fullscreen = true }; break;
                case "--autoplay": if (!Flag()) return Bad(a); o = o with { Autoplay = true }; break;
                case "--campaign": if (!Flag()) return Bad(a); o = o with { Campaign = true }; break;
                case "--frames":
                {
                    var v = Value();
                    // A missing value needs no case of its own: TryInt fails on null, and Show
                    // prints it as "nothing".
                    if (!TryInt(v, out int n) || n < 1) return (null, $"--frames needs a whole number of frames (1 or more), got {Show(v)}.");
                    o = o with { Frames = n };
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    // Unlike the counts, a seed may be zero or negative; it only has to fit an
                    // int.
                    if (!TryInt(v, out int n)) return (null, $"--seed needs a whole number, got {Show(v)}.");
                    o = o with { Seed = n };
                    break;
                }
                case "--level":
                {
                    var v = Value();
                    // Zero passes here, while --frames and --soak start at 1.
                    if (!TryInt(v, out int n) || n < 0) return (null, $"--level needs a level number (0 or more), got {Show(v)}.");
                    o = o with { Level = n };
                    break;
                }
                case "--soak":
                {
                    var v = Value();
                    if (!TryInt(v, out int n) || n < 1) return (null, $"--soak needs a number of passes (1 or more), got {Show(v)}.");
                    o = o with { Soak = n };
                    break;
                }
                case "--upgrades":
                {
                    var v = Value();
                    if (!TryInt(v, out int n) || n < 1 || n > 3) return (null, $"--upgrades needs an upgrade level from 1 to 3, got {Show(v)}.");
                    o = o with { Upgrades = n };
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    // Also catches "--screenshot=", whose value is empty rather than null. Only
                    // blank names are refused; whether the file can be written is not checked
                    // here.
                    if (string.IsNullOrWhiteSpace(v)) return (null, "--screenshot needs a file name.");
                    o = o with { Screenshot = v };
                    break;
                }
                case "--record-audio":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return (null, "--record-audio needs a file name.");
                    o = o with { RecordAudio = v };
                    break;
                }
                case "--data-dir":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return (null, "--data-dir needs a folder.");
                    o = o with { DataDir = v };
                    break;
                }
                case "--scene":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return (null, "--scene needs a scene name.");
                    o = o with { Scene = v };
                    break;
                }
                case "--language":
                {
                    var v = Value();
                    // The accepted codes come from the game's own list, which also fills the
                    // message, so a language added there needs no change in this method.
                    if (v == null || !Varnhold.Game.GameStrings.Languages.Contains(v))
                        return (null, $"--language needs one of {string.Join(", ", Varnhold.Game.GameStrings.Languages)}, got {Show(v)}.");
                    o = o with { Language = v };
                    break;
                }
                case "--promo-host":
                {
                    var v = Value();
                    // A null from NormaliseHost means the address was refused. What is stored is
                    // the normalised form, not the text as typed.
                    var host = v == null ? null : Varnhold.Game.PromoSettings.NormaliseHost(v);
                    if (host == null) return (null, $"--promo-host needs an http or https address, got {Show(v)}.");
                    o = o with { PromoHost = host };
                    break;
                }
                default:
                    // Plain words land here too, as there are no positional arguments. The name
                    // has already lost any attached value, so "--foo=1" is reported as "--foo".
                    return (null, $"Unknown option {a}.");
            }
        }
        // The order of these checks matters for the next one: once past this line Campaign implies
        // Autoplay, so --soak only has to test for Campaign.
        if (o.Campaign && !o.Autoplay) return (null, "--campaign needs --autoplay.");
        if (o.Soak != null && !o.Campaign) return (null, "--soak needs --autoplay --campaign.");
        // Compares with null rather than zero, so even "--level 0" is refused together with
        // --campaign.
        if (o.Campaign && (o.Level != null || o.Upgrades != null)) return (null, "--campaign plays from level 1 with what it buys; it takes no --level or --upgrades.");
        if (o.Headless && o.Screenshot != null) return (null, "--screenshot needs a window; it cannot be used with --headless.");
        return (o, null);
    }

    static (DesktopOptions?, string?) Bad(string option) => (null, $"{option} takes no value.");
    /// <summary>
    /// The quotes make an empty value visible: a missing one reads as nothing, an empty one as a
    /// bare pair of quotes.
    /// </summary>
    static string Show(string? v) => v == null ? "nothing" : $"\"{v}\"";
    /// <summary>
    /// Allows a leading sign and digits only, whatever the machine's culture: "+5" and "-5" parse,
    /// while "1,000", "1.5" and " 5" fail. A number too large for an int also returns false instead
    /// of throwing.
    /// </summary>
    static bool TryInt(string? v, out int n) => int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n);
}
