using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>The sound objects of the mission and menu scenes: radio voice, music, background chatter.</summary>
public static class MissionSound
{
    /// <summary>
    /// The radio voice (tag "interactive_sound"), the music (tag "ingame_music", calm then combat),
    /// the background radio traffic, and the rifles' link to the music. Built before the player rig,
    /// so the player's damage feedback finds the voice on its first frame.
    /// </summary>
    public static void BuildVoiceAndMusic(Engine e)
    {
        var voice = e.CreateObject("interactive_sound");
        voice.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        voice.AddComponent<interactive_sound_player>(VoiceBank.Fill);
        voice.AddComponent<AudioPause1>();

        Music(e, MusicBank.Calm, m => { m.clip1 = MusicBank.Calm; m.clip2 = MusicBank.Combat; });

        var chatter = e.CreateObject("Sounds_Manager_NEW");
        chatter.AddComponent<AudioSource>(s => { s.PlayOnAwake = false; s.Volume = 0.6f; });
        chatter.AddComponent<Sounds_Manager_NEW>(m => m.BG_VoiceOvers = VoiceBank.BackgroundChatter());
        chatter.AddComponent<AudioPause1>();
    }

    /// <summary>The rifles tell the music when the enemy is alarmed.</summary>
    public static void LinkRifles(SceneObject playerRoot, Engine e)
    {
        var music = e.FindWithTag(ingame_music.MusicTag);
        foreach (var gun in playerRoot.GetComponentsInChildren<Gun>(true)) gun.ingame_music = music;
    }

    /// <summary>The menu's marching theme, following the music setting at once.</summary>
    public static void BuildMenuMusic(Engine e) => Music(e, MusicBank.Menu, null);

    static SceneObject Music(Engine e, AudioClip first, Action<ingame_music>? setup)
    {
        var music = e.CreateObject("ingame_music");
        music.Tag = ingame_music.MusicTag;
        music.AddComponent<AudioSource>(s => { s.PlayOnAwake = false; s.Clip = first; s.Loop = true; s.IgnoreListenerPause = true; s.Channel = AudioChannel.Music; });
        music.AddComponent<ingame_music>(m => { m.clip1 = first; m.clip2 = first; setup?.Invoke(m); });
        music.AddComponent<AudioPause1>(p => p.isMusic = true);
        return music;
    }
}
