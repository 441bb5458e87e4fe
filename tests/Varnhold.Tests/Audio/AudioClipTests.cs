/*
 * Builds small WAV and Ogg files in memory, byte by byte, and checks the format, rate, channels
 * and length that AudioClip reads from their headers. Wav assembles a RIFF body through Chunk and
 * Fmt, while OggPage makes one page at a time for a test to string together. Some inputs mislead
 * on purpose, with an overstated size or a page of a foreign stream. The last test measures clips
 * made from samples, with no file behind them.
 */
using System.Text;
using Varnhold.Platform;

namespace Varnhold.Tests.Audio;

public class AudioClipTests
{
    /// <summary>
    /// The claimed size replaces only the number in the header; the body is still written whole. An
    /// odd body is followed by a zero byte that the size does not count, so a 3-byte chunk takes 8
    /// + 4 bytes and a reader must skip the pad to find the next header.
    /// </summary>
    static void Chunk(BinaryWriter w, string id, byte[] body, uint? claimedSize = null)
    {
        w.Write(Encoding.ASCII.GetBytes(id));
        w.Write(claimedSize ?? (uint)body.Length);
        w.Write(body);
        if (body.Length % 2 == 1) w.Write((byte)0);
    }

    static byte[] Fmt(ushort format, ushort channels, uint rate, ushort bits)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // Bytes in one frame over all channels: 2 channels of 16 bits give 4, so 44100 frames a
        // second make a byte rate of 176400.
        ushort block = (ushort)(channels * bits / 8);
        w.Write(format); w.Write(channels); w.Write(rate); w.Write(rate * block); w.Write(block); w.Write(bits);
        return ms.ToArray();
    }

    /// <summary>A WAV with an odd-sized extra chunk before the format and one after it, as editors write them.</summary>
    static MemoryStream Wav(ushort channels, uint rate, ushort bits, int frames, uint? claimedDataSize = null)
    {
        var body = new MemoryStream();
        var w = new BinaryWriter(body);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        Chunk(w, "junk", new byte[3]);
        Chunk(w, "fmt ", Fmt(1, channels, rate, bits));
        // These 17 bytes are two 4-byte names, a 4-byte size of 5 and the 5 bytes it counts. Being
        // odd, the chunk puts a pad byte right before the data chunk.
        Chunk(w, "LIST", Encoding.ASCII.GetBytes("INFOISFT\u0005\0\0\0test\0"));
        Chunk(w, "data", new byte[frames * channels * bits / 8], claimedDataSize);
        var file = new MemoryStream();
        var fw = new BinaryWriter(file);
        fw.Write(Encoding.ASCII.GetBytes("RIFF"));
        fw.Write((uint)body.Length);
        fw.Write(body.ToArray());
        file.Position = 0;
        return file;
    }

    [Theory]
    [InlineData(2, 44100, 16, 44100, 1f)]
    [InlineData(1, 22050, 8, 11025, 0.5f)]
    [InlineData(1, 48000, 24, 72000, 1.5f)]
    public void Wav_length_comes_from_the_headers(int channels, int rate, int bits, int frames, float seconds)
    {
        var info = AudioClip.ReadInfo(Wav((ushort)channels, (uint)rate, (ushort)bits, frames));
        Assert.Equal(AudioFileFormat.Wav, info.Format);
        Assert.Equal(channels, info.Channels);
        Assert.Equal(rate, info.SampleRate);
        Assert.Equal(frames, info.Frames);
        Assert.Equal(seconds, info.Length, 5);
    }

    [Fact]
    public void Wav_whose_data_size_overstates_the_file_is_measured_by_what_is_there()
    {
        // Streaming writers leave 0xFFFFFFFF; a cut-off download claims more than it holds.
        var info = AudioClip.ReadWavInfo(Wav(1, 8000, 16, 4000, claimedDataSize: uint.MaxValue));
        // The 4000 frames really present take 8000 bytes, at 16000 bytes a second.
        Assert.Equal(0.5f, info.Length, 5);
    }

    [Fact]
    public void Clip_from_a_file_keeps_the_path_and_the_length()
    {
        var path = Path.Combine(Path.GetTempPath(), $"varnhold-{Guid.NewGuid():N}.wav");
        try
        {
            File.WriteAllBytes(path, Wav(1, 8000, 16, 2000).ToArray());
            var clip = AudioClip.FromFile(path);
            Assert.Equal(Path.GetFileNameWithoutExtension(path), clip.Name);
            Assert.Equal(path, clip.FilePath);
            Assert.Null(clip.Samples);
            Assert.Equal(0.25f, clip.Length, 5);
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// Sequence number and checksum stay zero, so these pages suit a reader that does not verify
    /// them. The packet must be shorter than 65025 bytes, or the segment count no longer fits its
    /// byte.
    /// </summary>
    static byte[] OggPage(uint serial, long granule, byte[] packet)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("OggS"));
        w.Write((byte)0); w.Write((byte)0); w.Write(granule); w.Write(serial); w.Write(0u); w.Write(0u);
        var segments = new List<byte>();
        int left = packet.Length;
        // A segment of 255 says the packet goes on, a shorter one ends it: 4000 gives fifteen of
        // 255 and one of 175. An exact multiple of 255 needs a closing 0, so the remainder is
        // added even when nothing is left.
        while (left >= 255) { segments.Add(255); left -= 255; }
        segments.Add((byte)left);
        w.Write((byte)segments.Count);
        w.Write(segments.ToArray());
        w.Write(packet);
        return ms.ToArray();
    }

    [Fact]
    public void Ogg_length_is_the_last_sample_position_over_the_rate()
    {
        var id = new byte[30];
        id[0] = 1;
        Encoding.ASCII.GetBytes("vorbis").CopyTo(id, 1);
        id[11] = 2;
        BitConverter.GetBytes(44100u).CopyTo(id, 12);
        var ogg = new MemoryStream();
        ogg.Write(OggPage(7, 0, id));
        ogg.Write(OggPage(7, 44100, new byte[4000]));
        ogg.Write(OggPage(9, 999_999, new byte[10])); // another stream's page does not count
        // The last position that counts for stream 7: 88200 / 44100 = 2 seconds.
        ogg.Write(OggPage(7, 88200, new byte[300]));
        ogg.Write(OggPage(7, -1, new byte[20])); // no packet ends on this page
        ogg.Position = 0;

        var info = AudioClip.ReadInfo(ogg);
        Assert.Equal(AudioFileFormat.Ogg, info.Format);
        Assert.Equal(2, info.Channels);
        Assert.Equal(44100, info.SampleRate);
        Assert.Equal(2f, info.Length, 5);
    }

    [Theory]
    [InlineData("RIFF\u0010\0\0\0WAVEfmt ")] // ends inside a header
    [InlineData("RIFF\u0004\0\0\0AVI ")]     // RIFF but not audio
    [InlineData("ID3\u0003 mp3 data")]       // neither format
    public void Broken_or_foreign_files_are_refused(string content)
    {
        Assert.Throws<InvalidDataException>(() => AudioClip.ReadInfo(new MemoryStream(Encoding.Latin1.GetBytes(content))));
    }

    [Fact]
    public void Synthesised_clip_lasts_as_long_as_its_samples()
    {
        // 8820 values in 2 channels are 4410 frames, a tenth of a second at 44100.
        var stereo = AudioClip.FromSamples("beep", new float[8820], channels: 2, sampleRate: 44100);
        Assert.Equal(0.1f, stereo.Length, 5);
        var tone = AudioClip.Synthesize("tone", 0.25f, t => MathF.Sin(t * 2000f), sampleRate: 8000);
        Assert.Equal(2000, tone.Samples!.Length);
        Assert.Throws<ArgumentException>(() => AudioClip.FromSamples("odd", new float[3], channels: 2));
    }
}
