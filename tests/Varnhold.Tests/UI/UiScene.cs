/*
 * Builds an engine with a screen of the given size and one canvas, and turns canvas positions into
 * touch events, so a test can act as one or more fingers. Each touch method feeds a single event
 * and then steps the engine one frame, so the widgets have reacted by the time it returns. Press
 * does the same with the mouse and works on any engine.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Tests.UI;

/// <summary>An engine with one canvas, and fingers that work in canvas units.</summary>
public sealed class UiScene
{
    public const float Frame = 1f / 60f;
    public readonly Engine Engine = new(new EngineOptions { Seed = 1, Log = new DebugLog { WriteToConsole = false } });
    public readonly Canvas Canvas;

    public UiScene(int width = 1280, int height = 800)
    {
        Engine.Screen.SetSize(width, height);
        Canvas = Engine.UI.CreateCanvas();
    }

    public SceneObject Root => Canvas.SceneObject;

    /// <summary>
    /// Without a parent the rectangle hangs from the canvas root.
    /// </summary>
    public UIRect Panel(string name, float x, float y, float w, float h, SceneObject? parent = null)
        => Engine.UI.CreateObject(name, parent ?? Root, r => r.Place(x, y, w, h));

    public UIButton Button(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var o = Panel(name, x, y, w, h, parent).SceneObject;
        // The image gives a touch something to land on; it goes on stopping touches even when the
        // button component is disabled.
        o.AddComponent<UIImage>(_ => { });
        return o.AddComponent<UIButton>(_ => { });
    }

    /// <summary>The touch position (origin bottom-left, screen pixels) of a canvas point.</summary>
    public Vector2 At(float x, float y) => Engine.Screen.TopLeftToBottomLeft(Canvas.CanvasToScreen(new Vector2(x, y)));

    public void Down(int finger, float x, float y) { Engine.Input.Feed.TouchBegin(finger, At(x, y)); Engine.Step(Frame); }
    public void Move(int finger, float x, float y) { Engine.Input.Feed.TouchMove(finger, At(x, y)); Engine.Step(Frame); }
    public void Up(int finger, float x, float y) { Engine.Input.Feed.TouchEnd(finger, At(x, y)); Engine.Step(Frame); }
    /// <summary>
    /// Takes two frames, so a widget is held for one frame before the release reaches it.
    /// </summary>
    public void Tap(float x, float y) { Down(0, x, y); Up(0, x, y); }

    /// <summary>Presses a button the way the mouse does: down and up over its centre, a frame each.</summary>
    public static void Press(Engine engine, UIButton b, float frame = Frame)
    {
        // The centre is worked out with a top-left origin, while the feed expects bottom-left,
        // hence the conversion on the next line.
        var r = b.ScreenRect;
        engine.Input.Feed.MouseMove(engine.Screen.TopLeftToBottomLeft(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2)));
        engine.Input.Feed.MouseButton(0, true);
        engine.Step(frame);
        engine.Input.Feed.MouseButton(0, false);
        engine.Step(frame);
    }

    /// <summary>
    /// Compares side by side, each rounded to the given number of decimals, so a failure shows the
    /// side that differs.
    /// </summary>
    public static void Near(Rect expected, Rect actual, int digits = 3)
    {
        Assert.Equal(expected.X, actual.X, digits);
        Assert.Equal(expected.Y, actual.Y, digits);
        Assert.Equal(expected.Width, actual.Width, digits);
        Assert.Equal(expected.Height, actual.Height, digits);
    }
}
