using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// Red arcs at the edge of the screen that point to where the shots hitting the player came from.
/// Sits on the player, beside its health: an enemy projectile tells it "damage_from" with the point
/// it was fired from just before it delivers "make_damage". Each arc follows the view as the player
/// turns and fades out. It only shows the hit; the damage is the health's business.
/// </summary>
public class damage_direction : Component
{
    /// <summary>The arc images, one per source that can show at once; their picture and place change as the view turns.</summary>
    public List<UIImage> arcs = new();
    /// <summary>The view the bearings are taken from; the main camera when not set.</summary>
    public Transform? view;
    /// <summary>Real seconds an arc stays at full strength, then fades over <see cref="fade_seconds"/>.</summary>
    public float hold_seconds = 0.9f;
    public float fade_seconds = 1.1f;
    /// <summary>A hit from this close to a shown arc's source renews that arc instead of taking another.</summary>
    public float same_source = 4f;
    public float strength = 0.9f;

    Vector3[] _from = Array.Empty<Vector3>();
    float[] _age = Array.Empty<float>();
    UIRect?[] _rects = Array.Empty<UIRect?>();

    static readonly Color ArcColor = new(1f, 1f, 1f, 1f);

    protected override void OnCreated()
    {
        DamageArcArt.PaintAhead();
        _from = new Vector3[arcs.Count];
        _age = new float[arcs.Count];
        _rects = arcs.Select(a => a.GetComponent<UIRect>()).ToArray();
        for (int i = 0; i < arcs.Count; i++)
        {
            _age[i] = float.PositiveInfinity;
            arcs[i].Enabled = false;
        }
    }

    /// <summary>Whether the arc of a slot is on screen.</summary>
    public bool IsShown(int slot) => slot < arcs.Count && arcs[slot].Enabled;

    /// <summary>A projectile fired from <paramref name="origin"/> has reached the player.</summary>
    public void damage_from(Vector3 origin)
    {
        if (_age.Length == 0) return;
        int pick = -1;
        for (int i = 0; i < _age.Length; i++)
            if (Live(i) && Vector3.Distance(_from[i], origin) <= same_source) { pick = i; break; }
        if (pick < 0)
        {
            // A free slot, else the oldest arc gives way.
            pick = 0;
            for (int i = 1; i < _age.Length; i++) if (_age[i] > _age[pick]) pick = i;
        }
        _from[pick] = origin;
        _age[pick] = 0f;
        Show(pick);
    }

    bool Live(int i) => _age[i] < hold_seconds + fade_seconds;

    protected override void OnLateFrame()
    {
        float dt = Time.UnscaledDeltaTime;
        for (int i = 0; i < _age.Length; i++)
        {
            if (!Live(i)) continue;
            _age[i] += dt;
            if (Live(i)) Show(i);
            else arcs[i].Enabled = false;
        }
    }

    /// <summary>The bearing of an arc's source from the current view, degrees clockwise from straight ahead.</summary>
    public float BearingOf(int slot)
    {
        var eye = view ?? Camera.Main(Engine)?.Transform;
        return eye == null ? 0f : Bearing(eye.Position, eye.Forward, _from[slot]);
    }

    void Show(int i)
    {
        var (picture, place) = DamageArcArt.Get(DamageArcArt.BinOf(BearingOf(i)));
        var img = arcs[i];
        img.Sprite = picture;
        _rects[i]?.Place(place.X, place.Y, place.Width, place.Height);
        float fade = _age[i] <= hold_seconds ? 1f : 1f - (_age[i] - hold_seconds) / fade_seconds;
        img.Color = ArcColor.WithAlpha(strength * MathX.Clamp01(fade));
        img.Enabled = true;
    }

    /// <summary>
    /// Degrees clockwise (seen from above) from the flat view direction to the source: 0 ahead,
    /// 90 right, ±180 behind. Height does not count: the arc tells which way to turn.
    /// </summary>
    public static float Bearing(Vector3 eye, Vector3 forward, Vector3 source)
    {
        var f = new Vector2(forward.X, forward.Z);
        var d = new Vector2(source.X - eye.X, source.Z - eye.Z);
        if (f.LengthSquared() < 1e-8f || d.LengthSquared() < 1e-8f) return 0f;
        // Left-handed, +X right of +Z: a source to the right has a positive cross product here.
        float cross = d.X * f.Y - d.Y * f.X;
        float dot = Vector2.Dot(f, d);
        return MathF.Atan2(cross, dot) * (180f / MathF.PI);
    }
}
