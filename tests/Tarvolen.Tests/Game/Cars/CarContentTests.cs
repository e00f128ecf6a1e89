/*
 * Checks the authored bot names and styles, the checker that finds holes in them, and the car
 * meshes with their paint texture. The checker is run on the real content, where it must find
 * nothing, and on small broken lists, where it must name the problem.
 */
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Rendering;
using TARVOLEN.Content;
using UiColor = Tarvolen.Engine.Math.Color;

using Tarvolen.Engine.Math;

namespace Tarvolen.Tests.Game.Cars;

public class CarContentTests
{
    [Fact]
    public void TheAuthoredBotNamesAndStylesAreComplete()
    {
        Assert.Empty(CarContentCheck.Problems(BotNames.TEXT, CarStyles.Bots));
        Assert.True(BotNames.TEXT.Split('\n').Length >= 20);
        Assert.True(CarStyles.Bots.Length >= 6);
        Assert.Equal(CarStyles.Bots.Length, CarStyles.Bots.Select(s => s.Texture).Distinct().Count());
        Assert.DoesNotContain(CarStyles.Player, CarStyles.Bots);
    }

    /// <summary>
    /// The names are split at line feeds: "Ada\nBo\n" has an empty third line, and "Ada\r\nBo"
    /// leaves a carriage return on the first, which counts as a blank.
    /// </summary>
    [Theory]
    [InlineData("", 1, "The bot name list is empty.")]
    [InlineData("Ada\nBo\n", 1, "Bot name line 3 is empty.")]
    [InlineData("Ada\nAda", 1, "Bot name 'Ada' is listed twice.")]
    [InlineData("Ada\r\nBo", 1, "Bot name line 1 has blanks around it.")]
    [InlineData("Ada", 0, "The bot style list is empty.")]
    public void HolesInTheBotContentAreFound(string names, int styles, string problem)
    {
        var list = CarStyles.Bots.Take(styles).ToArray();
        Assert.Contains(problem, CarContentCheck.Problems(names, list));
    }

    [Fact]
    public void EveryCarPartSamplesTheMiddleOfAPaintCell()
    {
        var texture = CarModel.CreatePaintTexture("Test", new Color(1f, 0f, 0f), new Color(0f, 0f, 1f));
        foreach (var mesh in new[] { CarModel.Body, CarModel.Wheels })
        {
            Assert.NotNull(mesh.Uvs);
            foreach (var uv in mesh.Uvs!)
            {
                // The middle of cell n lies at (n + 0.5) / ATLAS_CELLS, so this gives back a whole
                // n. With four cells, 0.375 gives 1.5 - 0.5 = 1. A point on a border could pick up
                // the neighbouring colour.
                float cellX = uv.X * CarModel.ATLAS_CELLS - 0.5f, cellY = uv.Y * CarModel.ATLAS_CELLS - 0.5f;
                Assert.Equal(MathF.Round(cellX), cellX, 4);
                Assert.Equal(MathF.Round(cellY), cellY, 4);
            }
        }

        Assert.Equal(new Color(1f, 0f, 0f), texture.GetPixel(1, 1));
        // The second colour is read just inside the third cell of the row, the first just inside
        // the first cell.
        Assert.Equal(new Color(0f, 0f, 1f), texture.GetPixel(2 * CarModel.CELL_PIXELS + 1, 1));
        Assert.All(CarStyles.Bots, s => Assert.True(s.NameTagBackgroundColor.A > 0f && s.NameTagBackgroundColor != UiColor.Black));
    }

    [Fact]
    public void TheCarModelIsLowPolyAndStandsOnTheRoad()
    {
        using var host = new HeadlessHost();
        var body = CarModel.Body;
        var wheels = CarModel.Wheels;
        Assert.InRange(body.TriangleCount + wheels.TriangleCount, 100, 1500);
        Assert.Equal(0f, wheels.BoundsMin.Y, 3);
        Assert.InRange(body.BoundsMax.Z - body.BoundsMin.Z, 4f, 4.6f);
    }
}
