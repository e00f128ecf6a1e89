/*
 * Checks how Camera converts between world, screen and viewport points, and which camera
 * Camera.Main returns. MakeCamera places a camera by position and Euler angles in the scene of a
 * HeadlessHost, which each test creates beforehand. Most conversions are given s_screen
 * explicitly, so their expected pixels do not depend on the host; one test leaves the size out to
 * check the fallback. Points are compared by distance through AssertClose, with a tolerance suited
 * to pixels, viewport fractions or world units.
 */
using System.Numerics;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Rendering;
using Tarvolen.Engine.SceneGraph;

namespace Tarvolen.Tests.Engine.Rendering;

public class CameraTests
{
    private static readonly Vector2 s_screen = new(1920, 1080);
    /// <summary>
    /// Tangent of half the 60° default field of view in MakeCamera. At depth 10 the upper edge of
    /// the view is at 10 * 0.577 = 5.77, and the right edge 16/9 times as far, at about 10.26.
    /// </summary>
    private static readonly float s_tan30 = MathF.Tan(30f * MathUtil.DEG_TO_RAD);

    private static Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 60f)
    {
        var obj = new SceneObject("Camera");
        obj.Transform.SetPositionAndRotation(position, MathUtil.Euler(euler));
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = fov;
        return camera;
    }

    public static TheoryData<Vector3, Vector3> ScreenPoints => new()
    {
        // Straight ahead lands in the middle, z is the distance in front.
        { new Vector3(0, 0, 10), new Vector3(960, 540, 10) },
        // +x is to the right, +y up, screen y counts from the bottom.
        { new Vector3(10 * s_tan30 * 16f / 9f, 0, 10), new Vector3(1920, 540, 10) },
        { new Vector3(0, 10 * s_tan30, 10), new Vector3(960, 1080, 10) },
        { new Vector3(-5 * s_tan30 * 16f / 9f, -5 * s_tan30, 5), new Vector3(0, 0, 5) },
        // Behind the camera the depth is negative.
        { new Vector3(0, 0, -4), new Vector3(960, 540, -4) },
    };

    [Theory]
    [MemberData(nameof(ScreenPoints))]
    public void WorldToScreenFromACameraAtTheOriginLookingAlongZ(Vector3 world, Vector3 expected)
    {
        using var host = new HeadlessHost();
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero);
        AssertClose(expected, camera.WorldToScreenPoint(world, s_screen), 0.01f);
        // Viewport coordinates are the screen ones divided by the screen size, so (1920, 540)
        // becomes (1, 0.5); the depth is carried over unscaled, hence the tighter tolerance fits.
        AssertClose(new Vector3(expected.X / 1920f, expected.Y / 1080f, expected.Z), camera.WorldToViewportPoint(world, s_screen), 1e-4f);
    }

    [Fact]
    public void ATurnedAndMovedCameraSeesWhatIsInFrontOfIt()
    {
        using var host = new HeadlessHost();
        // Turned 90° about y the camera looks along +x; looking down 90° about x it looks along −y.
        var side = MakeCamera(new Vector3(5, 0, 0), new Vector3(0, 90, 0));
        AssertClose(new Vector3(960, 540, 10), side.WorldToScreenPoint(new Vector3(15, 0, 0), s_screen), 0.01f);
        var down = MakeCamera(new Vector3(0, 100, 0), new Vector3(90, 0, 0), fov: 15f);
        // The point lies on the view axis, so the narrow field of view has no effect on it and the
        // depth is the full height of 100.
        AssertClose(new Vector3(960, 540, 100), down.WorldToScreenPoint(Vector3.Zero, s_screen), 0.01f);
        // Looking down with no roll, world +z is the top of the screen.
        Assert.True(down.WorldToScreenPoint(new Vector3(0, 0, 1), s_screen).Y > 540);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 0)]
    [InlineData(-20, 200, 10)]
    public void ScreenAndViewportPointsGoBackToTheSameWorldPoint(float pitch, float yaw, float roll)
    {
        using var host = new HeadlessHost();
        var camera = MakeCamera(new Vector3(3, 7, -2), new Vector3(pitch, yaw, roll), fov: 50f);
        // The points are given in camera space with positive z and then taken to the world, which
        // keeps them in front of the camera whatever its rotation.
        foreach (var local in new[] { new Vector3(0, 0, 8), new Vector3(2, -1, 12), new Vector3(-4, 3, 30) })
        {
            var world = camera.Transform.TransformPoint(local);
            // The way back works because z of the screen point holds the depth; x and y alone
            // would only fix a ray.
            AssertClose(world, camera.ScreenToWorldPoint(camera.WorldToScreenPoint(world, s_screen), s_screen), 1e-3f);
            AssertClose(world, camera.ViewportToWorldPoint(camera.WorldToViewportPoint(world, s_screen), s_screen), 1e-3f);
        }
    }

    [Fact]
    public void ConversionsWithoutAScreenSizeUseTheOneTheHostReports()
    {
        using var host = new HeadlessHost();
        // Differs from s_screen, so the expected middle (400, 300) can only come from this
        // setting.
        host.Engine.Rendering.ScreenSize = new Vector2(800, 600);
        var camera = MakeCamera(Vector3.Zero, Vector3.Zero);
        AssertClose(new Vector3(400, 300, 10), camera.WorldToScreenPoint(new Vector3(0, 0, 10)), 0.01f);
    }

    [Fact]
    public void MainIsTheEnabledCameraWithTheHighestDepth()
    {
        using var host = new HeadlessHost();
        Assert.Null(Camera.Main);
        var a = MakeCamera(Vector3.Zero, Vector3.Zero);
        var b = MakeCamera(Vector3.Zero, Vector3.Zero);
        // Depth changes after both cameras exist, so Main has to follow the current value and not
        // the order of creation.
        b.Depth = 5;
        Assert.Same(b, Camera.Main);
        b.SceneObject.SetActive(false);
        Assert.Same(a, Camera.Main);
        // No step follows, so Main must stop returning a destroyed camera straight away.
        SceneObject.Destroy(a.SceneObject);
        Assert.Null(Camera.Main);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance)
    {
        // A NaN in either vector makes the distance NaN and the comparison false, so a broken
        // projection fails here too.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
