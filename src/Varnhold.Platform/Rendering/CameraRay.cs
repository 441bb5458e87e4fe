using System.Numerics;

namespace Varnhold.Platform;

/// <summary>A half line from a camera through a screen point; Direction has unit length.</summary>
public readonly record struct CameraRay(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>A camera's viewport, normalised 0..1, measured from the bottom-left corner of the screen.</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewportRect Full = new(0, 0, 1, 1);
}
