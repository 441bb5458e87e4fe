using System.Numerics;
using Varnhold.Platform;
using static Varnhold.Game.SoundBank;

namespace Varnhold.Game;

/// <summary>Pictures and sounds of the player's controls and rifles, drawn and synthesised in code.</summary>
public static class PlayerArt
{
    /// <summary>A soft-edged white disc.</summary>
    public static Texture Disc => _disc.Value;
    static readonly Lazy<Texture> _disc = new(() => Paint("disc", 128, (x, y) => Edge(1f - Len(x, y), 0.03f)));

    /// <summary>A white ring with a soft inner shade, the rim of a round button.</summary>
    public static Texture Ring => _ring.Value;
    static readonly Lazy<Texture> _ring = new(() => Paint("ring", 128, (x, y) =>
    {
        float d = Len(x, y);
        return MathF.Min(Edge(1f - d, 0.03f), Edge(d - 0.86f, 0.03f));
    }));

    /// <summary>Four ticks with a gap and a centre dot.</summary>
    public static Texture CrossHair => _crossHair.Value;
    static readonly Lazy<Texture> _crossHair = new(() => Paint("cross_hair", 64, (x, y) =>
    {
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        bool hBar = ay < 0.05f && ax > 0.28f && ax < 0.95f;
        bool vBar = ax < 0.05f && ay > 0.28f && ay < 0.95f;
        bool dot = Len(x, y) < 0.07f;
        return hBar || vBar || dot ? 1f : 0f;
    }));

    /// <summary>Four diagonal ticks round an empty middle: a shot that landed.</summary>
    public static Texture HitMarker => _hitMarker.Value;
    static readonly Lazy<Texture> _hitMarker = new(() => Paint("hit_marker", 64, (x, y) => Ticks(x, y, 0.36f, 0.92f, 0.06f)));

    /// <summary>Heavier, longer ticks: a head shot.</summary>
    public static Texture HeadMarker => _headMarker.Value;
    static readonly Lazy<Texture> _headMarker = new(() => Paint("head_marker", 64, (x, y) => Ticks(x, y, 0.3f, 0.97f, 0.1f)));

    static float Ticks(float x, float y, float from, float to, float width)
    {
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        float along = (ax + ay) * 0.70710677f, aside = MathF.Abs(ax - ay) * 0.70710677f;
        if (along < from || along > to) return 0f;
        return Edge(width - aside, 0.025f);
    }

    /// <summary>A cartridge standing upright: brass case, copper tip.</summary>
    public static Texture Round => _round.Value;
    static readonly Lazy<Texture> _round = new(() => PaintColor("round", 16, 48, (u, v) =>
    {
        // v: 0 at the base, 1 at the tip.
        float half = MathF.Abs(u - 0.5f) * 2f;
        if (v > 0.68f)
        {
            float w = 1f - (v - 0.68f) / 0.32f;
            return half < MathF.Sqrt(MathF.Max(0f, w)) * 0.82f ? new Color(0.78f, 0.45f, 0.25f) : Color.Clear;
        }
        if (v < 0.06f) return half < 0.95f ? new Color(0.55f, 0.42f, 0.18f) : Color.Clear;
        if (half > 0.82f) return Color.Clear;
        float shine = 0.85f + 0.3f * MathF.Cos(half * 2.2f);
        return new Color(0.86f * shine, 0.68f * shine, 0.28f * shine);
    }));

    /// <summary>Clear in the middle, red towards the edges: the hurt flash.</summary>
    public static Texture Vignette => _vignette.Value;
    static readonly Lazy<Texture> _vignette = new(() => PaintColor("damage_vignette", 96, 64, (u, v) =>
    {
        float x = (u - 0.5f) * 2f, y = (v - 0.5f) * 2f;
        float d = MathF.Sqrt(x * x * 0.8f + y * y);
        float a = MathX.Clamp01((d - 0.45f) / 0.75f);
        return new Color(0.75f, 0.02f, 0.02f, a * a * 0.9f);
    }));

    /// <summary>A small scope reticle: circle and cross.</summary>
    public static Texture ScopeIcon => _scopeIcon.Value;
    static readonly Lazy<Texture> _scopeIcon = new(() => Paint("scope_icon", 64, (x, y) =>
    {
        float d = Len(x, y);
        bool circle = d > 0.62f && d < 0.74f;
        bool cross = (MathF.Abs(x) < 0.05f || MathF.Abs(y) < 0.05f) && d < 0.95f && d > 0.18f;
        return circle || cross ? 1f : 0f;
    }));

    /// <summary>A three-quarter arc that reads as turning when spun.</summary>
    public static Texture Spinner => _spinner.Value;
    static readonly Lazy<Texture> _spinner = new(() => Paint("spinner", 64, (x, y) =>
    {
        float d = Len(x, y);
        float ang = MathF.Atan2(y, x);
        bool arc = d > 0.7f && d < 0.92f && ang > -MathF.PI * 0.75f;
        return arc ? 1f : 0f;
    }));

    public static Texture Plus => _plus.Value;
    static readonly Lazy<Texture> _plus = new(() => Sign("zoom_plus", true, 0.85f));
    public static Texture Minus => _minus.Value;
    static readonly Lazy<Texture> _minus = new(() => Sign("zoom_minus", false, 0.85f));
    public static Texture PlusLit => _plusLit.Value;
    static readonly Lazy<Texture> _plusLit = new(() => Sign("zoom_plus_lit", true, 1f, lit: true));
    public static Texture MinusLit => _minusLit.Value;
    static readonly Lazy<Texture> _minusLit = new(() => Sign("zoom_minus_lit", false, 1f, lit: true));

    static Texture Sign(string name, bool plus, float alpha, bool lit = false) => PaintColor(name, 48, 48, (u, v) =>
    {
        float x = (u - 0.5f) * 2f, y = (v - 0.5f) * 2f;
        float d = MathF.Max(MathF.Abs(x), MathF.Abs(y));
        bool frame = d < 0.96f;
        bool bar = MathF.Abs(y) < 0.1f && MathF.Abs(x) < 0.55f || plus && MathF.Abs(x) < 0.1f && MathF.Abs(y) < 0.55f;
        if (!frame) return Color.Clear;
        if (bar) return new Color(1f, 1f, 1f, alpha);
        return lit ? new Color(0.9f, 0.48f, 0.13f, 0.95f) : new Color(0.07f, 0.09f, 0.07f, 0.75f);
    });

    static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);
    static float Edge(float v, float soft) => MathX.Clamp01(v / soft);

    /// <summary>A white picture whose alpha is the shape; coordinates run -1..1 with y up.</summary>
    static Texture Paint(string name, int size, Func<float, float, float> alpha)
    {
        var t = new Texture(size, size, name);
        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                float x = (px + 0.5f) / size * 2f - 1f, y = 1f - (py + 0.5f) / size * 2f;
                t.SetPixel(px, py, new Color(1f, 1f, 1f, MathX.Clamp01(alpha(x, y))));
            }
        t.Apply();
        return t;
    }

    /// <summary>A coloured picture; u runs left to right and v bottom to top, 0..1.</summary>
    static Texture PaintColor(string name, int width, int height, Func<float, float, Color> color)
    {
        var t = new Texture(width, height, name);
        for (int py = 0; py < height; py++)
            for (int px = 0; px < width; px++)
                t.SetPixel(px, py, color((px + 0.5f) / width, 1f - (py + 0.5f) / height));
        t.Apply();
        return t;
    }

    // ---- sounds ----

    /// <summary>A rifle crack: a bright noise burst over a low thump with a short tail.</summary>
    public static AudioClip RifleShot => _shot.Value;
    static readonly Lazy<AudioClip> _shot = new(() => AudioClip.Synthesize("rifle_shot", 0.9f, t =>
        Noise(t) * Env(t, 0.001f, 0.05f) * 0.9f
        + MathF.Sin(t * MathF.Tau * (70f + 60f * MathF.Exp(-t * 30f))) * Env(t, 0.002f, 0.12f) * 0.7f
        + Noise(t * 0.37f) * Env(t, 0.02f, 0.35f) * 0.15f));

    public static AudioClip HeavyShot => _heavyShot.Value;
    static readonly Lazy<AudioClip> _heavyShot = new(() => AudioClip.Synthesize("heavy_shot", 1.3f, t =>
        Noise(t) * Env(t, 0.001f, 0.08f) * 0.95f
        + MathF.Sin(t * MathF.Tau * (45f + 40f * MathF.Exp(-t * 20f))) * Env(t, 0.002f, 0.2f) * 0.9f
        + Noise(t * 0.29f) * Env(t, 0.03f, 0.5f) * 0.2f));

    public static AudioClip MachineGunShot => _mgShot.Value;
    static readonly Lazy<AudioClip> _mgShot = new(() => AudioClip.Synthesize("mg_shot", 0.25f, t =>
        Noise(t) * Env(t, 0.001f, 0.03f) * 0.8f + MathF.Sin(t * MathF.Tau * 110f) * Env(t, 0.001f, 0.04f) * 0.5f));

    static float Click(float t, float at, float freq, float decay)
        => t < at ? 0f : (MathF.Sin((t - at) * MathF.Tau * freq) * 0.6f + Noise(t) * 0.4f) * Env(t - at, 0.0008f, decay);

    public static AudioClip BoltStart => _boltStart.Value;
    static readonly Lazy<AudioClip> _boltStart = new(() => AudioClip.Synthesize("bolt_start", 0.35f, t =>
        Click(t, 0f, 2400f, 0.012f) + Click(t, 0.14f, 1500f, 0.02f) * 0.8f));

    public static AudioClip BoltEnd => _boltEnd.Value;
    static readonly Lazy<AudioClip> _boltEnd = new(() => AudioClip.Synthesize("bolt_end", 0.3f, t =>
        Click(t, 0f, 1300f, 0.02f) + Click(t, 0.09f, 2800f, 0.01f) * 0.7f));

    public static AudioClip ReloadStart => _reloadStart.Value;
    static readonly Lazy<AudioClip> _reloadStart = new(() => AudioClip.Synthesize("reload_start", 0.4f, t =>
        Click(t, 0f, 900f, 0.03f) + Click(t, 0.2f, 600f, 0.05f) * 0.6f));

    public static AudioClip ReloadEnd => _reloadEnd.Value;
    static readonly Lazy<AudioClip> _reloadEnd = new(() => AudioClip.Synthesize("reload_end", 0.4f, t =>
        Click(t, 0f, 700f, 0.04f) + Click(t, 0.18f, 2200f, 0.015f) * 0.9f));
}

/// <summary>
/// The pictures of the damage arcs: pieces of an ellipse near the screen edge, one per bearing
/// step, each cut to its own small rectangle of the 1280 × 800 canvas. Painted when first needed.
/// </summary>
public static class DamageArcArt
{
    public const int Bins = 32;
    public const float RadiusX = 540f, RadiusY = 300f, Thickness = 20f, SpanDegrees = 40f;
    public static readonly Vector2 Centre = new(UiKit.Width / 2f, UiKit.Height / 2f);

    static readonly (Texture, Rect)?[] Cache = new (Texture, Rect)?[Bins];

    /// <summary>The step nearest a bearing (degrees clockwise from straight ahead, any range).</summary>
    public static int BinOf(float bearing)
    {
        int b = (int)MathF.Round(bearing / (360f / Bins)) % Bins;
        return b < 0 ? b + Bins : b;
    }

    public static float BearingOf(int bin) => bin * (360f / Bins);

    /// <summary>The canvas point on the arcs' ellipse at a bearing: 0 at the top, 90 at the right.</summary>
    public static Vector2 PointAt(float bearing)
    {
        float a = bearing * (MathF.PI / 180f);
        return new Vector2(Centre.X + RadiusX * MathF.Sin(a), Centre.Y - RadiusY * MathF.Cos(a));
    }

    public static (Texture Picture, Rect Place) Get(int bin)
    {
        bin = ((bin % Bins) + Bins) % Bins;
        lock (Cache)
        {
            if (Cache[bin] is { } made) return made;
        }
        // Painted outside the lock, so a frame never waits on the painting of another step.
        var painted = Paint(bin);
        lock (Cache) return Cache[bin] ??= painted;
    }

    static int _paintingAhead;

    /// <summary>
    /// Paints every step off the frame thread, once per run (a step takes a couple of milliseconds
    /// and a quarter of a megabyte), so the first hit from a new side finds its picture ready.
    /// </summary>
    public static void PaintAhead()
    {
        if (Interlocked.Exchange(ref _paintingAhead, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            for (int b = 0; b < Bins; b++) Get(b);
        }, null);
    }

    static (Texture, Rect) Paint(int bin)
    {
        float mid = BearingOf(bin), half = SpanDegrees / 2f;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i <= 48; i++)
        {
            var p = PointAt(mid - half + SpanDegrees * i / 48f);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        min = new Vector2(MathF.Floor(min.X - Thickness - 2f), MathF.Floor(min.Y - Thickness - 2f));
        max = new Vector2(MathF.Ceiling(max.X + 2f + Thickness), MathF.Ceiling(max.Y + 2f + Thickness));
        int w = (int)(max.X - min.X), h = (int)(max.Y - min.Y);
        var t = new Texture(w, h, "damage_arc_" + bin) { Repeat = false };
        for (int py = 0; py < h; py++)
            for (int px = 0; px < w; px++)
            {
                float dx = min.X + px + 0.5f - Centre.X, dy = Centre.Y - (min.Y + py + 0.5f);
                float ex = dx / RadiusX, ey = dy / RadiusY;
                float rho = MathF.Sqrt(ex * ex + ey * ey);
                float at = MathF.Atan2(ex, ey) * (180f / MathF.PI);
                float off = MathF.Abs(Wrap(at - mid)) / half;
                // Distance inwards from the ellipse, in canvas units along the ray from the centre.
                float reach = MathF.Sqrt(dx * dx + dy * dy);
                float inward = rho > 0f ? (1f - rho) * reach / rho : 0f;
                float across = inward / Thickness;
                float a = 0f;
                if (off < 1f && across > -0.08f && across < 1.08f)
                {
                    float edges = MathX.Clamp01((across + 0.08f) / 0.16f) * MathX.Clamp01((1.08f - across) / 0.3f);
                    float ends = 1f - off * off * off;
                    a = edges * ends * (1f - 0.45f * MathX.Clamp01(across));
                }
                t.SetPixel(px, py, new Color(0.95f, 0.12f, 0.06f, MathX.Clamp01(a)));
            }
        t.Apply();
        return (t, new Rect(min.X, min.Y, w, h));
    }

    static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees < -180f) degrees += 360f;
        return degrees;
    }
}
