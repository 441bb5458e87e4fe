using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>Shows its object for a while each time it is activated, then hides it again (banners, spent-round flicks).</summary>
public class show_for_seconds : Component
{
    public float seconds = 1f;
    float _left;

    protected override void OnActivated() => _left = seconds;

    protected override void OnFrame()
    {
        // Real time: a banner still goes away during the slow motion of a golden shot.
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f) SceneObject.SetActive(false);
    }
}

/// <summary>Removes its object a fixed number of seconds after it was made or spawned again.</summary>
public class lifetime_limit : Component
{
    public float seconds = 1f;
    protected override void OnActivated() => Engine.Despawn(SceneObject, seconds);
}
