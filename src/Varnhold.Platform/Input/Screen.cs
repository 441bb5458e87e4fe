using System.Numerics;

namespace Varnhold.Platform;

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>
/// The game's screen: size in pixels (the desktop sets it from its window), orientation, sleep and
/// frame-rate wishes the front end honours where it can.
/// </summary>
public sealed class Screen
{
    /// <summary><see cref="SleepTimeout"/> value: the screen never dims.</summary>
    public const int NeverSleep = -1;
    /// <summary><see cref="SleepTimeout"/> value: the device's own setting.</summary>
    public const int SystemSetting = -2;

    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 800;
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    /// <summary>Seconds of inactivity before the screen dims, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>.</summary>
    public int SleepTimeout { get; set; } = SystemSetting;
    public bool NeverSleeps => SleepTimeout == NeverSleep;
    /// <summary>Frames per second the front end aims for; -1 for the platform's default.</summary>
    public int TargetFrameRate { get; set; } = 60;
    public float Dpi { get; set; } = 96f;
    public bool FullScreen { get; set; }
    /// <summary>Bumped at every size change.</summary>
    public int Version { get; private set; }

    public float AspectRatio => (float)Width / Height;

    public void SetSize(int width, int height)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"Screen size {width} x {height} must be positive.");
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Version++;
    }

    /// <summary>From touch and mouse positions (origin bottom-left, y up) to GUI pixels (origin top-left, y down).</summary>
    public Vector2 BottomLeftToTopLeft(Vector2 p) => new(p.X, Height - p.Y);

    /// <summary>From window pixels (origin top-left) to touch and mouse positions (origin bottom-left).</summary>
    public Vector2 TopLeftToBottomLeft(Vector2 p) => new(p.X, Height - p.Y);
}
