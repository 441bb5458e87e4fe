namespace Varnhold.Platform;

/// <summary>The ears: placed sounds (spatial blend above 0) are panned and faded by their place relative to this object.</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnActivated() => Engine.Audio.Listener = this;

    protected internal override void OnDeactivated()
    {
        if (ReferenceEquals(Engine.Audio.Listener, this)) Engine.Audio.Listener = null;
    }
}
