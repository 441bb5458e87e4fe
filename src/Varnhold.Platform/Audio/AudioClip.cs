using System.Buffers.Binary;

namespace Varnhold.Platform;

public enum AudioFileFormat { Wav, Ogg }

/// <summary>Format and length of a sound file, read from its headers only.</summary>
public readonly record struct AudioFileInfo(AudioFileFormat Format, int Channels, int SampleRate, long Frames)
{
    public float Length => SampleRate > 0 ? (float)((double)Frames / SampleRate) : 0f;
}

/// <summary>
/// A sound: its length and format, and either samples (made in code or decoded from an embedded
/// Ogg Vorbis stream) or the path of a WAV/OGG asset. For a path the model reads only the headers:
/// it needs the length to know when a voice falls silent, and the sound backend loads the file itself.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length, int channels = 1, int sampleRate = 44100)
    {
        if (!(length >= 0f) || float.IsInfinity(length))
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip lasts a finite number of seconds, 0 or more.");
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has at least one channel.");
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be positive.");
        Name = name ?? "";
        Length = length;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    /// <summary>Seconds at pitch 1.</summary>
    public float Length { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Sample frames per channel.</summary>
    public long Frames => (long)Math.Round((double)Length * SampleRate);
    /// <summary>Interleaved samples in -1..1 for clips made in code; null for file assets.</summary>
    public float[]? Samples { get; private init; }
    /// <summary>WAV or OGG file the backend plays; null for clips made in code.</summary>
    public string? FilePath { get; private init; }

    public override string ToString() => $"{Name} ({Length:0.###} s)";

    /// <summary>A clip from interleaved samples; the length follows from their count.</summary>
    public static AudioClip FromSamples(string name, float[] samples, int channels = 1, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has at least one channel.");
        if (samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples do not split into {channels} channels.", nameof(samples));
        float length = (float)((double)(samples.Length / channels) / sampleRate);
        return new AudioClip(name, length, channels, sampleRate) { Samples = samples };
    }

    /// <summary>Longest compressed clip decoded to samples: ten minutes of stereo at 48 kHz.</summary>
    public const long MaxDecodedSamples = 10L * 60 * 48000 * 2;

    /// <summary>
    /// Decodes an Ogg Vorbis stream to a clip of its samples. A stream that is not Vorbis, is cut short
    /// or would decode past <see cref="MaxDecodedSamples"/> is an <see cref="InvalidDataException"/>.
    /// </summary>
    public static AudioClip DecodeOgg(string name, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        try
        {
            using var reader = new NVorbis.VorbisReader(stream, closeOnDispose: false);
            int channels = reader.Channels, rate = reader.SampleRate;
            if (channels < 1 || rate < 1) throw new InvalidDataException($"{name} has no usable Vorbis stream.");
            var samples = new List<float>(checked((int)Math.Min(Math.Max(reader.TotalSamples, 0) * channels, 1 << 22)));
            var buf = new float[4096 * channels];
            int got;
            while ((got = reader.ReadSamples(buf, 0, buf.Length)) > 0)
            {
                if (samples.Count + (long)got > MaxDecodedSamples) throw new InvalidDataException($"{name} is longer than a clip may be.");
                for (int i = 0; i < got; i++) samples.Add(buf[i]);
            }
            int whole = samples.Count - samples.Count % channels;
            if (whole == 0) throw new InvalidDataException($"{name} has no samples.");
            return FromSamples(name, samples.GetRange(0, whole).ToArray(), channels, rate);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException($"{name} is not a readable Ogg Vorbis file: {e.Message}", e);
        }
    }

    /// <summary>Synthesises a mono clip: <paramref name="wave"/> maps time in seconds to a sample in -1..1.</summary>
    public static AudioClip Synthesize(string name, float seconds, Func<float, float> wave, int sampleRate = 22050)
    {
        int n = (int)Math.Round((double)seconds * sampleRate);
        var samples = new float[Math.Max(0, n)];
        for (int i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(wave(i / (float)sampleRate), -1f, 1f);
        return FromSamples(name, samples, 1, sampleRate);
    }

    /// <summary>A clip for a WAV or OGG asset, its length read from the file's headers.</summary>
    public static AudioClip FromFile(string path, string? name = null)
    {
        var info = ReadFileInfo(path);
        return new AudioClip(name ?? Path.GetFileNameWithoutExtension(path), info.Length, info.Channels, info.SampleRate) { FilePath = path };
    }

    public static AudioFileInfo ReadFileInfo(string path)
    {
        using var s = File.OpenRead(path);
        return ReadInfo(s, path);
    }

    /// <summary>Reads a WAV or OGG stream's format and length, chosen by its first bytes.</summary>
    public static AudioFileInfo ReadInfo(Stream stream, string? nameForErrors = null)
    {
        if (!stream.CanSeek) throw new NotSupportedException("Sound headers are read from seekable streams.");
        Span<byte> magic = stackalloc byte[4];
        long start = stream.Position;
        ReadExactly(stream, magic, nameForErrors);
        stream.Position = start;
        if (magic.SequenceEqual("RIFF"u8)) return ReadWavInfo(stream, nameForErrors);
        if (magic.SequenceEqual("OggS"u8)) return ReadOggInfo(stream, nameForErrors);
        throw new InvalidDataException($"{nameForErrors ?? "Stream"} is neither a WAV nor an OGG file.");
    }

    /// <summary>Walks the RIFF chunks up to "data" without reading the samples.</summary>
    public static AudioFileInfo ReadWavInfo(Stream stream, string? nameForErrors = null)
    {
        string what = nameForErrors ?? "WAV stream";
        Span<byte> head = stackalloc byte[12];
        ReadExactly(stream, head, what);
        if (!head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{what} is not a RIFF/WAVE file.");

        int channels = 0, rate = 0, blockAlign = 0, bits = 0;
        ushort format = 0;
        long? factFrames = null;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        Span<byte> fact = stackalloc byte[4];
        while (true)
        {
            if (!TryReadExactly(stream, chunk)) throw new InvalidDataException($"{what} has no data chunk.");
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            var id = chunk[..4];
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new InvalidDataException($"{what} has a short format chunk.");
                ReadExactly(stream, fmt, what);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                Skip(stream, size - 16 + (size & 1), what);
            }
            else if (id.SequenceEqual("fact"u8) && size >= 4)
            {
                ReadExactly(stream, fact, what);
                factFrames = BinaryPrimitives.ReadUInt32LittleEndian(fact);
                Skip(stream, size - 4 + (size & 1), what);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels == 0 || rate <= 0) throw new InvalidDataException($"{what} has its data before a valid format chunk.");
                if (blockAlign == 0) blockAlign = channels * ((bits + 7) / 8);
                if (blockAlign == 0) throw new InvalidDataException($"{what} has no block size.");
                long bytes = size;
                // Streaming writers leave the size at its maximum and truncated files are common: trust the file's end.
                if (stream.CanSeek) bytes = Math.Min(bytes, stream.Length - stream.Position);
                bool pcm = format is 1 or 3 or 0xFFFE;
                long frames = !pcm && factFrames is long f ? f : bytes / blockAlign;
                return new AudioFileInfo(AudioFileFormat.Wav, channels, rate, frames);
            }
            else Skip(stream, size + (size & 1), what);
        }
    }

    /// <summary>
    /// Takes channels and rate from the identification header of the first page (Vorbis or Opus)
    /// and the length from the granule position of the last page.
    /// </summary>
    public static AudioFileInfo ReadOggInfo(Stream stream, string? nameForErrors = null)
    {
        string what = nameForErrors ?? "OGG stream";
        if (!stream.CanSeek) throw new NotSupportedException("OGG lengths are read from seekable streams.");
        long start = stream.Position;
        Span<byte> page = stackalloc byte[27];
        ReadExactly(stream, page, what);
        if (!page[..4].SequenceEqual("OggS"u8)) throw new InvalidDataException($"{what} does not start with an OGG page.");
        uint serial = BinaryPrimitives.ReadUInt32LittleEndian(page[14..]);
        int segments = page[26];
        Span<byte> table = stackalloc byte[255];
        ReadExactly(stream, table[..segments], what);
        int packet = 0;
        for (int i = 0; i < segments; i++) { packet += table[i]; if (table[i] < 255) break; }
        var id = new byte[Math.Min(packet, 64)];
        ReadExactly(stream, id, what);

        int channels, rate;
        long preSkip = 0;
        bool opus = false;
        if (id.Length >= 16 && id[0] == 1 && id.AsSpan(1, 6).SequenceEqual("vorbis"u8))
        {
            channels = id[11];
            rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(id.AsSpan(12));
        }
        else if (id.Length >= 19 && id.AsSpan(0, 8).SequenceEqual("OpusHead"u8))
        {
            opus = true;
            channels = id[9];
            preSkip = BinaryPrimitives.ReadUInt16LittleEndian(id.AsSpan(10));
            rate = 48000; // Opus granules always count 48 kHz samples.
        }
        else throw new InvalidDataException($"{what} holds neither Vorbis nor Opus audio.");
        if (channels < 1 || rate < 1) throw new InvalidDataException($"{what} has a broken identification header.");

        long granule = LastGranule(stream, start, serial);
        if (granule < 0) throw new InvalidDataException($"{what} has no page with a sample position.");
        long frames = Math.Max(0, granule - (opus ? preSkip : 0));
        return new AudioFileInfo(AudioFileFormat.Ogg, channels, rate, frames);
    }

    static long LastGranule(Stream stream, long start, uint serial)
    {
        // A page is at most 65 307 bytes, so the last one starts within this tail.
        const int Tail = 65536 + 282;
        long from = Math.Max(start, stream.Length - Tail);
        var buf = new byte[stream.Length - from];
        stream.Position = from;
        ReadExactly(stream, buf, null);
        for (int i = buf.Length - 27; i >= 0; i--)
        {
            if (buf[i] != 'O' || buf[i + 1] != 'g' || buf[i + 2] != 'g' || buf[i + 3] != 'S' || buf[i + 4] != 0) continue;
            if (BinaryPrimitives.ReadUInt32LittleEndian(buf.AsSpan(i + 14)) != serial) continue;
            long g = BinaryPrimitives.ReadInt64LittleEndian(buf.AsSpan(i + 6));
            if (g >= 0) return g; // -1 marks a page on which no packet ends
        }
        return -1;
    }

    static bool TryReadExactly(Stream s, Span<byte> into)
    {
        int got = 0;
        while (got < into.Length)
        {
            int n = s.Read(into[got..]);
            if (n == 0) return false;
            got += n;
        }
        return true;
    }

    static void ReadExactly(Stream s, Span<byte> into, string? what)
    {
        if (!TryReadExactly(s, into)) throw new InvalidDataException($"{what ?? "Sound file"} ends inside a header.");
    }

    static void Skip(Stream s, long bytes, string what)
    {
        if (bytes <= 0) return;
        if (s.CanSeek) { s.Seek(bytes, SeekOrigin.Current); return; }
        Span<byte> scratch = stackalloc byte[512];
        while (bytes > 0)
        {
            int n = s.Read(scratch[..(int)Math.Min(bytes, scratch.Length)]);
            if (n == 0) throw new InvalidDataException($"{what} ends inside a chunk.");
            bytes -= n;
        }
    }
}
