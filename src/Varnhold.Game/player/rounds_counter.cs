using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// Keeps the magazine readout true to the weapon in hand. The icons start from the rounds the rifle
/// really holds (the loadout's magazine level is not a count for the self-loaders), and a magazine
/// longer than the row of icons shows its rounds left as a number: a self-loader keeps its icons
/// full and counts its magazine down.
/// </summary>
public class rounds_counter : Component
{
    public GunHanddle? holder;
    public rocket_launcher? launcher;
    public clip_size_manager? display;
    public UIText? count_text;

    object? _weapon;
    int _left = -1;

    // Counts up to a long belt, made once, so a shot does not make a new text.
    static readonly string[] Numbers = Enumerable.Range(0, 201).Select(n => n.ToString()).ToArray();

    protected override void OnFrame()
    {
        object weapon;
        int left, size, icons;
        if (launcher is { selected: true }) { weapon = launcher; left = icons = size = launcher.rockets_left; }
        else if (holder?.CurrentGun is { } gun)
        {
            weapon = gun;
            icons = gun.AmmoIn;
            size = gun.clip_size_bullets;
            left = gun.SemiAuto ? Math.Max(gun.Clip, 0) : gun.AmmoIn;
        }
        else return;

        if (weapon != _weapon)
        {
            _weapon = weapon;
            _left = -1;
            display?.show_count(icons);
        }
        if (left == _left || count_text == null) return;
        _left = left;
        bool counted = display == null || size >= display.bullets.Count;
        count_text.SceneObject.SetActive(counted);
        if (counted) count_text.Text = left < Numbers.Length ? Numbers[left] : left.ToString();
    }
}
