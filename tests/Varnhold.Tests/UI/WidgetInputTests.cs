/*
 * Checks how touches and the mouse drive buttons, sliders, toggles and labels: which element gets
 * a touch, how long a press is held, when a click fires and how handlers bound by name are called.
 * A test places widgets in its UiScene, attaches listeners that count or record, moves the fingers
 * and then reads the records. xUnit creates the class anew for each test case, so no widget or
 * finger state passes from one to another. The two small components at the top are helpers: one
 * samples a button in the frame tick, the other records calls made by name.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Tests.UI;

/// <summary>Reads a button's held state in its every-frame tick, as a hold-to-fire control does.</summary>
public class HoldReader : Component
{
    public UIButton Button = null!;
    public int HeldFrames;
    /// <summary>
    /// Adds one for each tick that finds the button held, so the total measures frames and not
    /// presses.
    /// </summary>
    protected internal override void OnFrame() { if (Button.IsPressed) HeldFrames++; }
}

/// <summary>A menu whose handlers are bound by name; it is switched off in the tests.</summary>
public class MenuHandlers : Component
{
    /// <summary>
    /// Entries stand in the order the calls came, which lets a test check order and arguments
    /// together.
    /// </summary>
    public readonly List<string> Calls = new();
    public void start_pressed() => Calls.Add("start");
    /// <summary>
    /// Not public, yet binding by name has to reach it as well.
    /// </summary>
    void level_btn_pressed(int level) => Calls.Add($"level {level}");
    public void on_slider_change(float value) => Calls.Add($"slider {value}");
    /// <summary>
    /// Throws so that a test can show the handlers bound after it still run.
    /// </summary>
    public void broken() => throw new InvalidOperationException("handler bug");
}

public class WidgetInputTests
{
    readonly UiScene _ui = new();

    [Fact]
    public void Held_button_reads_pressed_every_frame_while_the_finger_stays_and_clicks_once_on_release()
    {
        var fire = _ui.Button("fire", 1000, 550, 200, 200);
        int clicks = 0;
        fire.OnClick.AddListener(() => clicks++);
        var reader = _ui.Engine.CreateObject("reader").AddComponent<HoldReader>(r => r.Button = fire);
        _ui.Engine.Step(UiScene.Frame);

        _ui.Down(0, 1100, 650);
        // Down has already stepped one frame, so nine more make the ten that are expected below.
        _ui.Engine.RunFrames(9, UiScene.Frame);
        Assert.True(fire.IsPressed);
        Assert.Equal(10, reader.HeldFrames); // the press is seen in the frame it lands
        Assert.Equal(fire.PressedColor, fire.CurrentTint);

        _ui.Move(0, 900, 650); // slid off: not held, still owned
        Assert.False(fire.IsPressed);
        // The button spans x 1000 to 1200 and y 550 to 750, so this point is back inside. The same
        // finger resumes the hold without a new press.
        _ui.Move(0, 1050, 600);
        Assert.True(fire.IsPressed);
        Assert.Equal(0, clicks);

        _ui.Up(0, 1050, 600);
        Assert.False(fire.IsPressed);
        Assert.Equal(1, clicks);
        // Idle frames after the release show that the click is not repeated.
        _ui.Engine.RunFrames(3, UiScene.Frame);
        Assert.Equal(1, clicks);
        // Ten frames before the slide and one at (1050, 600). The frame spent outside and the
        // frame of the release add nothing.
        Assert.Equal(11, reader.HeldFrames);
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]  // dragged off before lifting
    [InlineData(false, true, 0)]  // began elsewhere
    public void Click_needs_the_press_and_the_release_on_the_same_button(bool downInside, bool upInside, int expected)
    {
        var b = _ui.Button("b", 100, 100, 100, 100);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        _ui.Down(0, downInside ? 150 : 400, 150);
        // The button ends at x 200, so in all three rows the finger is outside it here. The first
        // row therefore also shows that leaving and coming back before the lift still clicks.
        _ui.Move(0, 300, 150);
        _ui.Up(0, upInside ? 150 : 400, 150);
        Assert.Equal(expected, clicks);
    }

    public enum TopState { Active, PanelInactive, NotInteractable, ComponentDisabled }

    [Theory]
    [InlineData(TopState.Active, "top")]
    [InlineData(TopState.PanelInactive, "bottom")]  // an inactive panel does not block
    [InlineData(TopState.NotInteractable, "")]      // a dead button still stops the touch
    [InlineData(TopState.ComponentDisabled, "")]    // its picture still stops it
    public void Only_the_topmost_element_under_the_finger_gets_the_touch(TopState state, string expected)
    {
        var clicked = new List<string>();
        var bottom = _ui.Button("bottom", 100, 100, 300, 300);
        // The tests for blocking depend on this order: the upper button lives in a panel created
        // after the lower button.
        var panel = _ui.Panel("panel", 0, 0, 1280, 800).SceneObject; // later sibling: drawn on top
        var top = _ui.Button("top", 200, 200, 300, 300, panel);
        bottom.OnClick.AddListener(() => clicked.Add("bottom"));
        top.OnClick.AddListener(() => clicked.Add("top"));
        switch (state)
        {
            case TopState.PanelInactive: panel.SetActive(false); break;
            case TopState.NotInteractable: top.Interactable = false; break;
            case TopState.ComponentDisabled: top.Enabled = false; break;
        }
        // The point lies in both buttons: the lower covers 100 to 400 and the upper 200 to 500 on
        // each axis.
        _ui.Tap(250, 250);
        // Joining the names checks the count too: two clicks would give a longer string, and no
        // click gives an empty one.
        Assert.Equal(expected, string.Concat(clicked));
    }

    [Fact]
    public void Higher_sort_order_canvas_is_on_top_whatever_the_creation_order()
    {
        var clicked = new List<string>();
        // The overlay is created before the back canvas, so creation order alone would put the
        // back one above it.
        var overlay = _ui.Engine.UI.CreateCanvas("overlay", sortOrder: 5);
        var back = _ui.Engine.UI.CreateCanvas("back", sortOrder: -1);
        var onOverlay = _ui.Button("overlay button", 0, 0, 500, 500, overlay.SceneObject);
        var onBack = _ui.Button("back button", 0, 0, 500, 500, back.SceneObject);
        // No parent is given, so this button lands on the scene's own canvas, which sorts between
        // the other two.
        var onMain = _ui.Button("main button", 0, 0, 500, 500);
        onOverlay.OnClick.AddListener(() => clicked.Add("overlay"));
        onBack.OnClick.AddListener(() => clicked.Add("back"));
        onMain.OnClick.AddListener(() => clicked.Add("main"));
        _ui.Tap(10, 10);
        // With the overlay disabled the same point reaches the main button, not the one at sort
        // order -1.
        overlay.Enabled = false;
        _ui.Tap(10, 10);
        Assert.Equal(new[] { "overlay", "main" }, clicked);
        // The list runs from the lowest sort order up and leaves out the disabled overlay.
        Assert.Equal(new[] { back, _ui.Canvas }, _ui.Engine.UI.Canvases);
    }

    [Fact]
    public void A_label_on_a_button_passes_the_touch_to_it_and_labels_elsewhere_do_not_block()
    {
        var b = _ui.Button("b", 100, 100, 200, 100);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        // Stretched over the whole button, so the tap at (150, 150) meets the caption before the
        // button.
        _ui.Engine.UI.CreateObject("caption", b.SceneObject, r => r.Stretch()).SceneObject.AddComponent<UIText>(t => t.Text = "PLAY");
        // Covers the full canvas and is created after the button, so it would swallow each tap if
        // labels caught touches by default.
        var counter = _ui.Engine.UI.CreateObject("kills", _ui.Root, r => r.Place(0, 0, 1280, 800)).SceneObject.AddComponent<UIText>(t => t.Text = "0");

        _ui.Tap(150, 150);
        Assert.Equal(1, clicks);

        counter.RaycastTarget = true; // a label asked to catch touches does block
        _ui.Tap(150, 150);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Touch_that_began_on_the_ui_is_marked_over_it_until_it_lifts()
    {
        _ui.Panel("bar", 0, 700, 1280, 100).SceneObject.AddComponent<UIImage>(_ => { });
        _ui.Down(0, 640, 750);
        // The bar spans y 700 to 800, so this finger starts outside it. Both fingers are down
        // together, which shows the mark is kept per finger.
        _ui.Down(1, 640, 300);
        Assert.True(_ui.Engine.UI.IsPointerOverUI(0));
        Assert.False(_ui.Engine.UI.IsPointerOverUI(1));
        _ui.Move(0, 640, 300); // dragging into the game view does not free it
        Assert.True(_ui.Engine.UI.IsPointerOverUI(0));
        _ui.Up(0, 640, 300);
        Assert.True(_ui.Engine.UI.IsPointerOverUI(0)); // still during its last frame
        _ui.Engine.Step(UiScene.Frame);
        Assert.False(_ui.Engine.UI.IsPointerOverUI(0));
        // A raycast needs no finger: it answers for a position alone, with the image inside the
        // bar and null outside it.
        Assert.IsType<UIImage>(_ui.Engine.UI.RaycastAt(_ui.At(10, 710)));
        Assert.Null(_ui.Engine.UI.RaycastAt(_ui.At(10, 10)));
    }

    [Fact]
    public void Slider_follows_the_drag_and_reports_each_new_value()
    {
        var slider = _ui.Panel("sensitivity", 200, 400, 400, 40).SceneObject.AddComponent<UISlider>(_ => { });
        var fill = _ui.Engine.UI.CreateObject("fill", slider.SceneObject);
        slider.FillRect = fill;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // The slider runs from x 200 to 600, so x 300 gives (300 - 200) / 400 = 0.25, and x 500
        // gives 0.75.
        _ui.Down(0, 300, 420);   // pressing jumps to the finger
        _ui.Move(0, 500, 430);
        _ui.Engine.Step(UiScene.Frame); // held still: no change, no event
        _ui.Move(0, 900, 420);   // beyond the end clamps
        // The value is already clamped to 1, so neither this move nor the lift reports anything.
        _ui.Move(0, 950, 420);
        _ui.Up(0, 950, 420);
        Assert.Equal(new[] { 0.25f, 0.75f, 1f }, values);
        // The fill's right edge is an anchor at the slider's value, here 1.
        Assert.Equal(new Vector2(1, 1), fill.AnchorMax);

        _ui.Down(1, 100, 100); // elsewhere: nothing
        Assert.Equal(3, values.Count);
    }

    [Fact]
    public void Whole_number_slider_calls_a_method_bound_by_name_with_its_value()
    {
        var menu = _ui.Engine.CreateObject("menu").AddComponent<MenuHandlers>(m => m.Enabled = false);
        // Ten steps over 1000 units make 100 units a step: x 320 is 3.2 and rounds to 3, and x 380
        // is 3.8 and rounds to 4.
        var slider = _ui.Panel("count", 0, 0, 1000, 50).SceneObject.AddComponent<UISlider>(s => { s.MaxValue = 10; s.WholeNumbers = true; });
        slider.OnValueChanged.AddCall(menu, nameof(MenuHandlers.on_slider_change));
        _ui.Down(0, 320, 25);
        _ui.Move(0, 340, 25); // 3.4 still rounds to 3
        _ui.Move(0, 380, 25);
        // Sets 9 silently. Assigning 9 again on the next line changes nothing, so it raises no
        // event either and the list ends at 4.
        slider.SetValueWithoutNotify(9);
        slider.Value = 9;
        Assert.Equal(new[] { "slider 3", "slider 4" }, menu.Calls);
    }

    [Fact]
    public void Handlers_bound_by_name_run_on_disabled_components_of_inactive_objects()
    {
        var menuObject = _ui.Engine.CreateObject("game_starter");
        var menu = menuObject.AddComponent<MenuHandlers>(m => m.Enabled = false);
        // The target is now both disabled and inactive, and a bound call has to reach it all the
        // same.
        menuObject.SetActive(false);
        var b = _ui.Button("start", 0, 0, 100, 100);
        b.OnClick.AddCall(menu, nameof(MenuHandlers.start_pressed));
        // This handler throws and the next name does not exist. Each leaves an error in the log,
        // and neither keeps the last binding from running.
        b.OnClick.AddCall(menu, "broken");
        b.OnClick.AddCall(menu, "no_such_method");
        // The 7 is stored with the binding and handed over at the click, which has no value of its
        // own.
        b.OnClick.AddCall(menu, "level_btn_pressed", 7);
        _ui.Tap(50, 50);
        Assert.Equal(new[] { "start", "level 7" }, menu.Calls);
        Assert.True(_ui.Engine.Log.Contains("handler bug", LogLevel.Error));
        Assert.True(_ui.Engine.Log.Contains("no_such_method", LogLevel.Error));

        Component.Destroy(menuObject);
        // Gives the engine a frame to finish the destruction before the button is tapped again.
        _ui.Engine.Step(UiScene.Frame);
        _ui.Tap(50, 50); // a destroyed target is skipped quietly
        Assert.Equal(2, menu.Calls.Count);
    }

    [Fact]
    public void Left_mouse_button_works_widgets_as_pointer_zero()
    {
        var b = _ui.Button("b", 100, 100, 100, 100);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        var feed = _ui.Engine.Input.Feed;
        feed.MouseMove(_ui.At(150, 150));
        feed.MouseButton(0, true);
        _ui.Engine.Step(UiScene.Frame);
        Assert.True(b.IsPressed);
        // The mouse answers under the same id as finger 0, so code that asks about pointer 0
        // covers both.
        Assert.True(_ui.Engine.UI.IsPointerOverUI(0));
        feed.MouseButton(0, false);
        _ui.Engine.Step(UiScene.Frame);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the desktop: the left button also plays finger 0
    public void A_click_fed_wholly_between_two_frames_presses_in_one_and_clicks_in_the_next(bool mouseAsTouch)
    {
        var b = _ui.Button("b", 100, 100, 100, 100);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        var feed = _ui.Engine.Input.Feed;
        feed.MouseAsTouch = mouseAsTouch;
        feed.MouseMove(_ui.At(150, 150));
        _ui.Engine.Step(UiScene.Frame);
        // The second round shows that nothing is left over from the first.
        for (int round = 1; round <= 2; round++)
        {
            feed.MouseButton(0, true);
            feed.MouseButton(0, false);
            // Both events wait in the feed, but the release is held back for a frame; otherwise
            // code that polls IsPressed would miss the click entirely.
            _ui.Engine.Step(UiScene.Frame);
            Assert.True(b.IsPressed);
            Assert.Equal(round - 1, clicks);
            _ui.Engine.Step(UiScene.Frame);
            Assert.False(b.IsPressed);
            // One click a round also in the row where the mouse plays finger 0, so the two routes
            // do not click twice.
            Assert.Equal(round, clicks);
        }
    }

    [Fact]
    public void Hiding_a_held_button_drops_the_press_without_a_click()
    {
        var b = _ui.Button("b", 100, 100, 100, 100);
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        _ui.Down(0, 150, 150);
        b.SceneObject.SetActive(false);
        _ui.Engine.Step(UiScene.Frame);
        b.SceneObject.SetActive(true);
        // The finger is still down over the button, but a dropped press is not picked up again
        // when the button returns.
        _ui.Engine.Step(UiScene.Frame);
        Assert.False(b.IsPressed);
        // The release lands inside the button and still gives no click, because its press is gone.
        _ui.Up(0, 150, 150);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Toggle_flips_on_each_click_and_shows_its_check_mark_while_on()
    {
        var toggle = _ui.Panel("music", 0, 0, 100, 100).SceneObject.AddComponent<UIToggle>(_ => { });
        var check = _ui.Engine.UI.CreateObject("check", toggle.SceneObject).SceneObject.AddComponent<UIImage>(_ => { });
        toggle.Graphic = check;
        var states = new List<bool>();
        toggle.OnValueChanged.AddListener(states.Add);
        // Assigning Graphic already brought the check mark in line with the toggle, which starts
        // off.
        Assert.False(check.Enabled);
        _ui.Tap(50, 50);
        Assert.True(toggle.IsOn && check.Enabled);
        _ui.Tap(50, 50);
        // Turns the toggle on without an event, so the list below holds only the two taps.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { true, false }, states);
    }

    [Fact]
    public void A_click_that_opens_a_panel_with_a_sound_playing_on_awake_runs_inside_the_frame()
    {
        // The first sound of the run starts from inside the UI's input pass.
        var popup = _ui.Panel("popup", 0, 0, 10, 10).SceneObject;
        popup.SetActive(false);
        // Added while the popup is inactive, so the sound waits until the click activates its
        // object.
        var sound = popup.AddComponent<AudioSource>(s => s.Clip = new AudioClip("whoosh", 1f));
        var open = _ui.Button("open", 100, 100, 100, 100);
        open.OnClick.AddListener(() => popup.SetActive(true));
        _ui.Tap(150, 150);
        // The clip lasts one second and the tap only two frames, so it is still playing here.
        Assert.True(sound.IsPlaying);
        Assert.DoesNotContain(_ui.Engine.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
