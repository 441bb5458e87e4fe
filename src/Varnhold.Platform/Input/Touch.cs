using System.Numerics;

namespace Varnhold.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>
/// One finger in one frame. Positions are screen pixels with the origin at the bottom-left corner
/// and y up, as phone engines report them; UI and GUI code converts with <see cref="Screen"/>.
/// </summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition, int TapCount)
{
    /// <summary>Where the finger was at the end of the previous frame.</summary>
    public Vector2 PreviousPosition => Position - DeltaPosition;
}
