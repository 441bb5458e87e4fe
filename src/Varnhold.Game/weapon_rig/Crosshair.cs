using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>The crosshair's gap: how far each bar sits from the centre, and how fast that changes.</summary>
public sealed class spreading
{
    public float spread = 20f;
    public float maxSpread = 60f;
    public float minSpread = 20f;
    public float spreadPerSecond = 30f;
    public float decreasePerSecond = 25f;
}

/// <summary>
/// Four bars round the centre of the screen whose gap opens while firing or walking forward and
/// closes at rest. Hidden from creation until the weapon in hand shows it.
/// </summary>
public class Crosshair : Component
{
    public bool drawCrosshair = true;
    public Color crosshairColor = Color.White;
    public float width = 3f;
    public float height = 20f;
    public spreading spread = new();
    public Texture? tex;
    public GuiStyle? lineStyle;

    protected override void OnCreated()
    {
        SceneObject.SetActive(false);
        tex = new Texture(1, 1, "crosshair_line");
        SetColor(tex, crosshairColor);
        lineStyle = new GuiStyle { BackgroundTexture = tex };
    }

    protected override void OnFrame()
    {
        var input = Engine.Input;
        // The rates are per second of a slow reference; five times them feels right at play speed.
        if (input.GetMouseButton(0) || input.GetKey(Key.W))
        {
            spread.spread += spread.spreadPerSecond * Time.DeltaTime * 5f;
            Fire();
        }
        else
        {
            spread.spread -= spread.decreasePerSecond * Time.DeltaTime * 5f;
        }
        spread.spread = MathX.Clamp(spread.spread, spread.minSpread, spread.maxSpread);
    }

    /// <summary>Called while firing; a hook for weapons that want to react.</summary>
    public void Fire() { }

    public void SetColor(Texture myTexture, Color myColor)
    {
        var px = new byte[myTexture.Width * myTexture.Height * 4];
        byte r = ToByte(myColor.R), g = ToByte(myColor.G), b = ToByte(myColor.B), a = ToByte(myColor.A);
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        myTexture.SetPixels(px);
    }

    static byte ToByte(float v) => (byte)MathF.Round(MathX.Clamp01(v) * 255f);

    protected override void OnGui()
    {
        if (!drawCrosshair) return;
        var screen = Engine.Screen;
        float cx = screen.Width / 2, cy = screen.Height / 2;
        float s = spread.spread;
        Gui.Box(new Rect(cx - width / 2f, cy - (height + s), width, height), null, lineStyle);
        Gui.Box(new Rect(cx - width / 2f, cy + s, width, height), null, lineStyle);
        Gui.Box(new Rect(cx + s, cy - width / 2f, height, width), null, lineStyle);
        Gui.Box(new Rect(cx - (height + s), cy - width / 2f, height, width), null, lineStyle);
    }
}

/// <summary>The reflex sight's glowing mark; hidden until an aiming clip shows it.</summary>
public class Collimator : Component
{
    protected override void OnFirstFrame() => SceneObject.SetActive(false);
}

/// <summary>
/// A muzzle-flash mesh that flickers while its object is on: turned to a fresh angle every frame,
/// flipped visible and hidden after random waits.
/// </summary>
public class MuzzzleFlash1 : Component
{
    public float minWaitTime = 0.01f;
    public float maxWaitTime = 0.03f;
    public MeshRenderer? muzzleflash;

    protected override void OnFirstFrame() => SceneObject.SetActive(false);

    protected virtual int DrawAngle() => Random.Range(0, 359);

    protected override void OnFrame()
    {
        muzzleflash = GetComponent<MeshRenderer>();
        if (muzzleflash != null) muzzleflash.Enabled = true;
        Transform.Rotate(MathX.Up, DrawAngle(), Space.Self);
        StartRoutine(Flicker());
    }

    IEnumerator<object?> Flicker()
    {
        while (true)
        {
            yield return new WaitSeconds(Random.Range(minWaitTime, maxWaitTime));
            if (muzzleflash != null) muzzleflash.Enabled = !muzzleflash.Enabled;
        }
    }
}

/// <summary>The second flash; its angle draw gives its bounds high first.</summary>
public class MuzzzleFlash2 : MuzzzleFlash1
{
    protected override int DrawAngle() => Random.Range(359, 0);
}

/// <summary>The muzzle light, flipped on and off after random waits while its object is on.</summary>
public class LightFlickering : Component
{
    public float minWaitTime = 0.01f;
    public float maxWaitTime = 0.03f;
    public Light? MuzzleFlashLight;

    protected override void OnFrame()
    {
        MuzzleFlashLight = GetComponent<Light>();
        StartRoutine(Flicker());
    }

    IEnumerator<object?> Flicker()
    {
        while (true)
        {
            yield return new WaitSeconds(Random.Range(minWaitTime, maxWaitTime));
            if (MuzzleFlashLight != null) MuzzleFlashLight.Enabled = !MuzzleFlashLight.Enabled;
        }
    }
}
