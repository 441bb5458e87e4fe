/*
 * Checks which music or radio clip plays, when it starts and how the static mute flags reach it,
 * using the complete mission and menu scenes. Most tests build a scene, act on it through a gun, a
 * message, a button or a flag, step the engine, and then read the `AudioSource` or the engine's
 * list of voices. The last test needs no scene and compares two renderings of the same piece.
 */
using Varnhold.Game;
using Varnhold.Platform;
using Varnhold.Tests.Game;

namespace Varnhold.Tests.Sound;

/// <summary>Mission music, the background radio traffic and the mute followers, in the real scenes.</summary>
public class MusicTests
{
    const float Frame = RealMission.Frame;

    /// <summary>
    /// The mute flags are static and may have been left on by another test, so they are cleared
    /// before the scene is built and its sources can read them.
    /// </summary>
    static RealMission Mission(int level = 1)
    {
        GameManager1.isSoundMute = GameManager1.isMusicMute = false;
        return new RealMission(level: level, seed: 3);
    }

    static AudioSource MusicSource(Engine e) => e.FindWithTag("ingame_music")!.GetComponent<AudioSource>()!;

    [Fact]
    public void Music_starts_calm_and_the_rifle_alarm_switches_it_to_combat_from_the_start_each_time()
    {
        var m = Mission();
        var music = MusicSource(m.Engine);
        Assert.True(music.IsPlaying);
        Assert.Same(MusicBank.Calm, music.Clip);
        // The search includes inactive guns, so the one in use is picked by its active state.
        var gun = m.Engine.FindObjectsOfType<Gun>(includeInactive: true).First(g => g.IsActiveAndEnabled);
        Assert.NotNull(gun.ingame_music);
        gun.alarm_enemies();
        Assert.Same(MusicBank.Combat, music.Clip);
        Assert.True(music.IsPlaying);
        m.Engine.RunFrames(60, Frame);
        gun.alarm_enemies();
        // The combat clip had been playing for 60 frames, so a time near zero shows that a second
        // alarm restarts it rather than letting it run on.
        Assert.True(music.Time < 0.1f);
        music.SceneObject.SendMessage("change_music", 1);
        Assert.Same(MusicBank.Calm, music.Clip);
    }

    [Fact]
    public void Music_sinks_under_a_voice_line_and_comes_back_after_it()
    {
        var m = Mission();
        var music = MusicSource(m.Engine);
        m.Engine.RunFrames(30, Frame);
        // The normal volume is measured from the running scene, so the limits below hold whatever
        // level the music is set to.
        float full = music.Volume;
        var voice = m.Engine.FindWithTag("interactive_sound")!;
        voice.SendMessage("play_random_military_sound");
        m.Engine.RunFrames(40, Frame);
        Assert.True(music.Volume < full * 0.5f);
        m.Engine.RunFrames(60 * 6, Frame);
        Assert.InRange(music.Volume, full * 0.95f, full * 1.01f);
    }

    [Fact]
    public void Unmuting_music_reaches_a_source_with_AudioPause1_next_frame_but_not_one_with_AudioPause()
    {
        var m = Mission();
        var e = m.Engine;
        GameManager1.isMusicMute = true;
        var plain = e.CreateObject("old_music");
        var plainSource = plain.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        // This source gets only `AudioPause`, for comparison with the mission's own music source,
        // which follows the flag by itself.
        var pause = plain.AddComponent<AudioPause>(p => p.isMusic = true);
        e.Step(Frame);
        var music = MusicSource(e);
        Assert.True(music.Mute);
        Assert.True(plainSource.Mute);
        GameManager1.isMusicMute = false;
        e.Step(Frame);
        Assert.False(music.Mute);
        // `AudioPause` took over the mute but does not lift it on a step; it needs the explicit
        // call below.
        Assert.True(plainSource.Mute);
        pause.change_in_audio_settings();
        Assert.False(plainSource.Mute);
    }

    [Fact]
    public void Background_radio_starts_a_voice_over_every_five_seconds_from_the_start_and_stops_at_the_last_wave()
    {
        var m = Mission(level: 4);
        var e = m.Engine;
        var manager = e.FindObjectOfType<Sounds_Manager_NEW>()!;
        var source = manager.GetComponent<AudioSource>()!;
        // Counts the voices this source has at the moment of the call, not all those it has ever
        // started.
        int Started() => e.Audio.Voices.Count(v => v.Source == source);
        e.RunFrames(60, Frame);
        Assert.Equal(0, Started()); // nothing before the start button
        m.Start();
        e.Step(Frame);
        Assert.Equal(1, Started());
        var seen = new HashSet<int>();
        // Slightly more than 10 seconds, so that the start due at 10 seconds falls inside the
        // loop.
        for (int i = 0; i < (int)(10.05f / Frame); i++)
        {
            e.Step(Frame);
            // A voice stays listed for many frames, so ids are collected in a set and each start
            // counts once. The first voice, started before the loop, is included if it is still
            // sounding.
            foreach (var v in e.Audio.Voices) if (v.Source == source) seen.Add(v.Id);
        }
        // One at the start, one 5 s later, one 10 s later: counted from each start, not from each end.
        Assert.Equal(3, seen.Count);
        var spawner = e.FindWithTag("enemy_spawner")!.GetComponent<enemy_spawner>()!;
        spawner.current_wave = spawner.max_waves;
        // Twelve seconds span two more five-second intervals, so a radio that kept going would
        // show up.
        e.RunFrames((int)(12f / Frame), Frame);
        Assert.False(manager.is_Playing);
        Assert.Equal(0, Started());
    }

    [Fact]
    public void Menu_music_plays_and_follows_the_music_switch_at_once()
    {
        var m = new RealMenu(s => { s.SetString("Music", "no"); s.SetString("Sound", "no"); });
        // The flags are static and are loaded from the store here; a stored "no" means not muted.
        GameManager1.ReadMuteFlags(m.Engine.Store);
        m.Engine.Step(Frame);
        var music = MusicSource(m.Engine);
        Assert.True(music.IsPlaying);
        Assert.Same(MusicBank.Menu, music.Clip);
        Assert.False(music.Mute);
        m.Press("settings", m.Main);
        m.Engine.RunFrames(30, Frame);
        m.Press(m.Button("music", m.Settings));
        m.Engine.Step(Frame);
        Assert.True(music.Mute);
        // Muting brings the voice's volume to 0 rather than stopping the source, which is why the
        // music is still playing once the switch is turned back.
        Assert.All(m.Engine.Audio.Voices.Where(v => v.Source == music), v => Assert.Equal(0f, v.Volume));
        m.Press(m.Button("music", m.Settings));
        m.Engine.Step(Frame);
        Assert.False(music.Mute);
        Assert.True(music.IsPlaying);
    }

    [Theory]
    [InlineData("calm", 2)]
    [InlineData("combat", 7)]
    [InlineData("menu", 64)]
    public void A_piece_rendered_in_bands_side_by_side_is_the_same_to_the_bit_as_in_one(string piece, int bands)
    {
        // Band edges cut through drum hits (whose sound runs on from sample to sample) and through the
        // notes that ring past the end and wrap round to the start.
        var whole = MusicBank.RenderAfresh(piece, 1);
        var banded = MusicBank.RenderAfresh(piece, bands);
        Assert.Equal(whole.Length, banded.Length);
        // Comparing bits is stricter than `==`, which treats 0 and -0 as equal.
        for (int i = 0; i < whole.Length; i++)
            if (BitConverter.SingleToInt32Bits(whole[i]) != BitConverter.SingleToInt32Bits(banded[i]))
                Assert.Fail($"sample {i} of {whole.Length} differs");
    }
}
