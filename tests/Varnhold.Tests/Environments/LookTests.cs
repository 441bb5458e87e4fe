/*
 * Checks the sky, ambient colour, fog and sun colour that env_start_meta leaves after one engine
 * step, and what env_component_toner does to shadows and mesh colliders. Run builds a small scene
 * with marker values already in the settings, steps it once and hands back the settings, the light
 * and the component. Draws repeats the expected random draws on a separate generator with the same
 * seed, so a random look can be predicted exactly. That works only while env_start_meta is the
 * first to draw from the engine's generator. FrameWatcher lets a test look at the scene from
 * inside a frame.
 */
using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Environments;

public class EnvStartMetaTests
{
    /// <summary>
    /// Run and Draws must share this seed, or the predicted look and density no longer match.
    /// </summary>
    const int Seed = 21;
    const float FogMin = 0.004f, FogMax = 0.009f;
    /// <summary>
    /// Skies and Ambient are parallel: one look index picks an entry from both. The entries all
    /// differ, so a wrong index shows up in the assertions.
    /// </summary>
    static readonly SkyDescriptor[] Skies = { SkyDescriptor.Day, SkyDescriptor.Desert, SkyDescriptor.Overcast, SkyDescriptor.Dusk };
    static readonly Color[] Ambient = { new(0.1f, 0.2f, 0.3f), new(0.4f, 0.5f, 0.6f), new(0.7f, 0.7f, 0.7f), new(0.5f, 0.3f, 0.2f) };
    /// <summary>
    /// This colour is in no Ambient entry, and SceneDensity (0.05) lies above FogMax (0.009), so a
    /// fog left alone can't be mistaken for one that was written.
    /// </summary>
    static readonly Color SceneFog = new(0.9f, 0.1f, 0.1f);
    const float SceneDensity = 0.05f;

    /// <summary>The look and density a fresh engine with the test seed draws first.</summary>
    static (int look, float density) Draws()
    {
        // The order matters: the look is drawn first and the density second. Swapped, the same
        // seed would predict other values.
        var r = new GameRandom(Seed);
        return (r.Range(0, Skies.Length), r.Range(FogMin, FogMax));
    }

    sealed record Result(RenderSettings Look, Light Sun, env_start_meta Meta);

    static Result Run(int selector, int level, int[] sequence, int randomAfter = 20, int fogValue = 0, bool shouldNotFog = false)
    {
        // The statics outlive an engine, so they are reset before the level is set; the other way
        // round the reset could undo the level.
        GameManager.ResetStatics();
        GameManager.level_no = level;
        var e = new Engine(new EngineOptions { Seed = Seed, Log = new DebugLog { WriteToConsole = false } });
        var rs = e.Rendering.Settings;
        // Night is not in Skies and black is not in Ambient, so both show whether the component
        // wrote anything.
        rs.Sky = SkyDescriptor.Night;
        rs.AmbientLight = Color.Black;
        rs.FogColor = SceneFog;
        rs.FogDensity = SceneDensity;
        var env = e.CreateObject("env");
        env.Tag = "env";
        env.AddComponent<array_start_pos>(a => a.should_not_fog = shouldNotFog);
        var sun = e.CreateObject("sun").AddComponent<Light>(l => l.Color = Color.White);
        var meta = e.CreateObject("meta").AddComponent<env_start_meta>(m =>
        {
            m.skyboxes = Skies.Select(s => (SkyDescriptor?)s).ToList();
            m.ambient_color = Ambient.ToList();
            m.public_seq_array = sequence.ToList();
            m.random_after_no = randomAfter;
            m.start_effects_type = selector;
            m.fog_intial_value = FogMin;
            m.fog_final_value = FogMax;
            m.fog_value = fogValue;
            m.dir_light = sun;
        });
        e.Step(1 / 60f);
        return new Result(rs, sun, meta);
    }

    /// <summary>
    /// Indexed by the level number itself, so entry 0 is not used by level 1: level 1 gives look 2,
    /// level 2 gives look 3, level 4 gives look 0. An entry of -1 asks for a random look.
    /// </summary>
    static readonly int[] Sequence = { -1, 2, 3, -1, 0, 1 };

    /// <summary>
    /// An expected value of -9 stands for the random look. Level 5 has a valid entry (1) in the
    /// sequence, so only random_after_no can make it random; level 6 is the first index past the
    /// six entries.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 2)]    // fixed sequence while the level is at most random_after_no
    [InlineData(1, 4, 0)]
    [InlineData(1, 5, -9)]   // past random_after_no (4 here): random
    [InlineData(1, 7, -9)]   // past the sequence: random
    [InlineData(2, 2, 3)]
    [InlineData(2, 3, -9)]   // -1 in the sequence: random
    [InlineData(2, 6, -9)]   // just past the sequence: random
    [InlineData(0, 1, -9)]   // selector 0 is always random
    public void The_look_comes_from_the_sequence_or_at_random(int selector, int level, int expected)
    {
        var r = Run(selector, level, Sequence, randomAfter: 4);
        var (random, density) = Draws();
        int look = expected == -9 ? random : expected;
        Assert.Same(Skies[look], r.Look.Sky);
        Assert.Equal(Ambient[look], r.Look.AmbientLight);
        Assert.Equal(Ambient[look], r.Look.FogColor);
        Assert.Equal(density, r.Look.FogDensity);
        // Only selector 1 passes the ambient colour on to the sun; under 0 and 2 it keeps the
        // white it was given.
        Assert.Equal(selector == 1 ? Ambient[look] : Color.White, r.Sun.Color);
    }

    [Fact]
    public void An_unknown_selector_changes_nothing()
    {
        var r = Run(3, 1, Sequence);
        Assert.Same(SkyDescriptor.Night, r.Look.Sky);
        Assert.Equal(Color.Black, r.Look.AmbientLight);
        Assert.Equal(SceneFog, r.Look.FogColor);
        Assert.Equal(SceneDensity, r.Look.FogDensity);
    }

    [Fact]
    public void A_scene_owned_fog_keeps_its_colour_and_density_but_takes_the_sky_and_ambient()
    {
        // Level 1 under selector 1 reads Sequence[1], which is 2, hence the index in the sky and
        // ambient checks.
        var r = Run(1, 1, Sequence, fogValue: 1);
        Assert.Same(Skies[2], r.Look.Sky);
        Assert.Equal(Ambient[2], r.Look.AmbientLight);
        Assert.Equal(SceneFog, r.Look.FogColor);
        Assert.Equal(SceneDensity, r.Look.FogDensity);
        // A direct call must respect the scene's fog too, not just the start-up path.
        r.Meta.fog_settings();
        Assert.Equal(SceneDensity, r.Look.FogDensity);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]   // selector 2 keeps its random density
    public void An_environment_that_should_not_fog_gets_the_lowest_density(int selector, bool lowest)
    {
        var r = Run(selector, 1, Sequence, shouldNotFog: true);
        var (_, density) = Draws();
        // Guards the test itself: if the seed drew exactly FogMin, the selector 2 case could not
        // tell a kept density from a lowered one.
        Assert.NotEqual(FogMin, density);
        Assert.Equal(lowest ? FogMin : density, r.Look.FogDensity);
    }

    [Fact]
    public void Fog_settings_draws_a_fresh_density_within_the_bounds()
    {
        var r = Run(1, 1, Sequence);
        var seen = new HashSet<float>();
        for (int i = 0; i < 20; i++)
        {
            r.Meta.fog_settings();
            Assert.InRange(r.Look.FogDensity, FogMin, FogMax);
            seen.Add(r.Look.FogDensity);
        }
        // Twenty draws need only give two different values; a density drawn once and reused would
        // give one.
        Assert.True(seen.Count > 1);
    }
}

public class EnvComponentTonerTests
{
    [Fact]
    public void Shadows_go_off_and_mesh_colliders_go_at_the_end_of_the_first_frame()
    {
        var e = new Engine(new EngineOptions { Seed = 1, Log = new DebugLog { WriteToConsole = false } });
        var shown = e.CreateObject("rock");
        var r = shown.AddComponent<MeshRenderer>();
        var meshOnRenderer = shown.AddComponent<MeshCollider>();
        // Has no renderer, so it shows that a mesh collider goes even where nothing is drawn,
        // while the box collider beside it stays.
        var bare = e.CreateObject("hidden_mesh_collider");
        var meshAlone = bare.AddComponent<MeshCollider>();
        var box = bare.AddComponent<BoxCollider>();
        var parked = e.CreateObject("parked");
        var parkedRenderer = parked.AddComponent<MeshRenderer>();
        var parkedCollider = parked.AddComponent<MeshCollider>();
        // Switched off before the first step, so the toner meets it as an inactive object.
        parked.SetActive(false);
        e.CreateObject("toner").AddComponent<env_component_toner>();

        e.Step(1 / 60f);
        Assert.False(r.CastShadows);
        Assert.False(r.ReceiveShadows);
        Assert.False(Component.Exists(meshOnRenderer));
        Assert.False(Component.Exists(meshAlone));
        Assert.True(Component.Exists(box));
        Assert.True(SceneObject.Exists(shown));
        // Only active objects are toned.
        Assert.True(parkedRenderer.CastShadows);
        Assert.True(Component.Exists(parkedCollider));
    }

    [Fact]
    public void A_mesh_collider_is_still_there_during_the_toner_frame()
    {
        var e = new Engine(new EngineOptions { Seed = 1, Log = new DebugLog { WriteToConsole = false } });
        var o = e.CreateObject("rock");
        o.AddComponent<MeshRenderer>();
        var mc = o.AddComponent<MeshCollider>();
        e.CreateObject("toner").AddComponent<env_component_toner>();
        bool sawIt = false;
        // The check runs inside the frame and the last assertion after it, which together pin the
        // removal to the end of the step.
        e.CreateObject("watcher").AddComponent<FrameWatcher>(w => w.Check = () => sawIt = Component.Exists(mc));
        e.Step(1 / 60f);
        Assert.True(sawIt);
        Assert.False(Component.Exists(mc));
    }
}

/// <summary>
/// Calls Check on each of its frames; with no Check set it does nothing.
/// </summary>
public class FrameWatcher : Component
{
    public Action? Check;
    protected internal override void OnFrame() => Check?.Invoke();
}
