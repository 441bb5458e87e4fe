/*
 * Checks the camera's projection, main-camera lookup, draw order and culling on a bare engine with
 * no window. MakeCamera builds cameras through the engine, and the expected pixels follow from a
 * default screen of 1280 by 800, so the centre is (640, 400). Projection is tested both ways, from
 * pixel to ray and from world point back to pixel. The lookup and ordering tests then change tags,
 * enabled flags and active states, and query again to see that the answer follows.
 */
using System.Numerics;
using Varnhold.Platform;

namespace Varnhold.Tests.Rendering;

public class CameraTests
{
    readonly Engine _engine = new(new EngineOptions { Seed = 1, Log = new DebugLog { WriteToConsole = false } });

    /// <summary>
    /// The defaults give a full-screen camera with a 60-degree vertical view that qualifies as the
    /// main camera, so a test names only what it varies.
    /// </summary>
    Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 60f, ViewportRect? viewport = null, string tag = "MainCamera")
    {
        var o = _engine.CreateObject("cam");
        o.Tag = tag;
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        return o.AddComponent<Camera>(c => { c.FieldOfView = fov; c.Viewport = viewport ?? ViewportRect.Full; });
    }

    /// <summary>
    /// The columns are position, Euler angles, field of view, then viewport x, y, width and height
    /// as fractions of the screen. The last two rows use partial viewports, so a projection that
    /// ignored the viewport's offset or size would fail there.
    /// </summary>
    public static IEnumerable<object[]> Poses() => new[]
    {
        new object[] { new Vector3(0, 0, 0), new Vector3(0, 0, 0), 60f, 0f, 0f, 1f, 1f },
        new object[] { new Vector3(3, 2, -5), new Vector3(20, 45, 0), 40f, 0f, 0f, 1f, 1f },
        new object[] { new Vector3(-10, 5, 8), new Vector3(-30, 200, 10), 90f, 0.5f, 0f, 0.5f, 1f },
        new object[] { new Vector3(0, 1, 0), new Vector3(5, -90, 0), 20f, 0.1f, 0.2f, 0.3f, 0.4f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Screen_point_ray_passes_back_through_the_same_pixel(Vector3 pos, Vector3 euler, float fov, float vx, float vy, float vw, float vh)
    {
        var cam = MakeCamera(pos, euler, fov, new ViewportRect(vx, vy, vw, vh));
        var r = cam.PixelRect;
        // Fractions are taken within the camera's own rectangle. For the full screen, (0.1, 0.9)
        // is pixel (128, 720), and (0, 0) tests the exact corner.
        foreach (var (fx, fy) in new[] { (0.5f, 0.5f), (0.1f, 0.9f), (0.95f, 0.05f), (0f, 0f) })
        {
            var pixel = new Vector2(r.X + fx * r.Width, r.Y + fy * r.Height);
            var ray = cam.ScreenPointToRay(pixel);
            Assert.Equal(1f, ray.Direction.Length(), 4);
            // One pixel must come back from near and far points alike, since every point on its
            // ray projects to it.
            foreach (float d in new[] { 1f, 25f, 400f })
            {
                var screen = cam.WorldToScreenPoint(ray.GetPoint(d));
                Assert.Equal(pixel.X, screen.X, 2);
                Assert.Equal(pixel.Y, screen.Y, 2);
                Assert.True(screen.Z > 0);
            }
        }
    }

    [Fact]
    public void World_to_screen_uses_bottom_left_origin_with_x_right_and_y_up()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(640f, centre.X, 3);
        Assert.Equal(400f, centre.Y, 3);
        Assert.Equal(10f, centre.Z, 4);
        Assert.True(cam.WorldToScreenPoint(new Vector3(2, 0, 10)).X > 640f);
        // That is 5.77 units up, which lands on the top row of the 800-pixel screen and so shows
        // the field of view to be vertical.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 2, 10)).Y > 400f);
        // The top edge of a 60-degree view at distance 10 is 10 tan 30 up.
        Assert.Equal(800f, cam.WorldToScreenPoint(new Vector3(0, 10 * MathF.Tan(MathF.PI / 6), 10)).Y, 2);
        // Z is the signed depth, so callers can tell a point behind the camera by its sign; X and
        // Y alone would not show it.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0);
    }

    [Fact]
    public void Centre_ray_starts_on_the_near_plane_and_looks_along_forward()
    {
        var cam = MakeCamera(new Vector3(1, 2, 3), new Vector3(0, 90, 0));
        var ray = cam.ScreenPointToRay(new Vector2(640, 400));
        // A yaw of 90 degrees turns forward from +Z to +X.
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), ray.Direction) < 1e-4f);
        // The origin is the camera position moved forward by the near distance, here along X only.
        Assert.True(Vector3.Distance(new Vector3(1 + cam.Near, 2, 3), ray.Origin) < 1e-4f);
    }

    [Fact]
    public void Screen_size_change_moves_the_centre()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // The size changes after the camera exists, so the projection must use the current screen:
        // 1920 / 2 = 960 and 1080 / 2 = 540.
        _engine.Screen.SetSize(1920, 1080);
        var c = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
        Assert.Equal(960f, c.X, 2);
        Assert.Equal(540f, c.Y, 2);
    }

    [Fact]
    public void Main_camera_is_the_enabled_camera_on_an_active_object_tagged_MainCamera()
    {
        Assert.Null(_engine.Rendering.MainCamera);
        var other = MakeCamera(Vector3.Zero, Vector3.Zero, tag: "Untagged");
        Assert.Null(Camera.Main(_engine));

        // Both carry the right tag but fail one condition each: the first has its component off,
        // the second its object.
        var disabled = MakeCamera(Vector3.Zero, Vector3.Zero);
        disabled.Enabled = false;
        var inactive = MakeCamera(Vector3.Zero, Vector3.Zero);
        inactive.SceneObject.SetActive(false);
        Assert.Null(Camera.Main(_engine));

        var main = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Same(main, Camera.Main(_engine));

        // Tag and enabled state are changed on living cameras, so the lookup may not hold on to an
        // earlier answer.
        main.SceneObject.Tag = "Untagged";
        Assert.Null(Camera.Main(_engine));
        disabled.Enabled = true;
        Assert.Same(disabled, Camera.Main(_engine));
        Assert.NotSame(other, Camera.Main(_engine));
    }

    [Fact]
    public void Cameras_draw_in_depth_order_and_drop_out_when_switched_off()
    {
        var a = MakeCamera(Vector3.Zero, Vector3.Zero); a.Depth = 5;
        var b = MakeCamera(Vector3.Zero, Vector3.Zero); b.Depth = -1;
        var c = MakeCamera(Vector3.Zero, Vector3.Zero); c.Depth = 5;
        var order = new List<Camera>();
        _engine.Rendering.GetCamerasInDrawOrder(order);
        // Lower depth draws first, and equal depths keep creation order: -1 (b), then the two 5s
        // as a, c.
        Assert.Equal(new[] { b, a, c }, order);
        a.Enabled = false;
        Component.Destroy(b.SceneObject);
        // The step comes before the query, so the destroyed object need not leave the list at
        // once.
        _engine.Step(0.016f);
        _engine.Rendering.GetCamerasInDrawOrder(order);
        // The same list is passed again, so the call must empty it first or the old three entries
        // would remain.
        Assert.Equal(new[] { c }, order);
    }

    [Theory]
    [InlineData(0, 0, 10, true)]     // straight ahead
    [InlineData(0, 0, -10, false)]   // behind
    [InlineData(50, 0, 10, false)]   // far off to the right
    [InlineData(6, 0, 10, true)]     // box straddles the right edge
    [InlineData(0, 0, 2000, false)]  // beyond the far plane
    public void Frustum_keeps_boxes_in_view_and_drops_the_rest(float x, float y, float z, bool visible)
    {
        // At distance 10 the view reaches 10 tan 30 = 5.77 up and, at 1280 / 800 = 1.6, 9.24
        // sideways, so x = 50 is far outside.
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var box = new RenderBounds(new Vector3(x, y, z), Vector3.One);
        Assert.Equal(visible, cam.Frustum.Intersects(box));
    }

    [Fact]
    public void Culling_mask_selects_layers()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // Clears bit 8 and leaves the other bits set, so layer 8 alone is hidden.
        cam.CullingMask = ~(1 << 8);
        Assert.True(cam.SeesLayer(0));
        Assert.False(cam.SeesLayer(8));
    }
}
