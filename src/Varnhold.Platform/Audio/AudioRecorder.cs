using System.Buffers.Binary;

namespace Varnhold.Platform;

/// <summary>
/// Mixes the audio model's voices into a 16-bit stereo WAV file, by the same volumes, pitches, pans
/// and pauses the sound device gets, so a run without a device (headless) can still be heard.
/// Call <see cref="Capture"/> after each frame with the real time the frame stands for.
/// </summary>
public sealed class AudioRecorder : IDisposable
{
    public const int Rate = 22050;
    readonly FileStream _file;
    readonly HashSet<AudioClip> _unplayable = new(ReferenceEqualityComparer.Instance);
    readonly DebugLog? _log;
    float[] _mix = new float[2048];
    byte[] _bytes = new byte[4096];
    double _seconds;
    long _frames, _headerFrames;
    bool _closed;

    public AudioRecorder(string path, DebugLog? log = null)
    {
        _log = log;
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        WriteHeader();
    }

    /// <summary>Sample frames written so far.</summary>
    public long Frames => _frames;
    /// <summary>The loudest sample written, before clamping (1 = full scale).</summary>
    public float Peak { get; private set; }

    /// <summary>Mixes the next <paramref name="seconds"/> of every voice, from where each one stands now.</summary>
    public void Capture(AudioSystem audio, double seconds)
    {
        if (_closed || !(seconds > 0)) return;
        _seconds += seconds;
        int n = (int)(Math.Round(_seconds * Rate) - _frames);
        if (n <= 0) return;
        if (_mix.Length < n * 2) _mix = new float[n * 2];
        Array.Clear(_mix, 0, n * 2);
        foreach (var v in audio.Voices) Mix(v, n);
        if (_bytes.Length < n * 4) _bytes = new byte[n * 4];
        for (int i = 0; i < n * 2; i++)
        {
            float s = _mix[i];
            if (MathF.Abs(s) > Peak) Peak = MathF.Abs(s);
            BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(i * 2), (short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767));
        }
        _file.Write(_bytes, 0, n * 4);
        _frames += n;
        // The sizes are brought up to date each second, so a run that is killed still leaves a playable file.
        if (_frames - _headerFrames >= Rate)
        {
            WriteHeader();
            _file.Seek(0, SeekOrigin.End);
        }
    }

    void WriteHeader()
    {
        _headerFrames = _frames;
        var h = new byte[44];
        long data = _frames * 4;
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(4), (uint)Math.Min(uint.MaxValue, 36 + data));
        "WAVEfmt "u8.CopyTo(h.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(22), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(24), Rate);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(28), Rate * 4);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(32), 4);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(34), 16);
        "data"u8.CopyTo(h.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(40), (uint)Math.Min(uint.MaxValue, data));
        _file.Position = 0;
        _file.Write(h);
        _file.Flush();
    }

    void Mix(AudioVoice v, int n)
    {
        if (v.Paused || v.Volume <= 0f || v.Pitch == 0f) return;
        var clip = v.Clip;
        var samples = clip.Samples;
        if (samples == null)
        {
            if (_unplayable.Add(clip)) _log?.Warning($"Recording: {clip.Name} is a file clip; it is left out of the recording.");
            return;
        }
        int ch = clip.Channels;
        long frames = samples.Length / ch;
        if (frames == 0) return;
        // Constant-power pan: centre is -3 dB on each side.
        float pan = (Math.Clamp(v.Pan, -1f, 1f) + 1f) * 0.25f * MathF.PI;
        float gl = MathF.Cos(pan) * MathF.Sqrt(2f) * v.Volume, gr = MathF.Sin(pan) * MathF.Sqrt(2f) * v.Volume;
        double pos = v.PositionExact * clip.SampleRate;
        double step = (double)clip.SampleRate / Rate * v.Pitch;
        for (int i = 0; i < n; i++, pos += step)
        {
            if (v.Loop) { pos %= frames; if (pos < 0) pos += frames; }
            else if (pos < 0 || pos >= frames) break;
            long a = (long)pos;
            long b = a + 1 < frames ? a + 1 : (v.Loop ? 0 : a);
            float f = (float)(pos - a);
            float l = samples[a * ch] * (1 - f) + samples[b * ch] * f;
            float r = ch > 1 ? samples[a * ch + 1] * (1 - f) + samples[b * ch + 1] * f : l;
            _mix[i * 2] += l * gl;
            _mix[i * 2 + 1] += r * gr;
        }
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        WriteHeader();
        _file.Dispose();
    }
}
