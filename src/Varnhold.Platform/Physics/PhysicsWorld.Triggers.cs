using System.Numerics;
using System.Reflection;

namespace Varnhold.Platform;

public sealed partial class PhysicsWorld
{
    struct TriggerPair
    {
        public Collider A, B;
        public int IdA, IdB;
    }

    struct TriggerEvent
    {
        public Collider A, B;
        public bool Begins;
    }

    Dictionary<long, TriggerPair> _pairs = new();
    Dictionary<long, TriggerPair> _nextPairs = new();
    readonly List<TriggerEvent> _events = new();
    readonly List<Collider> _tested = new();
    int _stamp;

    /// <summary>Trigger pairs touching after the last fixed step.</summary>
    public int TriggerContactCount => _pairs.Count;

    // This step's triggers by layer.
    readonly List<Collider>[] _triggersOn = NewLayerLists();

    static List<Collider>[] NewLayerLists()
    {
        var lists = new List<Collider>[32];
        for (int i = 0; i < lists.Length; i++) lists[i] = new List<Collider>();
        return lists;
    }

    int TriggersOn(int layers)
    {
        int n = 0;
        for (int m = layers; m != 0; m &= m - 1) n += _triggersOn[BitOperations.TrailingZeroCount(m)].Count;
        return n;
    }

    static long PairKey(Collider a, Collider b)
    {
        int lo = Math.Min(a.Id, b.Id), hi = Math.Max(a.Id, b.Id);
        return ((long)lo << 32) | (uint)hi;
    }

    bool Valid(in TriggerPair p) => p.A.World == this && p.B.World == this && p.A.Id == p.IdA && p.B.Id == p.IdB;

    /// <summary>
    /// Finds trigger pairs that began or ended touching since the last step. A pair is looked at
    /// when one side moved (by code or by its body) or has a rigid body; a moving side is swept
    /// from its place at the last step, so a fast small projectile can't jump over a trigger.
    /// </summary>
    void UpdateContacts()
    {
        _stamp++;
        _tested.Clear();
        // The layers that hold solid colliders and triggers this step: a moving collider whose layer
        // meets none of the other kind has nothing to look for.
        int solidLayers = 0, triggerLayers = 0;
        for (int l = 0; l < _triggersOn.Length; l++) _triggersOn[l].Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            int layer = c.CachedLayer;
            if (c.IsTrigger)
            {
                triggerLayers |= 1 << layer;
                _triggersOn[layer].Add(c);
            }
            else solidLayers |= 1 << layer;
            int version = c.CachedTransform.Version;
            c.MovedThisStep = !c.Fresh && (version != c.StepVersion || c.Shape.Center != c.PrevCenter);
            bool awakeBody = c.Body is { IsKinematic: false, Asleep: false };
            if (c.Fresh || c.MovedThisStep || awakeBody)
            {
                // Nothing moves during the contact step: the version read now is the one it ends with.
                c.StepVersion = version;
                c.TestStamp = _stamp;
                _tested.Add(c);
            }
        }

        if (_triggers.Count > 0 || _pairs.Count > 0)
        {
            _nextPairs.Clear();
            // Pairs where neither side was looked at again keep touching.
            foreach (var kv in _pairs)
            {
                var p = kv.Value;
                if (!Valid(p) || p.A.TestStamp == _stamp || p.B.TestStamp == _stamp) continue;
                _nextPairs[kv.Key] = p;
            }

            if (_triggers.Count > 0)
            {
                for (int i = 0; i < _tested.Count; i++)
                {
                    var a = _tested[i];
                    var swept = a.Shape.Bounds;
                    if (a.MovedThisStep) swept = ShapeBounds.Union(swept, swept.Translated(a.PrevCenter - a.Shape.Center));
                    _candidates.Clear();
                    // Only what a's layer meets: solids (for a trigger) and triggers; a few such
                    // triggers are looked at one by one.
                    int meets = _layerCollides[a.CachedLayer];
                    int trig = meets & triggerLayers;
                    bool solids = a.IsTrigger && (meets & solidLayers) != 0;
                    if (!solids && trig == 0) continue;
                    var collect = new CollectMeeting { Into = _candidates, Layers = meets };
                    // The grounds come with the solids, trigger grounds among them.
                    if (solids) BoxQuery(swept, false, ref collect);
                    if (trig != 0 && TriggersOn(trig) > 16)
                    {
                        if (!solids) TriggerQuery(swept, ref collect);
                        else
                        {
                            RefreshTriggerTree();
                            _triggerTree.Query(swept, ref collect);
                        }
                    }
                    else if (trig != 0)
                    {
                        for (int m = trig; m != 0; m &= m - 1)
                        {
                            var on = _triggersOn[BitOperations.TrailingZeroCount(m)];
                            for (int k = 0; k < on.Count; k++)
                                if (on[k].Shape.Bounds.Overlaps(swept) && !(solids && on[k] is TerrainCollider)) _candidates.Add(on[k]);
                        }
                    }
                    for (int k = 0; k < _candidates.Count; k++)
                    {
                        var b = _candidates[k];
                        if (b == a || !(a.IsTrigger || b.IsTrigger)) continue;
                        if (a.CachedTransform == b.CachedTransform || (a.Body != null && a.Body == b.Body)) continue;
                        if (!(a.MovedThisStep || b.MovedThisStep || a.Body != null || b.Body != null)) continue;
                        if (!LayersCollide(a.CachedLayer, b.CachedLayer)) continue;
                        long key = PairKey(a, b);
                        if (_nextPairs.ContainsKey(key) || !Touching(a, b)) continue;
                        var (first, second) = a.Id < b.Id ? (a, b) : (b, a);
                        _nextPairs[key] = new TriggerPair { A = first, B = second, IdA = first.Id, IdB = second.Id };
                        if (!_pairs.ContainsKey(key)) _events.Add(new TriggerEvent { A = first, B = second, Begins = true });
                    }
                }
            }

            foreach (var kv in _pairs)
                if (!_nextPairs.ContainsKey(kv.Key) && Valid(kv.Value))
                    _events.Add(new TriggerEvent { A = kv.Value.A, B = kv.Value.B, Begins = false });

            (_pairs, _nextPairs) = (_nextPairs, _pairs);
            _nextPairs.Clear();
        }

        for (int i = 0; i < _tested.Count; i++)
        {
            var c = _tested[i];
            c.PrevCenter = c.Shape.Center;
            c.Fresh = false;
        }
    }

    static bool Touching(Collider a, Collider b)
    {
        if (ShapeTests.Overlap(a.Shape, b.Shape)) return true;
        if (!a.MovedThisStep && !b.MovedThisStep) return false;
        // Motion of a relative to b since the last step; sweep each side's core through the other.
        var da = a.MovedThisStep ? a.Shape.Center - a.PrevCenter : Vector3.Zero;
        var db = b.MovedThisStep ? b.Shape.Center - b.PrevCenter : Vector3.Zero;
        var rel = da - db;
        if (rel.LengthSquared() < 1e-12f) return false;
        return SweepCore(a, b, rel) || SweepCore(b, a, -rel);
    }

    static bool SweepCore(Collider mover, Collider target, Vector3 motion)
    {
        if (mover.Shape.Kind is ShapeKind.Terrain or ShapeKind.None) return false;
        float len = motion.Length();
        var dir = motion / len;
        var start = mover.Shape.Center - motion;
        return ShapeTests.Cast(target.Shape, start, dir, mover.Shape.InnerRadius, len, out _, out _);
    }

    void DispatchContacts()
    {
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            Notify(e.A, e.B, e.Begins);
            Notify(e.B, e.A, e.Begins);
        }
        _events.Clear();
    }

    // Every component of the collider's object hears it, enabled or not; so does the body's object when it is another.
    void Notify(Collider self, Collider other, bool begins)
    {
        if (self.World != this) return;
        var obj = self.SceneObject;
        CallComponents(obj, other, begins);
        if (self.Body is { } rb && rb.SceneObject != obj) CallComponents(rb.SceneObject, other, begins);
    }

    void CallComponents(SceneObject obj, Collider other, bool begins)
    {
        if (obj.IsDestroyed) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp.IsDestroyed) continue;
            var hooks = TriggerHooks.Of(comp.GetType());
            try
            {
                if (begins && hooks.Contact) comp.OnTriggerContact(other);
                else if (!begins && hooks.Leave) comp.OnTriggerLeave(other);
            }
            catch (Exception ex)
            {
                Engine.Log.Error($"{comp} failed on a trigger contact: {ex}");
            }
        }
    }

    static class TriggerHooks
    {
        // Read on every contact, written once per component type: reads take no lock.
        static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool Contact, bool Leave)> Cache = new();

        public static (bool Contact, bool Leave) Of(Type t)
        {
            if (Cache.TryGetValue(t, out var h)) return h;
            const BindingFlags Flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
            bool Over(string name) => t.GetMethod(name, Flags, null, [typeof(Collider)], null)?.DeclaringType != typeof(Component);
            h = (Over(nameof(Component.OnTriggerContact)), Over(nameof(Component.OnTriggerLeave)));
            return Cache.GetOrAdd(t, h);
        }
    }
}
