using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform;

namespace Varnhold.Tests.WeaponRig;

/// <summary>How the range's muzzle flashes and spent cases look: soft-edged light, cases of their real size.</summary>
public class RangeEffectLookTests
{
    static float Brightness(Color c) => (c.R + c.G + c.B) / 3f;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void Both_flashes_are_added_light_with_a_hot_core_that_fades_to_nothing_at_the_tips(int slot)
    {
        var r = new RealRange();
        var g = r.Draw(slot);
        foreach (var flash in new[] { g.MuzzleFlash1!, g.MuzzleFlash2! })
        {
            var renderer = flash.GetComponent<MeshRenderer>()!;
            var m = renderer.Material!;
            Assert.Equal(BlendMode.Additive, m.Blend);
            // A flat emission would light the whole shape evenly, edges and all.
            Assert.True(m.Unlit);
            Assert.Equal(0f, Brightness(m.Emission));
            var mesh = renderer.Mesh!;
            var colors = mesh.Colors!;
            int far = 0;
            for (int i = 1; i < mesh.VertexCount; i++)
                if (mesh.Vertices[i].Length() > mesh.Vertices[far].Length()) far = i;
            Assert.True(Brightness(colors[far] * m.FinalColor) < 0.05f, $"{flash.Name}: the outermost point adds light");
            Assert.True(colors.Max(c => Brightness(c * m.FinalColor)) > 0.7f, $"{flash.Name}: no bright core");
        }
        // The star lies across the bore, so the player sees it face on rather than as a line.
        var camera = r.Walker.weapon_camera!.Transform;
        Assert.True(MathF.Abs(Vector3.Dot(g.MuzzleFlash2!.Transform.Up, camera.Forward)) > 0.8f);
    }

    [Theory]
    [InlineData(1, 0.03f)]  // pistol case, about 2 cm
    [InlineData(2, 0.03f)]
    [InlineData(3, 0.048f)] // rifle cases
    [InlineData(6, 0.048f)]
    [InlineData(5, 0.07f)]  // magnum rifle case
    [InlineData(4, 0.06f)]  // shotgun hull, drawn short
    public void A_spent_case_is_its_real_size_and_flies_away_from_the_lens(int slot, float longest)
    {
        var r = new RealRange();
        var g = r.Draw(slot);
        g.AddSingleFireEffects();
        var shell = Assert.Single(r.Engine.FindObjectsOfType<case_sound>()).SceneObject;
        var size = shell.GetComponent<MeshRenderer>()!.LocalBounds.Size * shell.Transform.LossyScale;
        Assert.InRange(MathF.Max(size.X, MathF.Max(size.Y, size.Z)), 0.015f, longest);

        var camera = r.Walker.weapon_camera!.Transform;
        float ahead = camera.InverseTransformPoint(shell.Transform.Position).Z;
        for (int i = 0; i < 12; i++)
        {
            r.Frames(1);
            float now = camera.InverseTransformPoint(shell.Transform.Position).Z;
            Assert.True(now >= ahead - 1e-4f, $"frame {i}: the case came {ahead - now:0.000} m nearer the camera");
            ahead = now;
        }
    }

}
