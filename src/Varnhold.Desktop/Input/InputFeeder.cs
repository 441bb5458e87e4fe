using System.Numerics;
using Raylib_cs;
using Varnhold.Platform;

namespace Varnhold.Desktop.Input;

/// <summary>
/// Reads Raylib's keyboard, mouse and touches once per frame and feeds the input model. The left
/// mouse button plays finger 0; real touch points become fingers 1 and up. Window coordinates
/// (top-left) are turned into the model's bottom-left screen pixels. Clicks too quick for
/// Raylib's polled states are made up from the X server's own record of the buttons.
/// </summary>
internal sealed class InputFeeder : IDisposable
{
    readonly Engine _engine;
    readonly Dictionary<int, Vector2> _touchesDown = new();
    readonly HashSet<int> _seen = new();
    readonly HashSet<Key> _held = new();
    readonly HashSet<int> _pressedThisFrame = new();
    Vector2 _lastMouse = new(float.NaN);
    bool _focused = true;
    readonly RawButtons? _raw = RawButtons.TryOpen();
    readonly LostClicks _lost = new();
    readonly Action _feedButtons;

    public InputFeeder(Engine engine)
    {
        _engine = engine;
        _feedButtons = FeedButtons;
        engine.Input.Feed.MouseAsTouch = true;
    }

    public void Dispose() => _raw?.Dispose();

    public void Feed()
    {
        var feed = _engine.Input.Feed;
        var screen = _engine.Screen;

        bool focused = Raylib.IsWindowFocused();
        if (!focused && _focused) { feed.ReleaseAll(); _held.Clear(); }
        _focused = focused;

        // Raylib's queue keeps taps that went down and up between two frames; its key states alone would lose them.
        _pressedThisFrame.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _pressedThisFrame.Add(k);
        var keys = KeyMap.All;
        for (int i = 0; i < keys.Count; i++)
        {
            var (key, rl) = keys[i];
            bool down = Raylib.IsKeyDown(rl);
            if (_pressedThisFrame.Contains((int)rl) || (down && !_held.Contains(key)))
            {
                if (_held.Add(key)) feed.KeyDown(key);
            }
            if (!down && _held.Remove(key)) feed.KeyUp(key);
        }

        ApplyCursor(focused);
        var mouse = screen.TopLeftToBottomLeft(Raylib.GetMousePosition());
        Vector2? moved = mouse != _lastMouse ? mouse : null;
        _lastMouse = mouse;
        _raw?.Drain(focused && Raylib.IsCursorOnScreen(), _lost);
        PointerOrder.Feed(feed, moved, Raylib.IsMouseButtonReleased(MouseButton.Left), _feedButtons);

        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) feed.Scroll(wheel);

        FeedTouches(feed, screen);
    }

    bool _cursorLocked, _cursorHidden;

    /// <summary>A locked cursor is captured by the window (the view turns without limit); a hidden one is not drawn.</summary>
    void ApplyCursor(bool focused)
    {
        var input = _engine.Input;
        bool locked = focused && input.CursorLock == CursorLockMode.Locked;
        if (locked != _cursorLocked)
        {
            _cursorLocked = locked;
            if (locked) Raylib.DisableCursor(); else Raylib.EnableCursor();
            _cursorHidden = locked;
        }
        bool hidden = locked || !input.CursorVisible;
        if (hidden == _cursorHidden) return;
        _cursorHidden = hidden;
        if (hidden) Raylib.HideCursor(); else Raylib.ShowCursor();
    }

    void FeedButtons()
    {
        var feed = _engine.Input.Feed;
        for (int b = 0; b < InputState.MouseButtonCount; b++)
        {
            var rb = (MouseButton)b;
            if (Raylib.IsMouseButtonPressed(rb)) feed.MouseButton(b, true);
            else if (Raylib.IsMouseButtonReleased(rb)) { feed.MouseButton(b, false); _lost.SeenRelease(b); }
            if (_raw == null) continue;
            // A press and release between two polls left Raylib's states as they were; the
            // model shows such a click as a press in one frame and the release in the next.
            for (int n = _lost.TakeMissed(b, Raylib.IsMouseButtonDown(rb)); n > 0; n--)
            {
                feed.MouseButton(b, true);
                feed.MouseButton(b, false);
            }
        }
    }

    void FeedTouches(InputFeed feed, Screen screen)
    {
        _seen.Clear();
        int count = Raylib.GetTouchPointCount();
        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        var mouseTopLeft = Raylib.GetMousePosition();
        for (int i = 0; i < count; i++)
        {
            var pos = Raylib.GetTouchPosition(i);
            // On a desktop Raylib reports the held left button as a touch too; it is finger 0 already.
            if (mouseDown && Vector2.DistanceSquared(pos, mouseTopLeft) < 0.25f) continue;
            int finger = Raylib.GetTouchPointId(i) + 1;
            _seen.Add(finger);
            var p = screen.TopLeftToBottomLeft(pos);
            if (_touchesDown.TryAdd(finger, p)) feed.TouchBegin(finger, p);
            else if (_touchesDown[finger] != p) { feed.TouchMove(finger, p); _touchesDown[finger] = p; }
        }
        if (_touchesDown.Count == _seen.Count) return;
        foreach (var (f, last) in _touchesDown.ToArray())
        {
            if (_seen.Contains(f)) continue;
            feed.TouchEnd(f, last);
            _touchesDown.Remove(f);
        }
    }
}
