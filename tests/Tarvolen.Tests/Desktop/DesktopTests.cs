/*
 * Checks the exit codes of the PNG check on images made with Raylib: 0 for a picture of the
 * expected size, 1 for a single-colour image, a wrong size or a missing file.
 */
using Raylib_cs;
using Tarvolen.Tools;

namespace Tarvolen.Tests.Desktop;

public class DesktopTests
{
    [Fact]
    public void TheScreenshotCheckTellsAPictureFromAFlatFrame()
    {
        var dir = Directory.CreateTempSubdirectory("tarvolen-png");
        try
        {
            string flat = Path.Combine(dir.FullName, "flat.png");
            string picture = Path.Combine(dir.FullName, "picture.png");
            var image = Raylib.GenImageColor(64, 32, Color.SkyBlue);
            Assert.True(Raylib.ExportImage(image, flat));
            // The flat file is already written, so drawing on the same image makes the two files
            // differ only by this rectangle.
            Raylib.ImageDrawRectangle(ref image, 10, 10, 20, 10, Color.DarkGreen);
            Assert.True(Raylib.ExportImage(image, picture));
            Raylib.UnloadImage(image);

            Assert.Equal(0, CheckPngCommand.Run([picture, "64", "32"], 0));
            Assert.Equal(1, CheckPngCommand.Run([flat, "64", "32"], 0));
            Assert.Equal(1, CheckPngCommand.Run([picture, "1280", "720"], 0));
            Assert.Equal(1, CheckPngCommand.Run([Path.Combine(dir.FullName, "missing.png"), "64", "32"], 0));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
