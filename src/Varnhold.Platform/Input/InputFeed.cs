using System.Numerics;

namespace Varnhold.Platform;

/// <summary>
/// Where the desktop front end and tests put raw input. Events wait here and are applied at the
/// start of the next frame, so "pressed this frame" means exactly one frame. Positions are screen
/// pixels with the origin bottom-left (convert window coordinates with <see cref="Screen.TopLeftToBottomLeft"/>).
/// Safe to call from another thread.
/// </summary>
public sealed class InputFeed
{
    internal enum Kind : byte { KeyDown, KeyUp, MouseMove, MouseMotion, MouseButton, Scroll, TouchBegin, TouchMove, TouchEnd, TouchCancel, ReleaseAll }

    internal readonly record struct Event(Kind Kind, int Code, bool Down, Vector2 Value);

    /// <summary>Finger id the mouse's left button plays when <see cref="MouseAsTouch"/> is on.</summary>
    public const int MouseFingerId = 0;

    readonly object _gate = new();
    // Room for a busy frame's events from the start (it swaps with the frame's own list).
    List<Event> _queue = new(64);
    Vector2 _mouse;
    bool _leftDown;

    /// <summary>
    /// The left mouse button also acts as finger <see cref="MouseFingerId"/>: press, drag and release
    /// come in as touch begin, move and end, so touch controls work with a mouse.
    /// </summary>
    public bool MouseAsTouch { get; set; }

    public void KeyDown(Key key) => Add(new(Kind.KeyDown, (int)key, true, default));
    public void KeyUp(Key key) => Add(new(Kind.KeyUp, (int)key, false, default));

    /// <summary>The pointer moved to <paramref name="position"/>; the frame's mouse delta follows from it.</summary>
    public void MouseMove(Vector2 position)
    {
        lock (_gate)
        {
            _mouse = position;
            _queue.Add(new(Kind.MouseMove, 0, false, position));
            if (MouseAsTouch && _leftDown) _queue.Add(new(Kind.TouchMove, MouseFingerId, false, position));
        }
    }

    /// <summary>Relative motion without moving the pointer (a locked cursor).</summary>
    public void MouseMotion(Vector2 delta) => Add(new(Kind.MouseMotion, 0, false, delta));

    /// <summary>Button 0 left, 1 right, 2 middle.</summary>
    public void MouseButton(int button, bool down)
    {
        if (button < 0 || button >= InputState.MouseButtonCount) return;
        lock (_gate)
        {
            _queue.Add(new(Kind.MouseButton, button, down, default));
            if (button != 0 || down == _leftDown) return;
            _leftDown = down;
            if (MouseAsTouch) _queue.Add(new(down ? Kind.TouchBegin : Kind.TouchEnd, MouseFingerId, false, _mouse));
        }
    }

    /// <summary>Wheel movement; y is the usual wheel, one unit per notch.</summary>
    public void Scroll(Vector2 delta) => Add(new(Kind.Scroll, 0, false, delta));
    public void Scroll(float delta) => Scroll(new Vector2(0, delta));

    public void TouchBegin(int fingerId, Vector2 position) => Add(new(Kind.TouchBegin, fingerId, true, position));
    public void TouchMove(int fingerId, Vector2 position) => Add(new(Kind.TouchMove, fingerId, true, position));
    public void TouchEnd(int fingerId, Vector2 position) => Add(new(Kind.TouchEnd, fingerId, false, position));
    public void TouchCancel(int fingerId) => Add(new(Kind.TouchCancel, fingerId, false, default));

    /// <summary>Lets go of every key, button and finger (the window lost focus).</summary>
    public void ReleaseAll()
    {
        lock (_gate)
        {
            _queue.Add(new(Kind.ReleaseAll, 0, false, default));
            _leftDown = false;
        }
    }

    void Add(Event e)
    {
        lock (_gate) _queue.Add(e);
    }

    /// <summary>Hands the queued events to the frame; <paramref name="spare"/> becomes the new queue.</summary>
    internal List<Event> Take(List<Event> spare)
    {
        spare.Clear();
        lock (_gate)
        {
            var taken = _queue;
            _queue = spare;
            return taken;
        }
    }

    /// <summary>Puts events the frame could not apply back in front of anything fed since.</summary>
    internal void Requeue(List<Event> events)
    {
        if (events.Count == 0) return;
        lock (_gate) _queue.InsertRange(0, events);
    }
}
