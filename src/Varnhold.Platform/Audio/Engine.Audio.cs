namespace Varnhold.Platform;

public sealed partial class Engine
{
    /// <summary>Voices, global volume and pause, and the sound backend.</summary>
    public AudioSystem Audio => GetSystem<AudioSystem>();
}
