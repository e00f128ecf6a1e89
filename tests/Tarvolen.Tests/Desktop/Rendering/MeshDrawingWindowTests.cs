using System.Numerics;
using Raylib = Raylib_cs.Raylib;
using Color = Raylib_cs.Color;
using Tarvolen.Desktop.Hosting;
using Tarvolen.Engine.Rendering;
using Tarvolen.Engine.SceneGraph;
using EngineColor = Tarvolen.Engine.Math.Color;

namespace Tarvolen.Tests.Desktop.Rendering;

/// <summary>Moving meshes in the window, seen from straight above: how see-through and in-front meshes come out.</summary>
public sealed class MeshDrawingWindowTests : IDisposable
{
    private readonly DirectoryInfo m_dir = Directory.CreateTempSubdirectory("tarvolen-meshes");

    public void Dispose() => m_dir.Delete(true);

    private static void Box(string name, Vector3 position, Vector3 size, EngineColor color, bool inFront = false)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var renderer = obj.AddComponent<MeshRenderer>().Set(Mesh.CreateBox(size), new Material(color) { Unlit = true });
        renderer.DrawnInFront = inFront;
    }

    /// <summary>The middle pixel of a picture of the scene <paramref name="build"/> makes under a camera 20 units up.</summary>
    private Color Middle(Action build)
    {
        string png = Path.Combine(m_dir.FullName, Guid.NewGuid().ToString("N") + ".png");
        int code = DesktopHost.Run(new HostOptions { Frames = 3, ScreenshotPath = png }, _ =>
        {
            var eye = new SceneObject("Camera");
            eye.AddComponent<Camera>();
            eye.Transform.SetPositionAndRotation(new Vector3(0f, 20f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
            build();
        });
        Assert.Equal(0, code);
        var image = Raylib.LoadImage(png);
        try
        {
            return Raylib.GetImageColor(image, image.Width / 2, image.Height / 2);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [DisplayFact]
    public void ASeeThroughMeshShowsWhatLiesBehindItEvenWhenListedFirst()
    {
        // The red box sits over the white one and is listed before it: the white must already be there to blend with.
        var c = Middle(() =>
        {
            Box("Glass", new Vector3(0f, 2f, 0f), new Vector3(6f, 1f, 6f), new EngineColor(1f, 0f, 0f, 0.45f));
            Box("Floor", Vector3.Zero, new Vector3(12f, 1f, 12f), EngineColor.White);
        });
        Assert.True(c.R > 230 && c.G is > 115 and < 165 && c.B is > 115 and < 165, $"blended pixel {c.R},{c.G},{c.B}");
    }

    [DisplayTheory]
    [InlineData(1f, true)]   // a bot's roof a unit over the player's car: the player's car shows
    [InlineData(8f, false)]  // something well in front still hides it
    public void AMeshDrawnInFrontWinsOnlyAgainstWhatSharesItsPlace(float above, bool shows)
    {
        var c = Middle(() =>
        {
            Box("Player", Vector3.Zero, new Vector3(4f, 1f, 4f), new EngineColor(0f, 0f, 1f), inFront: true);
            Box("Bot", new Vector3(0f, above, 0f), new Vector3(4f, 1f, 4f), new EngineColor(0f, 1f, 0f));
        });
        Assert.Equal(shows, c.B > 200 && c.G < 60);
    }
}
