/*
 * Checks the sound that the engine mixes and places, in two ways. The recorder tests capture a WAV
 * file frame by frame and read it back, either through `Read` or through `AudioClip`, to judge its
 * loudness and length. The placement and battle tests write no file: they look at the engine's
 * voices for pan, volume and clip, often right after a sound starts. Mute flags and sound volume
 * are static, so tests that depend on them set them first, and those that change them for a
 * special case restore them in a `finally`.
 */
using System.Buffers.Binary;
using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;
using Varnhold.Tests.Game;

namespace Varnhold.Tests.Sound;

/// <summary>The game's own mix (the recorder) and placed sound, on the real mission scene.</summary>
public class RecordingTests : IDisposable
{
    const float Frame = RealMission.Frame;
    /// <summary>
    /// Each test has its own directory, which `Dispose` deletes with its contents, so recorders
    /// have to be closed by then.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("varnhold-rec").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>Left and right samples of a recording.</summary>
    static (float[] l, float[] r) Read(string path)
    {
        var b = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        // After the 44-byte header, a stereo frame takes 4 bytes: two for the left sample and two
        // for the right. The header's data size, at byte 40, must agree with the file's real
        // length.
        int n = (b.Length - 44) / 4;
        Assert.Equal((uint)(n * 4), BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(40)));
        var l = new float[n];
        var r = new float[n];
        for (int i = 0; i < n; i++)
        {
            // Dividing by 32768 maps 16-bit samples to the range from -1 to just under 1.
            l[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + i * 4)) / 32768f;
            r[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(46 + i * 4)) / 32768f;
        }
        return (l, r);
    }

    /// <summary>
    /// Divides by `count` and not by the number of samples found, so the range must lie wholly
    /// inside the array, or the result comes out too low.
    /// </summary>
    static float Rms(float[] s, int from, int count) => MathF.Sqrt(s.Skip(from).Take(count).Sum(x => x * x) / count);

    [Fact]
    public void Recording_holds_the_music_and_a_voice_line_stands_well_above_it()
    {
        GameManager1.isSoundMute = GameManager1.isMusicMute = false;
        var m = new RealMission(level: 2, seed: 8);
        var e = m.Engine;
        string path = Path.Combine(_dir, "mix.wav");
        var voice = e.FindWithTag("interactive_sound")!;
        using (var rec = new AudioRecorder(path))
        {
            // The step and the capture use the same frame time, so the recording keeps pace with
            // the game. A step without a capture would leave a gap.
            void Run(int frames) { for (int i = 0; i < frames; i++) { e.Step(Frame); rec.Capture(e.Audio, Frame); } }
            Run(60); // music alone
            voice.SendMessage("play_looser");
            Run(60);
        }
        // The file is read only after the `using` block has closed the recorder.
        var (l, _) = Read(path);
        int second = AudioRecorder.Rate;
        Assert.InRange(l.Length, second * 2 - 2, second * 2 + 2);
        // Measures the middle half of each second, 0.25 to 0.75 for music alone and 1.25 to 1.75
        // for the voice line, which keeps the change at 1 second out of both.
        float music = Rms(l, second / 4, second / 2), line = Rms(l, second + second / 4, second / 2);
        Assert.True(music > 0.01f, $"music rms {music}");
        Assert.True(line > music * 2f, $"voice {line} over music {music}");
        // A peak under 0.99 shows that the louder mix did not reach full scale.
        Assert.True(l.Max(MathF.Abs) < 0.99f);
    }

    [Fact]
    public void Recording_cut_off_before_it_is_closed_still_reads_as_a_wav_of_all_but_its_last_second()
    {
        var e = new Engine(new EngineOptions { Seed = 1, Log = new DebugLog { WriteToConsole = false } });
        string path = Path.Combine(_dir, "cut.wav");
        // There is no `using` here, because the file has to be read while the recorder is still
        // open.
        var rec = new AudioRecorder(path);
        for (int i = 0; i < 150; i++) { e.Step(Frame); rec.Capture(e.Audio, Frame); }
        // The recorder still holds the file for writing, so the reader must allow shared writing
        // to open it.
        using (var copy = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            Assert.InRange(AudioClip.ReadInfo(copy).Length, 2f, 2.5f);
        rec.Dispose();
        Assert.InRange(AudioClip.ReadFileInfo(path).Length, 2.49f, 2.51f);
    }

    [Fact]
    public void Placed_sound_pans_to_its_side_and_fades_with_distance_flat_sound_does_not()
    {
        GameManager1.isSoundMute = GameManager1.isMusicMute = false;
        // The sound volume at full, so the gains below are those of place alone.
        GameManager1.sound_volume = 1f;
        try { PlacedSound(); }
        finally { GameManager1.sound_volume = 0.5f; }
    }

    static void PlacedSound()
    {
        var m = new RealMission(level: 1, seed: 8);
        var e = m.Engine;
        var ears = e.Audio.Listener;
        Assert.NotNull(ears);
        var clip = SoundBank.Click;
        // `local` is a position as seen from the listener, converted to world space. The voice
        // just started is the last in the list, so it is taken before another sound can start.
        AudioVoice PlayAt(Vector3 local, float blend)
        {
            var o = e.CreateObject("speaker");
            o.Transform.Position = ears!.Transform.TransformPoint(local);
            var s = o.AddComponent<AudioSource>(a => { a.PlayOnAwake = false; a.SpatialBlend = blend; a.MinDistance = 10f; });
            s.PlayOneShot(clip);
            return e.Audio.Voices.Last();
        }
        var right = PlayAt(new Vector3(20, 0, 0), 1f);
        var left = PlayAt(new Vector3(-20, 0, 20), 1f);
        var near = PlayAt(new Vector3(0, 0, 5), 1f);
        var far = PlayAt(new Vector3(0, 0, 100), 1f);
        var flat = PlayAt(new Vector3(100, 0, 0), 0f);
        var beyond = PlayAt(new Vector3(0, 0, 700), 1f);
        Assert.True(right.Pan > 0.9f);
        // The speaker is as far to the left as it is ahead, at 45 degrees, so the expected pan is
        // about -0.71.
        Assert.InRange(left.Pan, -0.8f, -0.6f);
        Assert.Equal(1f, near.Volume, 3);
        // Volume falls as `MinDistance` over distance: 10 / 100 = 0.1. At 5, inside the minimum
        // distance, it stays at 1.
        Assert.Equal(0.1f, far.Volume, 3);
        Assert.Equal((0f, 1f), (flat.Pan, flat.Volume));
        // The same ratio would give about 0.014 at 700, so the exact zero shows that there is a
        // distance beyond which nothing is heard.
        Assert.Equal(0f, beyond.Volume);
    }
}

/// <summary>The fight's placed sounds, from the game's own projectile and explosion templates.</summary>
public class BattleSoundTests
{
    [Fact]
    public void Enemy_bullet_is_heard_from_its_muzzle_then_whizzes_past_and_an_explosion_is_heard_where_it_is()
    {
        GameManager1.isSoundMute = GameManager1.isMusicMute = false;
        var m = new RealMission(level: 1, seed: 8);
        var e = m.Engine;
        m.Start();
        var ears = e.Audio.Listener!.Transform;
        var muzzle = ears.Position + new System.Numerics.Vector3(40f, 0f, 80f);
        var bullet = e.Spawn(SoldierContent.Bullet, muzzle, System.Numerics.Quaternion.Identity);
        // No step has run since the spawn, so the shot sound must start with the spawn itself.
        var shot = Assert.Single(e.Audio.Voices, v => v.Clip == BattleSounds.EnemyShot);
        Assert.True(shot.Pan > 0.3f);
        Assert.InRange(shot.Volume, 0.05f, 0.3f);
        // Sends the bullet to a point 1 unit beside the ears, so that it passes close by.
        bullet.GetComponent<enemy_bullet_mover>()!.target = ears.Position + new System.Numerics.Vector3(1f, 0f, 0f);
        int whizzed = 0;
        for (int i = 0; i < 60; i++)
        {
            e.Step(RealMission.Frame);
            // `StartedThisFrame` counts a whizz only on its first frame, although its voice may
            // last for many.
            whizzed += e.Audio.Voices.Count(v => v.Clip == BattleSounds.Whizz && v.StartedThisFrame);
        }
        Assert.Equal(1, whizzed);
        e.Spawn(SoldierContent.Explosion, ears.Position + new System.Numerics.Vector3(-30f, 0f, 30f), System.Numerics.Quaternion.Identity);
        Assert.Contains(e.Audio.Voices, v => v.Clip == BattleSounds.Explosion && v.Pan < -0.5f);
    }

    [Fact]
    public void Every_rifle_has_its_own_report_and_the_heavy_ones_ring_longer()
    {
        var shots = RifleModels.Kinds.Select(RifleShots.For).ToList();
        Assert.Equal(shots.Count, shots.Distinct().Count());
        // Takes the longest report among the rifles that are neither heavy nor machine guns, so
        // every heavy one must outlast them all.
        float light = RifleModels.Kinds.Where(k => !k.Heavy && !k.MachineGun).Max(k => RifleShots.For(k).Length);
        Assert.All(RifleModels.Kinds.Where(k => k.Heavy), k => Assert.True(RifleShots.For(k).Length > light));
    }

    [Fact]
    public void Placed_sounds_stay_silent_while_sound_is_muted()
    {
        var m = new RealMission(level: 1, seed: 8);
        GameManager1.isSoundMute = true;
        try
        {
            m.Engine.Spawn(SoldierContent.Explosion, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
            // With sound muted, the explosion must not get a voice at all; one at zero volume
            // would fail here.
            Assert.DoesNotContain(m.Engine.Audio.Voices, v => v.Clip == BattleSounds.Explosion);
        }
        finally { GameManager1.isSoundMute = false; }
    }
}
