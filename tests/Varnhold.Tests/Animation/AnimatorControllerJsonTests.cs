/*
 * Loads an animator controller from a JSON description and checks that it behaves like one
 * assembled in code, and that errors in the description are named in a FormatException. Both tests
 * parse the same text and pass Clip as the resolver that turns clip names into clips. The second
 * test edits the text first, one mistake at a time.
 */
using Varnhold.Platform;

namespace Varnhold.Tests.Animation;

public class AnimatorControllerJsonTests : AnimationFixture
{
    /// <summary>
    /// The mistakes test replaces exact pieces of this text, spacing included. If a piece is no
    /// longer found, the description stays valid and the expected exception is not thrown. The base
    /// layer names "walk" as its default although idle_state is listed first, and "from": "any"
    /// makes a transition that leaves from whatever state is current.
    /// </summary>
    const string Soldier2 = """
    {
      "name": "assault",
      "parameters": [
        { "name": "mover_speed", "type": "float", "default": 0.2 },
        { "name": "being_hit", "type": "bool" },
        { "name": "dead", "type": "trigger" }
      ],
      "layers": [
        { "name": "base", "default": "walk",
          "states": [
            { "name": "idle_state", "clip": "idle", "tag": "idle" },
            { "name": "walk", "clip": "walk", "speed": 2 },
            { "name": "hit_state", "clip": "hit" },
            { "name": "die" }
          ],
          "transitions": [
            { "from": "walk", "to": "idle_state", "conditions": [ { "parameter": "mover_speed", "mode": "less", "value": 0.11 } ] },
            { "from": "idle_state", "to": "hit_state", "duration": 0.5, "conditions": [ { "parameter": "being_hit", "mode": "true" } ] },
            { "from": "hit_state", "to": "idle_state", "exitTime": 1 },
            { "from": "any", "to": "die", "conditions": [ { "parameter": "dead", "mode": "trigger" } ] }
          ] },
        { "name": "upper", "weight": 0.5, "mask": [ "hips/spine" ], "states": [ { "name": "aim", "clip": "idle" } ] }
      ]
    }
    """;

    /// <summary>
    /// Returning null for an unknown name is what makes the parser report an unknown clip.
    /// </summary>
    AnimationClip? Clip(string name) => name switch
    {
        "idle" => Yaw("idle", "hips/spine", 40f),
        "walk" => Yaw("walk", "hips", 0f),
        "hit" => Yaw("hit", "hips", 10f, 0.5f, loop: false),
        _ => null,
    };

    [Fact]
    public void Loaded_controller_runs_like_one_built_in_code()
    {
        var c = AnimatorControllerJson.Parse(Soldier2, Clip);
        var a = Soldier.AddComponent<Animator>(x => x.Controller = c);
        Assert.Equal(2, a.LayerCount);
        Assert.Equal(0.5f, a.GetLayerWeight(1));
        Assert.Equal(0.2f, a.GetFloat("mover_speed"));

        // The speed default of 0.2 is not below 0.11, so walk stays current and moves 0.25 * 2 =
        // 0.5 of its one-second clip.
        Frames(1);
        Assert.Equal(0.5f, a.GetCurrentState().NormalizedTime); // state speed 2
        a.SetFloat("mover_speed", 0.1f);
        Frames(1);
        Assert.True(a.GetCurrentState().IsTag("idle"));
        Frames(1);
        AssertYaw(40f, Spine); // base 40 and upper layer 40 at half weight

        a.SetBool("being_hit", true);
        // This transition lasts 0.5 s, so hit_state is still the next state, not the current one.
        Frames(1);
        Assert.Equal("hit_state", a.GetNextState().Name);
        a.SetTrigger("dead");
        // The any-state transition has no duration, so it cuts into the running blend and "die" is
        // current in the same update.
        Frames(1);
        Assert.Equal("die", a.GetCurrentState().Name);
    }

    [Theory]
    [InlineData("\"clip\": \"walk\"", "\"clip\": \"swim\"", "unknown clip \"swim\"")]
    [InlineData("\"type\": \"bool\"", "\"type\": \"boolean\"", "use bool, float, int or trigger")]
    [InlineData("\"to\": \"die\"", "\"to\": \"dying\"", "unknown state \"dying\"")]
    [InlineData("\"mode\": \"less\"", "\"mode\": \"below\"", "mode \"below\"")]
    public void Mistakes_in_the_description_are_named(string from, string to, string message)
    {
        var e = Assert.Throws<FormatException>(() => AnimatorControllerJson.Parse(Soldier2.Replace(from, to), Clip));
        Assert.Contains(message, e.Message);
    }
}
