using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;
using Varnhold.Tests.Game;

namespace Varnhold.Tests.Sound;

/// <summary>The mute flags and the two volumes, as the sound backend hears them, in the real scenes.</summary>
public class VolumeTests : IDisposable
{
    const float Frame = RealMission.Frame;

    /// <summary>The gain last handed to the device for each voice.</summary>
    sealed class Device : IAudioBackend
    {
        public readonly Dictionary<int, (AudioSource source, float volume)> Heard = new();
        public void Play(AudioVoice v) => Heard[v.Id] = (v.Source, v.Volume);
        public void Update(AudioVoice v) => Heard[v.Id] = (v.Source, v.Volume);
        public void Stop(int id) => Heard.Remove(id);
        public void SetMasterVolume(float volume) { }
        public List<float> Of(AudioSource s) => Heard.Values.Where(h => h.source == s).Select(h => h.volume).ToList();
    }

    public void Dispose()
    {
        GameManager1.isSoundMute = GameManager1.isMusicMute = false;
        GameManager1.sound_volume = GameManager1.music_volume = 0.5f;
    }

    /// <summary>The settings as the menu leaves them: the flags and the saved keys the mute followers re-read.</summary>
    static void Set(Engine e, string setting, bool music)
    {
        bool mute = setting == "muted";
        float volume = setting == "half" ? 0.5f : 1f;
        // The other channel is muted throughout: a sound must answer to its own channel only.
        GameManager1.isSoundMute = music || mute;
        GameManager1.isMusicMute = !music || mute;
        e.Store.SetString("Sound", GameManager1.isSoundMute ? "yes" : "no");
        e.Store.SetString("Music", GameManager1.isMusicMute ? "yes" : "no");
        if (music) { GameManager1.music_volume = volume; GameManager1.sound_volume = 1f; }
        else { GameManager1.sound_volume = volume; GameManager1.music_volume = 1f; }
    }

    /// <summary>Starts the category's sound in the mission and returns its source.</summary>
    static AudioSource Start(RealMission m, string category)
    {
        var e = m.Engine;
        switch (category)
        {
            case "voice":
                e.FindWithTag("interactive_sound")!.SendMessage("play_looser");
                return e.FindWithTag("interactive_sound")!.GetComponent<AudioSource>()!;
            case "effect":
                e.FindWithTag("MainCamera")!.SendMessage("Click");
                return e.FindWithTag("MainCamera")!.GetComponent<AudioSource>()!;
            case "music":
                return e.FindWithTag("ingame_music")!.GetComponent<AudioSource>()!;
            default:
                // A humvee right at the player's ears, so distance leaves its loop at full.
                var ears = e.Audio.Listener!.Transform.Position;
                return e.Spawn(VehicleContent.Humvee, ears, Quaternion.Identity).GetComponent<AudioSource>()!;
        }
    }

    public static TheoryData<string, string> Cases()
    {
        var d = new TheoryData<string, string>();
        foreach (var c in new[] { "voice", "effect", "music", "vehicle loop" })
            foreach (var s in new[] { "muted", "half", "full" }) d.Add(c, s);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Sound_reaches_the_device_muted_halved_or_whole_by_its_own_channel(string category, string setting)
    {
        bool music = category == "music";
        var m = new RealMission(level: 1, seed: 4);
        // After the scene's mute followers have read the saved keys on their first frame.
        Set(m.Engine, setting, music);
        var device = new Device();
        m.Engine.Audio.Backend = device;
        m.Engine.RunFrames(30, Frame);
        var source = Start(m, category);
        m.Engine.Step(Frame);
        var heard = device.Of(source);
        if (setting == "muted")
        {
            Assert.All(heard, v => Assert.Equal(0f, v));
            return;
        }
        Assert.NotEmpty(heard);
        float atSetting = heard.Max();
        // The same sound with its channel at full: the setting's share of it, neither more nor less.
        Set(m.Engine, "full", music);
        m.Engine.Step(Frame);
        float whole = device.Of(source).Max();
        Assert.True(whole > 0.1f, $"{category} at full: {whole}");
        Assert.Equal(setting == "half" ? 0.5f : 1f, atSetting / whole, 2);
    }

    [Fact]
    public void A_fresh_run_plays_everything_at_the_first_launch_volumes()
    {
        Dispose();
        var e = new RealMission(level: 1, seed: 4).Engine;
        e.Step(Frame);
        Assert.Equal(0.5f, e.Audio.ChannelGain(AudioChannel.Sound));
        Assert.Equal(0.5f, e.Audio.ChannelGain(AudioChannel.Music));
    }

    [Fact]
    public void Menu_music_plays_under_the_music_volume_and_its_click_under_the_sound_volume()
    {
        var m = new RealMenu(s => { s.SetString("Music", "no"); s.SetString("Sound", "no"); });
        GameManager1.ReadMuteFlags(m.Engine.Store);
        GameManager1.music_volume = 0.5f;
        GameManager1.sound_volume = 1f;
        var device = new Device();
        m.Engine.Audio.Backend = device;
        m.Engine.RunFrames(3, Frame);
        var music = m.Engine.FindWithTag("ingame_music")!.GetComponent<AudioSource>()!;
        var camera = m.Engine.FindWithTag("MainCamera")!.GetComponent<AudioSource>()!;
        m.Engine.FindWithTag("MainCamera")!.SendMessage("Click");
        m.Engine.Step(Frame);
        float tune = device.Of(music).Max(), click = device.Of(camera).Max();
        GameManager1.music_volume = 1f;
        GameManager1.sound_volume = 0.5f;
        m.Engine.Step(Frame);
        Assert.Equal(tune * 2f, device.Of(music).Max(), 3);
        Assert.Equal(click * 0.5f, device.Of(camera).Max(), 3);
    }
}
