using System.Numerics;
using System.Runtime.Intrinsics;

namespace Varnhold.Platform;

internal interface ITreeRayVisitor
{
    /// <summary>Tests one leaf; returns the new limit of the ray (smaller after a nearer hit).</summary>
    float Visit(Collider collider, float maxT);
}

internal interface ITreeBoxVisitor
{
    void Visit(Collider collider);
}

/// <summary>
/// Dynamic bounding-volume tree over collider bounds. Leaves hold slightly enlarged boxes so
/// small movements don't touch the tree; insertion picks the cheapest sibling and rotations
/// keep it balanced, so queries stay logarithmic as colliders come and go.
/// </summary>
internal sealed class BroadPhaseTree
{
    internal struct Node
    {
        public ShapeBounds Box;
        public int Parent, Child1, Child2, Height;
        public Collider? Item;
        public readonly bool IsLeaf => Child1 < 0;
    }

    struct RayEntryItem { public int Node; public float T; }

    public const float Margin = 0.1f;

    // A moved leaf's box reaches this many of its last movements ahead, but never further than
    // MaxLead: a walking soldier's shapes leave their boxes a third as often as with a short lead,
    // and a shape put somewhere far off by code doesn't leave a box across the field behind.
    const float LeadSteps = 16f, MaxLead = 2f;

    Node[] _nodes = new Node[64];
    int _root = -1;
    int _free = -1;
    int _used;
    RayEntryItem[] _rayStack = new RayEntryItem[64];
    int[] _stack = new int[64];

    public BroadPhaseTree()
    {
        LinkFree(0);
    }

    void LinkFree(int from)
    {
        for (int i = from; i < _nodes.Length - 1; i++) { _nodes[i].Parent = i + 1; _nodes[i].Height = -1; _nodes[i].Child1 = -1; }
        _nodes[^1].Parent = _free;
        _nodes[^1].Height = -1;
        _free = from;
    }

    int Allocate()
    {
        if (_free < 0)
        {
            int old = _nodes.Length;
            Array.Resize(ref _nodes, old * 2);
            LinkFree(old);
        }
        int id = _free;
        _used++;
        _free = _nodes[id].Parent;
        _nodes[id] = new Node { Parent = -1, Child1 = -1, Child2 = -1, Height = 0 };
        return id;
    }

    void Release(int id)
    {
        _nodes[id] = new Node { Parent = _free, Child1 = -1, Child2 = -1, Height = -1 };
        _free = id;
        _used--;
    }

    /// <summary>Grows now, if needed, so that <paramref name="leaves"/> more leaves fit without growing later.</summary>
    public void MakeRoom(int leaves)
    {
        int need = _used + 2 * leaves;
        if (_nodes.Length >= need) return;
        int old = _nodes.Length;
        Array.Resize(ref _nodes, Math.Max(old * 2, need));
        LinkFree(old);
    }

    public int Insert(Collider item, in ShapeBounds box)
    {
        int id = Allocate();
        _nodes[id].Box = box.Expanded(Margin);
        _nodes[id].Item = item;
        InsertLeaf(id);
        return id;
    }

    public void Remove(int id)
    {
        RemoveLeaf(id);
        Release(id);
    }

    /// <summary>The leaf's enlarged box.</summary>
    public ShapeBounds BoxOf(int id) => _nodes[id].Box;

    /// <summary>Re-inserts the leaf only when its new box leaves the enlarged one.</summary>
    public void Move(int id, in ShapeBounds box, Vector3 displacement)
    {
        if (_nodes[id].Box.Contains(box)) return;
        RemoveLeaf(id);
        // Predict some of the motion so a steady mover isn't re-inserted every step.
        var lead = displacement * LeadSteps;
        float length = lead.Length();
        if (length > MaxLead) lead *= MaxLead / length;
        _nodes[id].Box = box.Expanded(Margin).ExtendedBy(lead);
        InsertLeaf(id);
    }

    void InsertLeaf(int leaf)
    {
        if (_root < 0)
        {
            _root = leaf;
            _nodes[leaf].Parent = -1;
            return;
        }

        var leafBox = _nodes[leaf].Box;
        int index = _root;
        while (!_nodes[index].IsLeaf)
        {
            int c1 = _nodes[index].Child1, c2 = _nodes[index].Child2;
            float area = _nodes[index].Box.Perimeter;
            float combinedArea = ShapeBounds.Union(_nodes[index].Box, leafBox).Perimeter;
            float cost = 2f * combinedArea;
            float inheritance = 2f * (combinedArea - area);
            float cost1 = ChildCost(c1, leafBox) + inheritance;
            float cost2 = ChildCost(c2, leafBox) + inheritance;
            if (cost < cost1 && cost < cost2) break;
            index = cost1 < cost2 ? c1 : c2;
        }

        int sibling = index;
        int oldParent = _nodes[sibling].Parent;
        int newParent = Allocate();
        _nodes[newParent].Parent = oldParent;
        _nodes[newParent].Box = ShapeBounds.Union(leafBox, _nodes[sibling].Box);
        _nodes[newParent].Height = _nodes[sibling].Height + 1;
        _nodes[newParent].Child1 = sibling;
        _nodes[newParent].Child2 = leaf;
        _nodes[sibling].Parent = newParent;
        _nodes[leaf].Parent = newParent;
        if (oldParent >= 0)
        {
            if (_nodes[oldParent].Child1 == sibling) _nodes[oldParent].Child1 = newParent;
            else _nodes[oldParent].Child2 = newParent;
        }
        else _root = newParent;

        Refit(_nodes[leaf].Parent);
    }

    float ChildCost(int child, in ShapeBounds leafBox)
    {
        float u = ShapeBounds.Union(leafBox, _nodes[child].Box).Perimeter;
        return _nodes[child].IsLeaf ? u : u - _nodes[child].Box.Perimeter;
    }

    void RemoveLeaf(int leaf)
    {
        if (leaf == _root) { _root = -1; return; }
        int parent = _nodes[leaf].Parent;
        int grand = _nodes[parent].Parent;
        int sibling = _nodes[parent].Child1 == leaf ? _nodes[parent].Child2 : _nodes[parent].Child1;
        if (grand >= 0)
        {
            if (_nodes[grand].Child1 == parent) _nodes[grand].Child1 = sibling;
            else _nodes[grand].Child2 = sibling;
            _nodes[sibling].Parent = grand;
            Release(parent);
            Refit(grand);
        }
        else
        {
            _root = sibling;
            _nodes[sibling].Parent = -1;
            Release(parent);
        }
        _nodes[leaf].Parent = -1;
    }

    void Refit(int index)
    {
        while (index >= 0)
        {
            index = Balance(index);
            int c1 = _nodes[index].Child1, c2 = _nodes[index].Child2;
            _nodes[index].Height = 1 + Math.Max(_nodes[c1].Height, _nodes[c2].Height);
            _nodes[index].Box = ShapeBounds.Union(_nodes[c1].Box, _nodes[c2].Box);
            index = _nodes[index].Parent;
        }
    }

    // Rotates a grandchild up when one side is more than one level taller.
    int Balance(int a)
    {
        if (_nodes[a].IsLeaf || _nodes[a].Height < 2) return a;
        int b = _nodes[a].Child1, c = _nodes[a].Child2;
        int balance = _nodes[c].Height - _nodes[b].Height;
        if (balance > 1) return RotateUp(a, c, b);
        if (balance < -1) return RotateUp(a, b, c);
        return a;
    }

    // The taller child `up` takes a's place; a keeps `stay` and the shorter of up's children,
    // up keeps the taller one beside a.
    int RotateUp(int a, int up, int stay)
    {
        int f = _nodes[up].Child1, g = _nodes[up].Child2;
        int tall = _nodes[f].Height > _nodes[g].Height ? f : g;
        int low = tall == f ? g : f;
        _nodes[up].Child1 = a;
        _nodes[up].Parent = _nodes[a].Parent;
        _nodes[a].Parent = up;
        ReplaceChild(_nodes[up].Parent, a, up);
        _nodes[up].Child2 = tall;
        if (_nodes[a].Child1 == up) _nodes[a].Child1 = low;
        else _nodes[a].Child2 = low;
        _nodes[low].Parent = a;
        _nodes[a].Box = ShapeBounds.Union(_nodes[stay].Box, _nodes[low].Box);
        _nodes[up].Box = ShapeBounds.Union(_nodes[a].Box, _nodes[tall].Box);
        _nodes[a].Height = 1 + Math.Max(_nodes[stay].Height, _nodes[low].Height);
        _nodes[up].Height = 1 + Math.Max(_nodes[a].Height, _nodes[tall].Height);
        return up;
    }

    void ReplaceChild(int parent, int oldChild, int newChild)
    {
        if (parent < 0) { _root = newChild; return; }
        if (_nodes[parent].Child1 == oldChild) _nodes[parent].Child1 = newChild;
        else _nodes[parent].Child2 = newChild;
    }

    /// <summary>Walks leaves along a ray nearest first, pruning everything beyond the visitor's current limit; returns the last limit.</summary>
    public float RayCast<T>(Vector3 origin, Vector3 dir, float maxT, float inflate, ref T visitor) where T : struct, ITreeRayVisitor
    {
        if (_root < 0) return maxT;
        var inv = ShapeBounds.SafeInverse(dir).AsVector128();
        var o = origin.AsVector128();
        var infl = Vector128.Create(inflate);
        if (!_nodes[_root].Box.RayEntry(o, inv, infl, maxT, out float t0)) return maxT;
        var stack = _rayStack;
        int sp = 0;
        stack[sp++] = new RayEntryItem { Node = _root, T = t0 };
        while (sp > 0)
        {
            var top = stack[--sp];
            if (top.T > maxT) continue;
            ref readonly Node n = ref _nodes[top.Node];
            if (n.IsLeaf)
            {
                maxT = visitor.Visit(n.Item!, maxT);
                continue;
            }
            bool h1 = _nodes[n.Child1].Box.RayEntry(o, inv, infl, maxT, out float t1);
            bool h2 = _nodes[n.Child2].Box.RayEntry(o, inv, infl, maxT, out float t2);
            if (sp + 2 > stack.Length) { Array.Resize(ref _rayStack, stack.Length * 2); stack = _rayStack; }
            if (h1 && h2)
            {
                // Push the farther one first so the nearer is visited first. Rays that start
                // inside both boxes tie at 0: a leaf (the ground, typically) goes first, since its
                // hit cuts the ray short for everything else.
                if (t1 < t2 || (t1 == t2 && (_nodes[n.Child1].IsLeaf || !_nodes[n.Child2].IsLeaf)))
                {
                    stack[sp++] = new RayEntryItem { Node = n.Child2, T = t2 };
                    stack[sp++] = new RayEntryItem { Node = n.Child1, T = t1 };
                }
                else
                {
                    stack[sp++] = new RayEntryItem { Node = n.Child1, T = t1 };
                    stack[sp++] = new RayEntryItem { Node = n.Child2, T = t2 };
                }
            }
            else if (h1) stack[sp++] = new RayEntryItem { Node = n.Child1, T = t1 };
            else if (h2) stack[sp++] = new RayEntryItem { Node = n.Child2, T = t2 };
        }
        return maxT;
    }

    /// <summary>Visits every leaf whose enlarged box overlaps the given box.</summary>
    public void Query<T>(in ShapeBounds box, ref T visitor) where T : struct, ITreeBoxVisitor
    {
        if (_root < 0) return;
        var stack = _stack;
        int sp = 0;
        stack[sp++] = _root;
        while (sp > 0)
        {
            int id = stack[--sp];
            ref readonly Node n = ref _nodes[id];
            if (!n.Box.Overlaps(box)) continue;
            if (n.IsLeaf) { visitor.Visit(n.Item!); continue; }
            if (sp + 2 > stack.Length) { Array.Resize(ref _stack, stack.Length * 2); stack = _stack; }
            stack[sp++] = n.Child1;
            stack[sp++] = n.Child2;
        }
    }
}
