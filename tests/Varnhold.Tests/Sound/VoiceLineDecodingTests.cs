/*
 * Decodes the voice lines embedded in the game assembly and checks the sound that comes out.
 * Resource names drive the first test, so a newly embedded line is covered without an edit here.
 * The other tests ask the voice bank for lines by name and feed the decoder broken streams, where
 * InvalidDataException is the accepted refusal.
 */
using System.Text;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Sound;

public class VoiceLineDecodingTests
{
    /// <summary>
    /// Cuts off the fixed prefix and extension, so Varnhold.voice.head_shot.ogg gives head_shot,
    /// the form VoiceBank.Line takes.
    /// </summary>
    static IEnumerable<string> EmbeddedLines() =>
        typeof(VoiceBank).Assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith("Varnhold.voice.", StringComparison.Ordinal))
            .Select(n => n["Varnhold.voice.".Length..^".ogg".Length]);

    static byte[] Bytes(string line)
    {
        using var s = typeof(VoiceBank).Assembly.GetManifestResourceStream($"Varnhold.voice.{line}.ogg")!;
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    [Fact]
    public void Every_embedded_line_decodes_to_audible_unclipped_samples_as_long_as_its_headers_say()
    {
        var lines = EmbeddedLines().ToList();
        // Without a floor on the count, a build that embedded nothing would pass, as the loop
        // would have no line to check.
        Assert.True(lines.Count >= 40, $"only {lines.Count} voice lines embedded");
        foreach (var line in lines)
        {
            var bytes = Bytes(line);
            var clip = AudioClip.DecodeOgg(line, new MemoryStream(bytes));
            var info = AudioClip.ReadInfo(new MemoryStream(bytes), line);
            Assert.Equal(8000, clip.SampleRate);
            Assert.Equal(1, clip.Channels);
            Assert.Equal(info.Length, clip.Length, 2);
            // The largest swing from zero in either direction: below 0.2 the line counts as too
            // faint, and 1.0 is full scale.
            float peak = clip.Samples!.Max(MathF.Abs);
            Assert.InRange(peak, 0.2f, 1.0f);
        }
    }

    [Fact]
    public void The_voice_bank_serves_decoded_lines_and_refuses_unknown_names()
    {
        var line = VoiceBank.Line("head_shot");
        Assert.NotNull(line.Samples);
        // The same object must come back, so a repeated request does not produce a second clip.
        Assert.Same(line, VoiceBank.Line("head_shot"));
        Assert.Throws<InvalidOperationException>(() => VoiceBank.Line("no_such_line"));
    }

    [Fact]
    public void Broken_streams_are_refused_as_bad_data_or_decode_to_what_is_there()
    {
        // Begins with the Ogg page mark OggS, so a check of the first four bytes alone would let
        // it through.
        Assert.Throws<InvalidDataException>(() => AudioClip.DecodeOgg("garbage", new MemoryStream(Encoding.ASCII.GetBytes("OggS this is not vorbis at all"))));
        Assert.Throws<InvalidDataException>(() => AudioClip.DecodeOgg("empty", new MemoryStream()));
        var whole = Bytes("air_support");
        // A file cut in half is either refused or yields no more than the full line.
        try
        {
            var half = AudioClip.DecodeOgg("half", new MemoryStream(whole[..(whole.Length / 2)]));
            Assert.True(half.Length < AudioClip.DecodeOgg("whole", new MemoryStream(whole)).Length);
        }
        catch (InvalidDataException) { }
    }
}
