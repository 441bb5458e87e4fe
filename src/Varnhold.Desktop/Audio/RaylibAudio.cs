using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Varnhold.Platform;

namespace Varnhold.Desktop.Audio;

/// <summary>
/// Plays the audio model's voices on Raylib's audio device. Short clips are loaded once as sounds
/// and overlapping plays use aliases that share the samples; long files stream as music; clips
/// made in code become sounds from their samples. Without a device it is never created (see <see cref="TryOpen"/>).
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Files longer than this stream instead of being decoded whole.</summary>
    const float StreamFrom = 12f;

    sealed class ClipAsset
    {
        public Sound Sound;
        public Music Music;
        public bool IsMusic;
        public bool Valid;
        public bool BaseInUse;
        public readonly Stack<Sound> FreeAliases = new();
        public readonly List<Sound> AllAliases = new();
    }

    sealed class Playing
    {
        public ClipAsset Asset = null!;
        public Sound Sound;        // the base sound or an alias
        public bool IsAlias;
        public bool Loop;
        public bool Paused;
    }

    readonly Dictionary<AudioClip, ClipAsset> _assets = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, Playing> _playing = new();
    // Stopped voices' records are reused, so a shot's sound allocates nothing once warm.
    readonly Stack<Playing> _spare = new();
    readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    readonly string _assetsRoot;
    readonly DebugLog _log;

    RaylibAudio(string assetsRoot, DebugLog log)
    {
        _assetsRoot = assetsRoot;
        _log = log;
    }

    /// <summary>Opens the sound device; without one, logs a single warning and returns null (the game runs silent).</summary>
    public static RaylibAudio? TryOpen(string assetsRoot, DebugLog log)
    {
        // Raylib and ALSA would print their own lines for a missing device; ours is the one warning.
        QuietAlsa();
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        try { Raylib.InitAudioDevice(); }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("No audio device could be opened; the game runs without sound.");
            return null;
        }
        Raylib.SetMasterVolume(1f);
        return new RaylibAudio(assetsRoot, log);
    }

    /// <summary>The window settings' music and sound volumes, on top of the game's own.</summary>
    public float MusicGain { get; set; } = 1f;
    public float SoundGain { get; set; } = 1f;

    public int Plays { get; private set; }
    public int OverlappingPlays { get; private set; }

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    static extern int SetAlsaErrorHandler(IntPtr handler);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }

    /// <summary>ALSA reports a machine without a sound card on stderr line by line; keep it quiet.</summary>
    static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { SetAlsaErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&IgnoreAlsaError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { }
    }

    public void Play(AudioVoice voice)
    {
        Stop(voice.Id);
        var asset = Asset(voice.Clip);
        if (!asset.Valid) return;
        var p = _spare.TryPop(out var reused) ? reused : new Playing();
        p.Asset = asset;
        p.Sound = default;
        p.IsAlias = false;
        p.Loop = voice.Loop;
        p.Paused = false;
        if (asset.IsMusic)
        {
            var m = asset.Music;
            m.Looping = voice.Loop;
            asset.Music = m;
            Raylib.PlayMusicStream(asset.Music);
            if (voice.Position > 0.01f) Raylib.SeekMusicStream(asset.Music, voice.Position);
        }
        else
        {
            if (!asset.BaseInUse) { p.Sound = asset.Sound; asset.BaseInUse = true; }
            else
            {
                // Overlapping plays of one clip: aliases share its samples.
                if (!asset.FreeAliases.TryPop(out var alias))
                {
                    alias = Raylib.LoadSoundAlias(asset.Sound);
                    asset.AllAliases.Add(alias);
                }
                p.Sound = alias;
                p.IsAlias = true;
                OverlappingPlays++;
            }
            Raylib.PlaySound(p.Sound);
        }
        Plays++;
        _playing[voice.Id] = p;
        Apply(p, voice);
    }

    public void Update(AudioVoice voice)
    {
        if (_playing.TryGetValue(voice.Id, out var p)) Apply(p, voice);
    }

    /// <summary>Raylib's pan runs from 1 (left) through 0.5 (centre) to 0 (right).</summary>
    static float RaylibPan(float pan) => 0.5f - Math.Clamp(pan, -1f, 1f) * 0.5f;

    void Apply(Playing p, AudioVoice voice)
    {
        p.Loop = voice.Loop;
        // Raylib cannot play at pitch 0 or backwards: such a voice is held.
        bool hold = voice.Paused || voice.Pitch <= 0f;
        if (p.Asset.IsMusic)
        {
            var m = p.Asset.Music;
            Raylib.SetMusicVolume(m, voice.Volume * MusicGain);
            Raylib.SetMusicPan(m, RaylibPan(voice.Pan));
            if (voice.Pitch > 0f) Raylib.SetMusicPitch(m, voice.Pitch);
            if (hold && !p.Paused) Raylib.PauseMusicStream(m);
            else if (!hold && p.Paused) Raylib.ResumeMusicStream(m);
        }
        else
        {
            Raylib.SetSoundVolume(p.Sound, voice.Volume * SoundGain);
            Raylib.SetSoundPan(p.Sound, RaylibPan(voice.Pan));
            if (voice.Pitch > 0f) Raylib.SetSoundPitch(p.Sound, voice.Pitch);
            if (hold && !p.Paused) Raylib.PauseSound(p.Sound);
            else if (!hold && p.Paused) Raylib.ResumeSound(p.Sound);
        }
        p.Paused = hold;
    }

    public void Stop(int voiceId)
    {
        if (!_playing.Remove(voiceId, out var p)) return;
        if (p.Asset.IsMusic) Raylib.StopMusicStream(p.Asset.Music);
        else
        {
            Raylib.StopSound(p.Sound);
            if (p.IsAlias) p.Asset.FreeAliases.Push(p.Sound);
            else p.Asset.BaseInUse = false;
        }
        _spare.Push(p);
    }

    /// <summary>Voice volumes already include the model's global volume.</summary>
    public void SetMasterVolume(float volume) { }

    /// <summary>Once per frame: keeps streams fed and restarts looping sounds that ran out.</summary>
    public void Tick()
    {
        foreach (var p in _playing.Values)
        {
            if (p.Paused) continue;
            if (p.Asset.IsMusic) Raylib.UpdateMusicStream(p.Asset.Music);
            else if (p.Loop && !Raylib.IsSoundPlaying(p.Sound)) Raylib.PlaySound(p.Sound);
        }
    }

    ClipAsset Asset(AudioClip clip)
    {
        if (_assets.TryGetValue(clip, out var a)) return a;
        a = new ClipAsset();
        try
        {
            if (clip.Samples is { } samples) LoadSamples(a, clip, samples);
            else if (clip.FilePath is { } path) LoadFile(a, clip, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Report(clip.Name, e.Message);
        }
        _assets[clip] = a;
        return a;
    }

    void LoadFile(ClipAsset a, AudioClip clip, string path)
    {
        string full = Path.IsPathRooted(path) ? path : Path.Combine(_assetsRoot, path);
        if (!File.Exists(full)) { Report(path, "file not found"); return; }
        if (clip.Length > StreamFrom)
        {
            a.Music = Raylib.LoadMusicStream(full);
            a.IsMusic = true;
            a.Valid = Raylib.IsMusicValid(a.Music);
        }
        else
        {
            a.Sound = Raylib.LoadSound(full);
            a.Valid = Raylib.IsSoundValid(a.Sound);
        }
        if (!a.Valid) Report(path, "not a WAV or OGG file Raylib can decode");
    }

    static void LoadSamples(ClipAsset a, AudioClip clip, float[] samples)
    {
        if (samples.Length == 0) return;
        // Raylib copies the wave's samples into the sound, so a pinned array will do.
        fixed (float* p = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(samples.Length / clip.Channels), // frames per channel, despite the name
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = p,
            };
            a.Sound = Raylib.LoadSoundFromWave(wave);
        }
        a.Valid = Raylib.IsSoundValid(a.Sound);
    }

    void Report(string what, string why)
    {
        if (_reported.Add(what)) _log.Warning($"Sound {what} could not be loaded: {why}.");
    }

    public void Dispose()
    {
        _log.Info($"Sound device closed after {Plays} plays ({OverlappingPlays} overlapping) of {_assets.Count} clips.");
        foreach (var id in _playing.Keys.ToArray()) Stop(id);
        foreach (var a in _assets.Values)
        {
            foreach (var alias in a.AllAliases) Raylib.UnloadSoundAlias(alias);
            if (!a.Valid) continue;
            if (a.IsMusic) Raylib.UnloadMusicStream(a.Music);
            else Raylib.UnloadSound(a.Sound);
        }
        _assets.Clear();
        Raylib.CloseAudioDevice();
    }
}
