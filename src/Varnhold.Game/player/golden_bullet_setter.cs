using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>A mission starts with no golden-bullet sequence held over from the last one.</summary>
public class golden_bullet_setter : Component
{
    protected override void OnFirstFrame() => golden_effect_controller.is_golden_bullet = false;
}
