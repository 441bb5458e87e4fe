/*
 * Builds an AnimatorController in one pass over a JSON document. Parse adds the parameters first,
 * then takes each layer in array order, creating its states before its default state and
 * transitions, because those two refer to states by name through FindState. ReadTransition handles
 * one transition with its conditions. Str reads the strings that are tested for presence, and Fail
 * builds the FormatException for missing or unknown names, types and modes.
 */
using System.Globalization;
using System.Text.Json;

namespace Varnhold.Platform;

/// <summary>
/// Reads an <see cref="AnimatorController"/> from a small JSON description; clips are looked up by name.
/// <code>
/// { "name": "soldier",
///   "parameters": [ { "name": "idle_look", "type": "bool" }, { "name": "mover_speed", "type": "float", "default": 0.1 } ],
///   "layers": [ { "name": "base", "default": "walk",
///     "states": [ { "name": "walk", "clip": "walk", "tag": "walk_tag", "speed": 1, "speedParameter": "mover_speed" } ],
///     "transitions": [ { "from": "walk", "to": "look", "duration": 0.25, "exitTime": 0.9,
///                        "conditions": [ { "parameter": "idle_look", "mode": "true" } ] } ] } ] }
/// </code>
/// The first layer is the base layer; later ones may give "weight" and "mask" (bone paths). A transition
/// "from": "any" leaves any state. Condition modes: true, false, trigger, greater, less, equal, notEqual (with "value").
/// </summary>
public static class AnimatorControllerJson
{
    /// <summary>
    /// Nothing is returned on failure, since the first error throws. Besides the FormatException
    /// from Fail, malformed JSON raises JsonException, and a value of the wrong JSON kind, such as
    /// a string for "speed", raises InvalidOperationException from the element getters.
    /// </summary>
    public static AnimatorController Parse(string json, Func<string, AnimationClip?> findClip)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        var c = new AnimatorController(Str(root, "name") ?? "controller");

        if (root.TryGetProperty("parameters", out var ps))
            foreach (var p in ps.EnumerateArray())
            {
                string name = Str(p, "name") ?? throw Fail("a parameter has no name");
                // Without a "default" the parameter starts at false, 0 or 0; for a trigger a given
                // default is ignored.
                bool hasDefault = p.TryGetProperty("default", out var d);
                switch (Str(p, "type"))
                {
                    case "bool": c.AddBool(name, hasDefault && d.GetBoolean()); break;
                    case "float": c.AddFloat(name, hasDefault ? d.GetSingle() : 0f); break;
                    case "int": c.AddInt(name, hasDefault ? d.GetInt32() : 0); break;
                    case "trigger": c.AddTrigger(name); break;
                    default: throw Fail($"parameter {name} has type \"{Str(p, "type")}\"; use bool, float, int or trigger");
                }
            }

        if (!root.TryGetProperty("layers", out var ls)) throw Fail("no layers");
        int index = 0;
        foreach (var l in ls.EnumerateArray())
        {
            // An unnamed layer is called by its zero-based position, so the second becomes "layer
            // 1".
            string layerName = Str(l, "name") ?? $"layer {index}";
            AnimatorLayer layer;
            // The controller already owns its base layer, so the first entry fills that one
            // instead of adding another. Its "name" then serves only error messages, and its
            // "weight" and "mask" are not read.
            if (index == 0) layer = c.BaseLayer;
            else
            {
                float weight = l.TryGetProperty("weight", out var w) ? w.GetSingle() : 1f;
                List<string>? mask = null;
                // No "mask" leaves null, which RigLayout.MaskOf takes as no restriction, whereas
                // an empty array selects no bone. A JSON null entry becomes "", a path that MaskOf
                // matches to every bone.
                if (l.TryGetProperty("mask", out var m)) { mask = new(); foreach (var path in m.EnumerateArray()) mask.Add(path.GetString() ?? ""); }
                layer = c.AddLayer(layerName, weight, mask);
            }
            index++;

            if (l.TryGetProperty("states", out var ss))
                foreach (var s in ss.EnumerateArray())
                {
                    string name = Str(s, "name") ?? throw Fail($"a state of layer {layerName} has no name");
                    AnimationClip? clip = null;
                    // A state may have no clip, but a clip that is named must be found.
                    if (Str(s, "clip") is { } clipName)
                        clip = findClip(clipName) ?? throw Fail($"state {name} names unknown clip \"{clipName}\"");
                    var state = layer.AddState(name, clip, Str(s, "tag") ?? "");
                    if (s.TryGetProperty("speed", out var sp)) state.WithSpeed(sp.GetSingle());
                    if (Str(s, "speedParameter") is { } spp) state.WithSpeedParameter(spp);
                }

            if (Str(l, "default") is { } def)
                layer.DefaultState = layer.FindState(def) ?? throw Fail($"layer {layerName} starts in unknown state \"{def}\"");

            // Runs after all states of the layer exist, so a transition may name a state listed
            // later. States of other layers are not found.
            if (l.TryGetProperty("transitions", out var ts))
                foreach (var t in ts.EnumerateArray())
                    ReadTransition(layer, t);
        }
        return c;
    }

    static void ReadTransition(AnimatorLayer layer, JsonElement t)
    {
        string from = Str(t, "from") ?? throw Fail($"a transition of layer {layer.Name} has no \"from\"");
        string to = Str(t, "to") ?? throw Fail($"a transition of layer {layer.Name} has no \"to\"");
        var dest = layer.FindState(to) ?? throw Fail($"transition to unknown state \"{to}\"");
        AnimatorTransition tr;
        // "any" is tested before the state lookup, so a state with that name can be a destination
        // but not a source.
        if (from == "any") tr = layer.AddAnyStateTransition(dest);
        else tr = (layer.FindState(from) ?? throw Fail($"transition from unknown state \"{from}\"")).AddTransition(dest);
        // Each setting is applied only when present; otherwise the transition keeps the value it
        // was created with.
        if (t.TryGetProperty("exitTime", out var e)) tr.WithExitTime(e.GetSingle());
        if (t.TryGetProperty("duration", out var d)) tr.WithDuration(d.GetSingle());
        if (t.TryGetProperty("offset", out var o)) tr.WithOffset(o.GetSingle());
        if (t.TryGetProperty("canTransitionToSelf", out var self) && self.GetBoolean()) tr.AllowTransitionToSelf();
        if (!t.TryGetProperty("conditions", out var cs)) return;
        foreach (var cond in cs.EnumerateArray())
        {
            string p = Str(cond, "parameter") ?? throw Fail($"a condition of {from} -> {to} has no parameter");
            // A missing "value" counts as 0, so "greater" alone passes a threshold of 0.
            float v = cond.TryGetProperty("value", out var val) ? val.GetSingle() : 0f;
            var mode = Str(cond, "mode") switch
            {
                "true" or "trigger" => AnimatorConditionMode.If,
                "false" => AnimatorConditionMode.IfNot,
                "greater" => AnimatorConditionMode.Greater,
                "less" => AnimatorConditionMode.Less,
                "equal" => AnimatorConditionMode.Equal,
                "notEqual" => AnimatorConditionMode.NotEqual,
                var other => throw Fail($"condition on {p} has mode \"{other}\""),
            };
            tr.When(p, mode, v);
        }
    }

    /// <summary>
    /// Gives null for a missing property, a non-string value or a non-object element alike, so
    /// "name": 5 is handled as if no name were given.
    /// </summary>
    static string? Str(JsonElement e, string name)
        => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it after ?? throw and in
    /// switch arms.
    /// </summary>
    static FormatException Fail(string what) => new(string.Create(CultureInfo.InvariantCulture, $"Animator controller: {what}."));
}
