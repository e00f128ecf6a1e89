/*
 * Checks that name tags are kept apart on the screen by raising some of them. Two tests hand
 * NameTagLayout.Stack plain rectangles with shown and fixed flags, and read the upward lift it
 * writes for each tag into the caller's array. The last one builds a NameTagManager with a camera
 * and three cars close together, and looks for the same result on real tags.
 */
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Rendering;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;
using TARVOLEN.Content;
using TARVOLEN.UI;
using Color = Tarvolen.Engine.Math.Color;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Tarvolen.Tests.Game.UI;

public class NameTagLayoutTests
{
    private static ScreenRect Lifted(ScreenRect r, float lift) => r with { Y = r.Y + lift };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void NoTwoShownTagsOverlapAndFixedOrUnshownOnesStayPut(int seed)
    {
        var random = new Random(seed);
        for (int round = 0; round < 300; round++)
        {
            // Tags bunched in a small patch of the screen, as cars side by side at the start are.
            int n = random.Next(2, 7);
            var rects = new ScreenRect[n];
            var shown = new bool[n];
            var fixedInPlace = new bool[n];
            for (int i = 0; i < n; i++)
            {
                rects[i] = new ScreenRect(random.Next(0, 160), random.Next(0, 80), random.Next(60, 140), 25);
                shown[i] = random.NextDouble() < 0.85;
                // Only the first tag is fixed, because two fixed tags might overlap with neither
                // allowed to move.
                fixedInPlace[i] = i == 0;
            }

            var lifts = new float[n];
            NameTagLayout.Stack(rects, shown, fixedInPlace, lifts, new int[n], 2f);

            for (int i = 0; i < n; i++)
            {
                Assert.True(lifts[i] >= 0f);
                if (fixedInPlace[i] || !shown[i]) Assert.Equal(0f, lifts[i]);
                for (int j = i + 1; j < n; j++)
                {
                    // An unshown tag takes up no room, so a pair counts only when both are shown.
                    if (shown[i] && shown[j]) Assert.False(Lifted(rects[i], lifts[i]).Overlaps(Lifted(rects[j], lifts[j])), $"round {round}: tags {i} and {j} overlap");
                }
            }
        }
    }

    [Fact]
    public void ATagLowerOnTheScreenKeepsItsPlaceAndTheOneAboveItRises()
    {
        ScreenRect[] rects = [new(0, 40, 100, 25), new(50, 30, 100, 25), new(400, 0, 100, 25)];
        var lifts = new float[3];
        NameTagLayout.Stack(rects, [true, true, true], [false, false, false], lifts, new int[3], 2f);
        // The lower tag reaches from 30 to 55, and the gap of 2 puts the next foot at 57, so the
        // tag at 40 rises by 17. The third stands at x 400, clear of both, and keeps its place.
        Assert.Equal([0f + 57f - 40f, 0f, 0f], lifts);
    }

    /// <summary>Three cars nearly in one place and the player's among them: their tags drawn in the race's way.</summary>
    [Fact]
    public void TagsOfCarsSideBySideStackAndThePlayersStaysOverItsCar()
    {
        using var host = new HeadlessHost();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.FieldOfView = 60f;
        var manager = NameTagContent.CreateNameTagManager();
        manager.Initialize(camera);
        SceneObject Car(float x) => new SceneObject("Car") { Transform = { Position = new Vector3(x, 0f, 10f) } };

        var you = manager.AddNameTag(Car(0f), "You", Color.White, human: true);
        var zeno = manager.AddNameTag(Car(0.6f), "Zeno", Color.Red, human: false);
        var gideon = manager.AddNameTag(Car(1.4f), "Gideon", Color.Blue, human: false);
        // Gives the manager frames to place the tags and set their lifts before they are measured.
        host.Step(2);

        var tags = new[] { you, zeno, gideon };
        Assert.All(tags, t => Assert.True(t.Shown));
        for (int i = 0; i < tags.Length; i++)
        {
            for (int j = i + 1; j < tags.Length; j++) Assert.False(tags[i].CoveredRect.Overlaps(tags[j].CoveredRect), $"{tags[i].NameText!.PlainText} over {tags[j].NameText!.PlainText}");
        }

        // The player's tag is the fixed one, so at least one bot's has to rise; which one is left
        // open.
        Assert.Equal(0f, you.Lift);
        Assert.True(zeno.Lift > 0f || gideon.Lift > 0f);
        // Without a lift the tag's rectangle sits exactly on its projected screen point.
        Assert.Equal(you.ScreenPosition, new Vector2(you.Rect.Position.X, you.Rect.Position.Y));
    }
}
