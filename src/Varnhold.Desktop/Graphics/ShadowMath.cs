using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Desktop.Graphics;

/// <summary>The sun's view for a shadow map: what it covers and how it maps onto the map.</summary>
public readonly record struct ShadowFit(Matrix4x4 ViewProjection, float Radius, float TexelWorld, float DepthRange);

public static class ShadowMath
{
    /// <summary>Metres behind the covered sphere (towards the sun) whose objects still cast into it.</summary>
    public const float CasterReach = 120f;

    /// <summary>
    /// An orthographic view along the sun around the sphere that holds the camera's view up to
    /// <paramref name="distance"/>. The sphere does not turn with the camera and its centre moves in
    /// whole texels, so shadow edges stay still while the view turns or creeps.
    /// </summary>
    public static ShadowFit Fit(Vector3 cameraPosition, Vector3 cameraForward, float fovY, float aspect, float distance, Vector3 lightDirection, int mapSize)
    {
        float t = MathF.Tan(fovY * MathX.Deg2Rad * 0.5f);
        float k2 = t * t * (1f + aspect * aspect);
        float c = distance * (1f + k2) * 0.5f, radius = c;
        if (c > distance) { c = distance; radius = distance * MathF.Sqrt(k2); }
        radius = MathF.Ceiling(radius + 0.5f); // whole metres, so zooming does not make edges crawl
        var centre = cameraPosition + MathX.NormalizeSafe(cameraForward) * c;

        var rot = MathX.LookRotation(lightDirection, MathF.Abs(lightDirection.Y) > 0.99f ? MathX.Forward : MathX.Up);
        float texel = 2f * radius / mapSize;
        var local = Vector3.Transform(centre, Quaternion.Inverse(rot));
        local.X = MathF.Floor(local.X / texel) * texel;
        local.Y = MathF.Floor(local.Y / texel) * texel;
        var snapped = Vector3.Transform(local, rot);

        var world = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(snapped);
        Matrix4x4.Invert(world, out var view);
        float near = -(radius + CasterReach), far = radius;
        var proj = new Matrix4x4(
            1f / radius, 0, 0, 0,
            0, 1f / radius, 0, 0,
            0, 0, 2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
        return new ShadowFit(view * proj, radius, texel, far - near);
    }
}
