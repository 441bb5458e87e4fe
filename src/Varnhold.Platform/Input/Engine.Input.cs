namespace Varnhold.Platform;

public sealed partial class Engine
{
    /// <summary>Keys, mouse and touches of this frame; <c>Input.Feed</c> takes raw input.</summary>
    public InputState Input => GetSystem<InputSystem>().State;

    /// <summary>Screen size, orientation, sleep and frame-rate settings.</summary>
    public Screen Screen => GetSystem<InputSystem>().Screen;

    /// <summary>Application identity, platform kind and language.</summary>
    public PlatformInfo Platform => GetSystem<InputSystem>().Platform;
}
