using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>Shows its object's text for the second half of every second.</summary>
public class BlinkingText : Component
{
    public float timer;

    protected override void OnFrame()
    {
        timer += Time.DeltaTime;
        var text = GetComponent<UIText>();
        if (text == null) return;
        if (timer >= 0.5f) text.Enabled = true;
        if (timer >= 1f)
        {
            text.Enabled = false;
            timer = 0f;
        }
    }
}

/// <summary>Switches its object off <see cref="disable_after"/> seconds after each activation.</summary>
public class diable_after : Component
{
    public float disable_after = 1.5f;

    protected override void OnActivated() => Invoke(nameof(disable), disable_after);

    public void disable() => SceneObject.SetActive(false);
}

/// <summary>Slows one clip of its object's animation player to 0.3 of its speed.</summary>
public class animation_acc_time : Component
{
    public AnimationPlayer? anim_com;
    public string animation_name = "";

    protected override void OnFirstFrame()
    {
        anim_com ??= GetComponent<AnimationPlayer>();
        var state = anim_com?[animation_name];
        if (state != null) state.Speed = 0.3f;
    }
}

/// <summary>A music or sound button's picture: the second one while that channel is muted ("yes").</summary>
public class sprite_switch : Component
{
    public Texture? image_1, image_2;
    public UIImage? image_com;
    public object? spriteRenderer;

    protected override void OnFirstFrame() => ShowBy("Sound");

    public void sprite_swap() => ShowBy("Music");

    public void sprite_swap2() => ShowBy("Sound");

    void ShowBy(string key)
    {
        if (image_com != null) image_com.Sprite = Store.GetString(key) == "yes" ? image_2 : image_1;
    }
}

/// <summary>Passes a picture number on to the object whose pictures change.</summary>
public class texture_no : Component
{
    public SceneObject? obj;
    static readonly Message ChangeTex = Message.Get("change_tex");

    public void texture_is(int no) => obj?.SendMessage(ChangeTex, no);
}

/// <summary>Gives its object's material one of several pictures: a drawn one at the start, or the one asked for.</summary>
public class change_textures : Component
{
    public bool not_random;
    public List<Texture?> textures = new();

    protected override void OnFirstFrame()
    {
        if (not_random || textures.Count == 0) return;
        int r = Random.Range(0, textures.Count);
        change_tex(r);
        var damage = Transform.Root.SceneObject.GetComponent<enemy_damage>();
        if (damage != null) damage.text_no = r;
    }

    public void change_tex(int no)
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer == null || no < 0 || no >= textures.Count) return;
        renderer.Material.Texture = textures[no];
    }
}

/// <summary>Destroys its object <see cref="destroy_time"/> seconds after its first frame.</summary>
public class destroy_after : Component
{
    public float destroy_time = 0.3f;

    protected override void OnFirstFrame() => Destroy(SceneObject, destroy_time);
}

/// <summary>Turns smoothly to face the player.</summary>
public class look_at_player : Component
{
    public SceneObject? player;

    protected override void OnFirstFrame() => player = Engine.FindWithTag("Player");

    protected override void OnFrame()
    {
        if (player == null || !SceneObject.Exists(player)) return;
        var to = player.Transform.Position - Transform.Position;
        if (to.LengthSquared() < 1e-8f) return;
        Transform.Rotation = MathX.Slerp(Transform.Rotation, MathX.LookRotation(Vector3.Normalize(to)), 0.1f);
    }
}

/// <summary>A hint that goes away at the first number key (1 to 7) that picks a weapon.</summary>
public class DestroyText : Component
{
    protected override void OnFrame()
    {
        var input = Engine.Input;
        for (var k = Key.Digit1; k <= Key.Digit7; k++)
            if (input.GetKeyDown(k))
            {
                Destroy(SceneObject);
                return;
            }
    }
}

/// <summary>Its object lasts <see cref="lifetime"/> seconds from the first frame.</summary>
public class Destroy : Component
{
    public float lifetime = 2f;

    protected override void OnFirstFrame() => Component.Destroy(SceneObject, lifetime);
}

/// <summary>Plays a clip at each activation and switches its object off when the clip is over.</summary>
public class on_enable_anim : Component
{
    public AnimationPlayer? anim;
    public string anim_name = "fired_anim_1";

    protected override void OnCreated() => anim = GetComponent<AnimationPlayer>();

    protected override void OnActivated()
    {
        var state = anim?[anim_name];
        if (anim == null || state == null) return;
        anim.CrossFade(anim_name);
        Invoke(nameof(deactivate), state.Length);
    }

    public void deactivate() => SceneObject.SetActive(false);
}

/// <summary>The info button: each press moves the privacy button out or back.</summary>
public class i_button_listner_script : Component
{
    public SceneObject? privacy_policy_button;
    public bool alter;

    public void i_button_listner()
    {
        var animator = privacy_policy_button?.GetComponent<Animator>();
        if (!alter)
        {
            alter = true;
            animator?.SetBool("move_out", false);
            animator?.SetBool("move_back", true);
        }
        else
        {
            animator?.SetBool("move_back", false);
            animator?.SetBool("move_out", true);
            alter = false;
        }
    }
}

/// <summary>Only the first such object of a program run survives; later copies remove themselves.</summary>
public class infinite_object : Component
{
    public static bool objCreated;

    protected override void OnCreated()
    {
        if (objCreated)
        {
            Component.Destroy(SceneObject);
            return;
        }
        objCreated = true;
        SceneObject.SurviveSceneLoads();
    }
}
