using System.Collections;
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Game;

/// <summary>The mission's copy of the item counts; every use is written back at once and shown on the HUD.</summary>
public class store_item_controller : Component
{
    public SceneObject? player;
    public InGameGUI? gui_script;
    public int air_strike_count;
    public bool can_bombar;
    public int medic_pack_count;
    public int shield_count;
    public Template? jet;

    static readonly Message UseMedicKit = Message.Get("use_medic_kit");

    protected override void OnCreated() => set_player_prefs();

    public void set_player_prefs()
    {
        if (!Store.HasKey("air_strike_count")) Store.SetInt("air_strike_count", 1);
        if (!Store.HasKey("medic_pack_count")) Store.SetInt("medic_pack_count", 1);
        if (!Store.HasKey("shield_count")) Store.SetInt("shield_count", 0);
    }

    protected override void OnFirstFrame()
    {
        gui_script = Engine.FindWithTag("ingamegui")?.GetComponent<InGameGUI>();
        calculate_variable_values();
        can_bombar = true;
        player = Engine.FindWithTag("Player");
    }

    public void calculate_variable_values()
    {
        air_strike_count = Store.GetInt("air_strike_count");
        medic_pack_count = Store.GetInt("medic_pack_count");
        shield_count = Store.GetInt("shield_count");
        if (gui_script != null) set_gui_values();
    }

    public void set_gui_values() => gui_script?.set_items_gui_values(air_strike_count, medic_pack_count, shield_count);

    public void bombard_enemies()
    {
        if (air_strike_count <= 0) return;
        Vector3 p = Engine.FindWithTag("Player")?.Transform.Position
            ?? Engine.FindWithTag("MainCamera")?.Transform.Position
            ?? Vector3.Zero;
        if (jet != null)
        {
            // The mission's jet comes back from its pool strike after strike; any other is made afresh.
            var at = new Vector3(p.X - 10f, p.Y - 2f, p.Z);
            var made = jet.FreshOnReuse ? Engine.Spawn(jet, at, Quaternion.Identity) : Instantiate(jet, at, Quaternion.Identity);
            made.Transform.LookAt(p);
        }
        consume_air_strike();
    }

    public void consume_air_strike()
    {
        if (air_strike_count > 0)
        {
            air_strike_count--;
            Store.SetInt("air_strike_count", air_strike_count);
        }
        set_gui_values();
    }

    public void use_medic_kit()
    {
        if (!SceneObject.Exists(player) || medic_pack_count <= 0) return;
        player!.SendMessage(UseMedicKit);
        medic_pack_count--;
        Store.SetInt("medic_pack_count", medic_pack_count);
        set_gui_values();
    }
}

/// <summary>The air-strike jet: flies a pass over the player and strikes every enemy in turn.</summary>
public class air_strike_movement : Component
{
    public Transform? player_trans;
    public Vector3 start_pos;
    public Vector3 final_pos;
    public bool can_move;
    public bool call_destruction;
    /// <summary>The blast of one bomb, set off on each target as it is struck.</summary>
    public Template? bomb_prefab;

    static readonly Message PlayAirStrikeSound = Message.Get("play_air_strike_sound");
    static readonly Message PlayRequestAirSupport = Message.Get("play_request_air_support");
    static readonly Message DieWithAirStrike = Message.Get("die_with_air_strike");
    static readonly Message Damage = Message.Get("damage");

    protected override void OnFirstFrame()
    {
        var player = Engine.FindWithTag("Player");
        if (player != null)
        {
            player_trans = player.Transform;
            var p = player_trans.Position;
            var d = Transform.InverseTransformDirection(MathX.Forward);
            start_pos = p - d * 50f;
            final_pos = p + d * 150f;
            Transform.Position = start_pos;
            Transform.LookAt(p);
            Engine.FindWithTag("interactive_sound")?.SendMessage(PlayRequestAirSupport);
            Invoke(nameof(make_runable), 1.5f);
        }
        else Log.Info("Player not found");
    }

    protected override void OnCreated()
    {
        _targets.Clear();
        Engine.Despawn(SceneObject, 8f);
    }

    public void make_runable() => can_move = true;

    protected override void OnFrame()
    {
        if (!can_move || player_trans == null) return;
        Transform.Position = MathX.MoveTowards(Transform.Position, final_pos, Time.DeltaTime * 120f);
        if (!call_destruction)
        {
            call_destruction = true;
            StartPooledRoutine(destroy_all_enemies());
        }
    }

    // Kept from one strike to the next (the jet comes back from its pool), emptied when created;
    // room for a full field from the first strike on.
    [KeptOnReuse] readonly List<SceneObject> _targets = new(128);
    // The strike's routine, made with the jet and started afresh at each pass, so a strike allocates nothing.
    [KeptOnReuse] readonly StrikePass _pass;

    public air_strike_movement() { _pass = new StrikePass(this); }

    /// <summary>The strike routine: the jet's own pass, started again from its beginning.</summary>
    public IEnumerator destroy_all_enemies() => _pass.Begin();

    /// <summary>
    /// The strike, step by step: the sound, then each enemy soldier in turn with a tenth of a second
    /// between them, then the vehicles and the birds at once.
    /// </summary>
    sealed class StrikePass(air_strike_movement jet) : IEnumerator
    {
        int _step, _next;

        public object? Current { get; private set; }

        public StrikePass Begin()
        {
            _step = 0;
            _next = 0;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            var targets = jet._targets;
            if (_step == 0)
            {
                jet.Engine.FindWithTag("MainCamera")?.SendMessage(PlayAirStrikeSound, SendMessageOptions.DontRequireReceiver);
                jet.Engine.FindAllWithTag("enemy_soldier", targets);
                _next = 0;
                _step = 1;
            }
            else if (_step == 1) _next++;
            else return false;
            if (_next < targets.Count)
            {
                var s = targets[_next];
                if (SceneObject.Exists(s))
                {
                    jet.Bomb(s.Transform.Position);
                    s.SendMessage(DieWithAirStrike, SendMessageOptions.DontRequireReceiver);
                }
                Current = Wait;
                return true;
            }
            _step = 2;
            Current = null;
            jet.Engine.FindAllWithTag("Enemy", targets);
            for (int i = 0; i < targets.Count; i++)
            {
                jet.Bomb(targets[i].Transform.Position);
                targets[i].SendMessage(Damage, 1000);
            }
            // Birds in the air are caught by the pass too.
            jet.Engine.FindAllWithTag(BirdContent.Tag, targets);
            for (int i = 0; i < targets.Count; i++) targets[i].SendMessage(DieWithAirStrike, SendMessageOptions.DontRequireReceiver);
            targets.Clear();
            return false;
        }

        public void Reset() => Begin();
    }

    static readonly WaitSeconds Wait = new(0.1f);

    void Bomb(Vector3 at)
    {
        if (bomb_prefab != null) Engine.Spawn(bomb_prefab, at, Quaternion.Identity);
    }
}
