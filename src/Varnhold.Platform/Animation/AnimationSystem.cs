namespace Varnhold.Platform;

/// <summary>
/// Advances every active animator and named-clip player once per frame, after routines and delayed
/// calls and before the late ticks, on the scaled frame time (so nothing moves at time scale 0).
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    readonly SlotList<Animator> _animators = new(static a => ref a.AnimationSlot);
    readonly SlotList<AnimationPlayer> _players = new(static p => ref p.AnimationSlot);
    readonly EventQueue _events = new();

    public int AnimatorCount => _animators.Count;
    public int PlayerCount => _players.Count;

    // Room for every animator and clip player built ahead into a pool (counted once each).
    int _roomAnimators, _roomPlayers;
    internal void MakeRoom(Animator _) => _animators.MakeRoom(++_roomAnimators);
    internal void MakeRoom(AnimationPlayer _) => _players.MakeRoom(++_roomPlayers);

    internal void Register(Animator a) => _animators.Add(a);
    internal void Unregister(Animator a) => _animators.Remove(a);
    internal void Register(AnimationPlayer p) => _players.Add(p);
    internal void Unregister(AnimationPlayer p) => _players.Remove(p);

    // The scene's animators and clip players find their bones at the end of its build rather than in
    // the first update of its first frame (the bones stand as built either way, as for copies built
    // ahead into a pool): a mission's first frame then binds none of its soldiers.
    protected internal override void SceneLoaded(string sceneName)
    {
        int n = _animators.RawCount;
        for (int i = 0; i < n; i++) _animators[i]?.BindAhead();
        n = _players.RawCount;
        for (int i = 0; i < n; i++) _players[i]?.BindAhead();
    }

    protected internal override void AnimationUpdate()
    {
        var time = Engine.Time;
        float scaled = time.FrameDeltaTime, real = time.UnscaledDeltaTime;

        // Objects switched on by an event this frame get their first update next frame.
        int n = _animators.RawCount;
        for (int i = 0; i < n; i++)
        {
            var a = _animators[i];
            if (a == null) continue;
            try { a.Advance(a.UseUnscaledTime ? real : scaled, _events); }
            catch (Exception e) { _events.Clear(); Engine.Log.Error($"{a} failed to animate: {e}"); }
        }
        _animators.Compact();

        n = _players.RawCount;
        for (int i = 0; i < n; i++)
        {
            var p = _players[i];
            if (p == null) continue;
            try { p.Advance(p.UseUnscaledTime ? real : scaled, _events); }
            catch (Exception e) { _events.Clear(); Engine.Log.Error($"{p} failed to animate: {e}"); }
        }
        _players.Compact();
    }
}
