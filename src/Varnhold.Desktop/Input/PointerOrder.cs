using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Desktop.Input;

/// <summary>
/// Puts one frame's polled pointer move and button changes into the feed in the order they most
/// likely happened. Raylib polls once a frame, so a release and a move made after it arrive
/// together; fed before the release, that move would drag the held finger (and the view) to
/// wherever the pointer went after letting go, as when the player lets go of an aim and heads for
/// FIRE. A finger lifts where it last was, so in a frame that lifts the left button the move
/// comes after the buttons; in every other frame it comes first, so a press starts where the
/// pointer is.
/// </summary>
internal static class PointerOrder
{
    public static void Feed(InputFeed feed, Vector2? moveTo, bool leftLifted, Action buttons)
    {
        if (moveTo is { } early && !leftLifted) feed.MouseMove(early);
        buttons();
        if (moveTo is { } late && leftLifted) feed.MouseMove(late);
    }
}
