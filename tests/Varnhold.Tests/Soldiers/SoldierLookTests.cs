using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.Soldiers;

/// <summary>Soldiers must stand out against the ground they fight on, where they are a dozen pixels tall.</summary>
public class SoldierLookTests
{
    public static TheoryData<string> Designs => new(Varnhold.Game.Environments.All.Select(d => d.Name));

    static float Luminance(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    /// <summary>Brighter over darker, each with a little flare added, as contrast ratios are taken.</summary>
    static float Contrast(Color a, Color b)
    {
        float la = Luminance(a) + 0.05f, lb = Luminance(b) + 0.05f;
        return MathF.Max(la, lb) / MathF.Min(la, lb);
    }

    /// <summary>The average colour of the ground the environment draws 60 to 160 units ahead of the player.</summary>
    static Color GroundAhead(EnvironmentDesign design)
    {
        var e = new Engine(new EngineOptions { Seed = 3, Log = new DebugLog { WriteToConsole = false } });
        e.CreateObject("Player").Tag = "Player";
        var root = e.Instantiate(Varnhold.Game.Environments.TemplateFor(design, new[] { 0 }));
        var eye = root.GetComponent<array_start_pos>()!.player_start_pos;
        var terrain = root.Transform.Find("terrain")!;
        var mesh = terrain.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
        Vector3 sum = Vector3.Zero;
        int n = 0;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = terrain.TransformPoint(mesh.Vertices[i]);
            var flat = new Vector2(p.X - eye.X, p.Z - eye.Z);
            if (flat.Y <= 0f || flat.Length() is < 60f or > 160f || MathF.Abs(flat.X) > flat.Y) continue;
            var c = mesh.Colors![i];
            sum += new Vector3(c.R, c.G, c.B);
            n++;
        }
        Assert.True(n > 100, "the terrain should reach the enemies' ground");
        sum /= n;
        return new Color(sum.X, sum.Y, sum.Z);
    }

    /// <summary>What the camouflage averages to once it is too small to make out.</summary>
    static Color UniformAtADistance(SoldierLook look)
    {
        var px = SoldierRigBuilder.ClothMaterial(look).Texture!.Pixels!;
        float r = 0, g = 0, b = 0;
        for (int i = 0; i < px.Length; i += 4) { r += px[i]; g += px[i + 1]; b += px[i + 2]; }
        float count = px.Length / 4 * 255f;
        return new Color(r / count, g / count, b / count);
    }

    [Theory, MemberData(nameof(Designs))]
    public void The_uniform_vest_and_helmet_stand_out_against_the_environments_ground(string name)
    {
        var design = Varnhold.Game.Environments.Find(name);
        var ground = GroundAhead(design);
        var look = SoldierLooks.Get(design.SoldierLook);
        foreach (var (part, colour) in new[] { ("uniform", UniformAtADistance(look)), ("vest", look.Vest), ("helmet", look.Helmet) })
        {
            float contrast = Contrast(colour, ground);
            Assert.True(contrast >= 2f, $"{look.Name} {part} {colour} against the {name} ground {ground}: contrast {contrast:0.00}");
        }
    }
}
