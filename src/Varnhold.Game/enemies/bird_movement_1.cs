using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>
/// A bird that cruises between the waypoints under "bird_moving_container" until the alarm, then dives
/// at the player's camera and, through the kill sequence, strikes the player dead.
/// </summary>
public class bird_movement_1 : Component
{
    public List<Vector3> way_points = new();
    public float speed = 4f;
    public float chasing_speed = 4f;
    /// <summary>1 cruising, 2 diving, 3 strike, 4 after the kill; entry 0 is never played.</summary>
    public List<string> animations = new();
    public int animation_number;
    public AnimationPlayer? anim;
    public SceneObject? player;
    public int current_pt = -1;
    public Vector3 current_target;
    public bool is_moving;
    public bool attack_mode;
    public bool is_effect_called;
    public int frame_counter;
    public float damping = 0.9f;
    public Vector3 final_target;
    public bool kill_the_player;
    public float killing_progress;
    public bool player_killed;
    public float kill_duration = 0.5f;
    public Vector3 start_killing_pos;

    bool _toldFewWaypoints;

    static readonly Message StartTheEffect = Message.Get("start_the_effect");
    static readonly Message KillThePlayer = Message.Get("kill_the_player");

    protected override void OnFirstFrame()
    {
        var strike = Clip(3);
        if (strike != null && anim?[strike] is { } s) kill_duration = s.Length / 1.5f;
        player = Engine.FindWithTag("Player");
        var start = Engine.FindWithTag("env")?.GetComponent<array_start_pos>();
        if (start != null)
        {
            speed = Random.Range(start.speed_of_bird.X, start.speed_of_bird.Y);
            chasing_speed = start.speed_of_chasing;
        }
        else Log.Info("Bird_Movement_1 ::: Not able to get env");
        get_trans_container();
        next_pt();
    }

    /// <summary>The container and all its descendants, container first.</summary>
    public void get_trans_container()
    {
        var container = Engine.FindWithTag("bird_moving_container");
        if (container == null)
        {
            Log.Info("Birds Flying Container Could not found");
            return;
        }
        way_points.Clear();
        Collect(container.Transform);
    }

    void Collect(Transform t)
    {
        way_points.Add(t.Position);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i));
    }

    public void next_pt()
    {
        int n = way_points.Count;
        // With fewer than two descendants there is no other waypoint to draw: the bird keeps the one
        // it has (circling over it) or, with none at all, holds where it is.
        bool noOther = n == 0 || (n <= 2 && current_pt == (n == 1 ? 0 : 1));
        if (noOther)
        {
            if (!_toldFewWaypoints)
            {
                _toldFewWaypoints = true;
                Log.Info($"Bird_Movement_1 ::: fewer than two waypoints ({Math.Max(0, n - 1)}), the bird stays");
            }
            animation_number = 1;
            if (n == 0) { current_target = Transform.Position; is_moving = false; }
            else is_moving = true;
            return;
        }
        int pick;
        do
        {
            pick = Random.Range(1, n);
            if (pick >= n) pick = 0;
        } while (pick == current_pt);
        current_pt = pick;
        current_target = way_points[pick];
        animation_number = 1;
        is_moving = true;
    }

    /// <summary>The alarm: dive at where the camera is now.</summary>
    public void start_shooting()
    {
        if (attack_mode) return;
        is_moving = false;
        attack_mode = true;
        animation_number = 2;
        var cam = Engine.FindWithTag("MainCamera");
        final_target = cam != null ? cam.Transform.Position : player?.Transform.Position ?? Transform.Position;
    }

    /// <summary>
    /// The fight is decided before this bird struck: it breaks off the dive and cruises again. A strike
    /// already under way is not called off.
    /// </summary>
    public void call_off()
    {
        if (kill_the_player || player_killed || !attack_mode) return;
        if (is_effect_called)
            Engine.FindWithTag("enemy_effect_controller")?.GetComponent<enemy_effect_controller>()?.stop_the_effect(anim);
        attack_mode = false;
        is_effect_called = false;
        next_pt();
    }

    public void start_killing_player()
    {
        // The dive's second call can order a strike after the kill; one kill is enough.
        if (player_killed) return;
        kill_the_player = true;
        start_killing_pos = Transform.Position;
        anim?.Stop();
        animation_number = 3;
    }

    protected override void OnFrame()
    {
        if (golden_effect_controller.is_golden_bullet) return;
        float dt = Time.DeltaTime;
        if (is_moving)
        {
            var to = current_target - Transform.Position;
            if (to.LengthSquared() > 1e-8f)
                Transform.Rotation = MathX.Slerp(Transform.Rotation, MathX.LookRotation(to), damping * dt);
            Transform.Position += Transform.Forward * (speed * dt);
            if (Check() && !player_killed)
            {
                if (Vector3.Distance(Transform.Position, current_target) <= 3.3f) { is_moving = false; next_pt(); }
            }
            else if (Transform.Position == current_target) { is_moving = false; next_pt(); }
        }
        else if (attack_mode)
        {
            var to = final_target - Transform.Position;
            if (to.LengthSquared() > 1e-8f) Transform.Rotation = MathX.LookRotation(to);
            Transform.Position = MathX.MoveTowards(Transform.Position, final_target, chasing_speed * dt);
            if (Check())
            {
                float d = Vector3.Distance(Transform.Position, final_target);
                if (d < 2f && !is_effect_called)
                {
                    is_effect_called = true;
                    Engine.FindWithTag("enemy_effect_controller")?.SendMessage(StartTheEffect, anim);
                }
                if (d < 0.5f)
                {
                    attack_mode = false;
                    Engine.FindWithTag("enemy_effect_controller")?.SendMessage(StartTheEffect, anim);
                }
            }
        }

        var clip = Clip(animation_number);
        if (anim != null && clip != null && !anim.IsPlaying(clip))
        {
            if (animation_number == 4) { next_pt(); clip = Clip(animation_number); }
            if (clip != null) anim.CrossFade(clip, 0.01f);
        }

        if (kill_the_player)
        {
            killing_progress += dt / kill_duration;
            Transform.Position = Vector3.Lerp(start_killing_pos, final_target, MathX.Clamp01(killing_progress));
            if (killing_progress >= 1f)
            {
                player_killed = true;
                kill_the_player = false;
                // The dive is over too, so a late call from it cannot slow the game again.
                attack_mode = false;
                animation_number = 4;
                anim?.Stop();
                if (Clip(4) is { } after) anim?.CrossFade(after, 0.01f);
                Time.TimeScale = 1f;
                player?.SendMessage(KillThePlayer);
            }
        }
    }

    /// <summary>True on every fifth frame.</summary>
    bool Check()
    {
        frame_counter++;
        if (frame_counter < 5) return false;
        frame_counter = 0;
        return true;
    }

    string? Clip(int i) => i > 0 && i < animations.Count ? animations[i] : null;
}
