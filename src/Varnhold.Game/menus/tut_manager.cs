using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>On the first levels, sends a marker flying from the camera to every enemy when the mission starts.</summary>
public class tut_manager : Component
{
    public const int LastHintLevel = 3;

    public bool should_show_help = true;
    public SceneObject? main_camera_obj;
    public Template? enemy_hint_obj;

    static readonly Message GetEnemyObj = Message.Get("get_enemy_obj");

    public void custom_start()
    {
        main_camera_obj = Camera.Main(Engine)?.SceneObject ?? Engine.FindWithTag("MainCamera");
        if (GameManager.level_no <= LastHintLevel) send_hints();
    }

    void send_hints()
    {
        if (enemy_hint_obj == null || main_camera_obj == null) return;
        var from = main_camera_obj.Transform.Position;
        foreach (var enemy in Engine.FindAllWithTag("enemy_soldier"))
        {
            if (!SceneObject.Exists(enemy)) continue;
            var marker = Instantiate(enemy_hint_obj, from, Quaternion.Identity);
            marker.SendMessage(GetEnemyObj, enemy);
        }
    }

    public void stop_help()
    {
        should_show_help = false;
        SceneObject.SetActive(false);
    }
}

/// <summary>A hint marker: flies to its enemy, spinning, and is gone when it gets there or the enemy is.</summary>
public class hint_mover : Component
{
    public SceneObject? enemy_player;
    public float speed = 25f;

    public void get_enemy_obj(SceneObject enemy) => enemy_player = enemy;

    protected override void OnFrame()
    {
        if (enemy_player == null || !SceneObject.Exists(enemy_player))
        {
            Destroy(SceneObject);
            return;
        }
        var target = enemy_player.Transform.Position;
        float dt = Time.DeltaTime;
        Transform.Position = Towards(Transform.Position, target, speed * dt);
        Transform.Rotate(new Vector3(100f * dt, 0f, 0f));
        if (Transform.Position == target) Destroy(SceneObject);
    }

    /// <summary>At most <paramref name="step"/> closer, landing exactly on the target when it is that near.</summary>
    static Vector3 Towards(Vector3 from, Vector3 to, float step)
    {
        var d = to - from;
        float length = d.Length();
        return length <= step || length == 0f ? to : from + d / length * step;
    }
}
