using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// Carries the run-wide mute flags and the two volumes of <see cref="GameManager1"/> into the audio
/// model's channel gains, so every source follows the player's settings, whether or not it has a
/// mute follower of its own: music sources under the music volume, everything else under the sound volume.
/// </summary>
public sealed class AudioSettings : EngineSystem
{
    // Before the audio system in each hook, so a change made during a frame is heard at its end.
    public override int Order => -2100;

    protected override void BeforeFrame() => Apply();
    protected override void EndFrame() => Apply();

    void Apply()
    {
        var audio = Engine.Audio;
        audio.SetChannelMute(AudioChannel.Sound, GameManager1.isSoundMute);
        audio.SetChannelMute(AudioChannel.Music, GameManager1.isMusicMute);
        audio.SetChannelVolume(AudioChannel.Sound, GameManager1.sound_volume);
        audio.SetChannelVolume(AudioChannel.Music, GameManager1.music_volume);
    }

    public static void Attach(Engine e)
    {
        if (e.FindSystem<AudioSettings>() == null) e.AddSystem(new AudioSettings());
    }
}
