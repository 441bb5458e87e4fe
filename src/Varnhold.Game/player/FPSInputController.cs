using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>The bridge from the fire and scope buttons to the rifle holder on the player.</summary>
public class FPSInputController : Component
{
    public GunHanddle? gunHanddle;
    public bool touchShoot, touchZoom;
    public Texture? ImgButton;
    public float TouchSensMult = 0.05f;
    public InGameGUI? gui_script;
    public Component? store_script;
    public float native_width = 1280f, native_height = 800f;
    public float rx, ry;
    public GuiStyle? zoom_btn;
    public Rect zoom_btnR;
    public GuiStyle? shoot_btn;
    public Rect shoot_btnR;

    protected override void OnCreated() => gunHanddle = GetComponent<GunHanddle>();

    protected override void OnFirstFrame()
    {
        Engine.Input.CursorLock = CursorLockMode.None;
        var gui = Engine.FindWithTag("ingamegui");
        if (gui != null)
        {
            gui_script = gui.GetComponent<InGameGUI>();
            store_script = gui.GetComponent<IItemStore>() as Component;
        }
        rx = Engine.Screen.Width / native_width;
        ry = Engine.Screen.Height / native_height;
    }

    public void shoot_pressed() => gunHanddle?.Shoot();
    public void zoom_pressed() => gunHanddle?.Zoom();
}

/// <summary>
/// Hold-to-fire: while the finger stays on its button, the player's fire runs every frame and the
/// rifle's fire rate decides which presses become shots. Works beside the toolkit's button on its object.
/// </summary>
public class continous_clicked : Component
{
    public FPSInputController? input_controller_script;
    /// <summary>The button whose press is held; the one on this object when not set.</summary>
    public UIButton? button;

    protected override void OnFirstFrame()
    {
        button ??= GetComponent<UIButton>();
        var player = Engine.FindWithTag("Player");
        if (player == null) Log.Info("Player object is not found");
        else input_controller_script = player.GetComponent<FPSInputController>();
    }

    protected override void OnFrame()
    {
        if (button != null && button.IsPressed) on_press();
    }

    public void on_press()
    {
        if (input_controller_script != null) input_controller_script.shoot_pressed();
        else Log.Info("FPSInputController is not found on player");
    }
}

/// <summary>A zoom-step button worked by touches on its picture: 0 steps in, 1 steps out.</summary>
public class ZoomInOut : Component
{
    public UIImage? guiBtn;
    public Texture? imgActive, imgSimple;
    public int btnType;
    /// <summary>
    /// The zoom slider the steps move: a step goes to the next of its four marks (0, 1/3, 2/3, 1) above
    /// or below where the slider stands, so it changes the view the way its sign says, whatever the
    /// wheel or a drag left the slider at.
    /// </summary>
    public UISlider? zoom_slider;

    /// <summary>Marks of the slider's travel the steps stop at, besides 0.</summary>
    public const int Steps = 3;

    protected override void OnFirstFrame()
    {
        if (guiBtn != null) guiBtn.Sprite = imgSimple;
    }

    protected override void OnFrame()
    {
        if (guiBtn == null || !guiBtn.IsActiveAndEnabled) return;
        var touches = Engine.Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (!guiBtn.ContainsTouch(t.Position)) continue;
            if (t.Phase == TouchPhase.Began) guiBtn.Sprite = imgActive;
            else if (t.Phase == TouchPhase.Ended)
            {
                guiBtn.Sprite = imgSimple;
                ButtonPressedAction();
            }
        }
    }

    public void ButtonPressedAction()
    {
        if (btnType != 0 && btnType != 1) return;
        if (zoom_slider != null)
        {
            int mark = NextMark(zoom_slider.NormalizedValue, btnType == 0);
            Gun.IndexZoom = mark;
            zoom_slider.NormalizedValue = mark / (float)Steps;
            return;
        }
        if (btnType == 0)
        {
            if (Gun.IndexZoom <= 2) Gun.IndexZoom += 1;
        }
        else if (Gun.IndexZoom > 0) Gun.IndexZoom -= 1;
    }

    /// <summary>The mark next above (or below) a slider position of 0 … 1; a position on a mark moves a whole step.</summary>
    public static int NextMark(float position, bool up)
    {
        const float onMark = 1e-3f;
        float at = MathX.Clamp01(position) * Steps;
        int mark = up ? (int)MathF.Floor(at + onMark) + 1 : (int)MathF.Ceiling(at - onMark) - 1;
        return Math.Clamp(mark, 0, Steps);
    }
}

/// <summary>The ammunition display: one icon per round, hidden as rounds are spent.</summary>
public class clip_size_manager : Component
{
    /// <summary>Round icons; entry 0 is not used.</summary>
    public List<SceneObject?> bullets = new();
    public SceneObject? fired_bullet_anim;
    public int last_time_bullets;

    protected override void OnFirstFrame()
    {
        int n = game_data.Instance.ist_clip_size;
        set_bullet_active(n);
        last_time_bullets = n;
    }

    public void set_bullet_active(int numbers)
    {
        if (numbers < last_time_bullets) fired_bullet_anim?.SetActive(true);
        show_count(numbers);
    }

    /// <summary>Shows that many icons without the spent-round flick (a weapon change, not a shot).</summary>
    public void show_count(int numbers)
    {
        for (int i = 1; i < bullets.Count; i++) bullets[i]?.SetActive(numbers >= i);
    }
}
