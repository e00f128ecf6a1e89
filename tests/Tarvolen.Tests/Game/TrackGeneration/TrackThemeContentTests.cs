/*
 * Checks the authored themes and the coin by instantiating their real templates in a headless
 * host, and checks the theme's validation and lookups on small themes from TrackFixtures. Validate
 * reports a missing or doubled connection, while the lookups are built on first use and kept. An
 * edit to a theme's collections after that shows only once RefreshLookup has run.
 */
using System.Numerics;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Physics;
using Tarvolen.Engine.Rendering;
using Tarvolen.Engine.SceneGraph;
using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.TrackGeneration;
using Xunit;

namespace Tarvolen.Tests.Game.TrackGeneration;

public sealed class TrackThemeContentTests
{
    /// <summary>
    /// One case per theme, passed by name so that a failure says which theme broke. The test finds
    /// the theme again with Single, so names must be unique.
    /// </summary>
    public static TheoryData<string> ThemeNames => new(TrackThemes.All.Select(t => t.Name));

    /// <summary>
    /// Compares the full list in order, so adding, renaming or reordering a theme fails here too,
    /// not only dropping below three.
    /// </summary>
    [Fact]
    public void ThereAreAtLeastThreeThemes() =>
        Assert.Equal(new[] { "Meadow", "Desert", "Winter" }, TrackThemes.All.Select(t => t.Name));

    [Theory]
    [MemberData(nameof(ThemeNames))]
    public void EveryAuthoredThemeHasTilesForEveryConnectionAndStaticCollidedTemplates(string name)
    {
        using var host = new HeadlessHost();
        var theme = TrackThemes.All.Single(t => t.Name == name);
        theme.Validate();

        for (int c = 0; c < TrackTypeDefinition.CONNECTION_COUNT; c++)
        {
            var connection = (TrackConnection)c;
            foreach (var template in theme.GetRoadTemplates(connection)!)
            {
                var tile = SceneObject.Instantiate(template);
                Assert.All(tile.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.IsStatic));
                var collider = tile.GetComponent<BoxCollider>();
                // A None tile has no road and must carry no box collider; each other connection
                // needs the box and the ROAD layer together.
                if (connection == TrackConnection.None)
                {
                    Assert.Null(collider);
                }
                else
                {
                    Assert.Equal(GameLayers.ROAD, tile.Layer);
                    Assert.NotNull(collider);
                }
            }
        }

        foreach (var prop in theme.Props)
        {
            var obj = SceneObject.Instantiate(prop.Template);
            Assert.Equal(GameLayers.PROP, obj.Layer);
            Assert.NotNull(obj.GetComponent<BoxCollider>());
            Assert.True(obj.GetComponent<MeshRenderer>()!.IsStatic);
        }

        Assert.NotEmpty(theme.GetTreeProps());
        Assert.NotEmpty(theme.GetPropsOfType(TrackTypeDefinition.PropSize.FullTile));
        foreach (var roadType in new[] { TrackPropSet.PropRoadType.Straigth, TrackPropSet.PropRoadType.Turn })
        {
            // The fixed seed makes the random pick the same on each run. It draws one set per road
            // type, so a theme with several sets has only the drawn one checked.
            var set = SceneObject.Instantiate(theme.GetRandomTemplateSet(new Tarvolen.Engine.Math.SeededRandom(1), roadType)!);
            Assert.Equal(roadType, set.GetComponent<TrackPropSet>()!.RoadType);
            Assert.NotEmpty(set.GetComponent<TrackPropSet>()!.m_toggleable);
        }

        Assert.NotNull(theme.FinishLine);
        Assert.NotNull(theme.GroundMaterial);
    }

    [Theory]
    [InlineData(TrackConnection.UpToLeft, false, "Theme 'Broken' has no tile templates for connection UpToLeft.")]
    [InlineData(TrackConnection.None, false, "Theme 'Broken' has no tile templates for connection None.")]
    [InlineData(TrackConnection.RightToDown, true, "Theme 'Broken' lists tiles for connection RightToDown twice.")]
    public void ABrokenThemeFailsWhenLoadedNamingThemeAndConnection(TrackConnection connection, bool twice, string message)
    {
        // The fixture theme starts valid with exactly one collection per connection, so Single
        // finds it, and adding it again or removing it creates just the one defect under test.
        var theme = TrackFixtures.Theme("Broken");
        var collection = theme.m_pieceTemplates.Single(p => p.Connection == connection);
        if (twice) theme.m_pieceTemplates.Add(collection);
        else theme.m_pieceTemplates.Remove(collection);

        Assert.Equal(message, Assert.Throws<InvalidOperationException>(theme.Validate).Message);
        // The two defects differ at lookup: a doubled connection throws there with the same
        // message as Validate, but a missing one passes silently and yields null, so only Validate
        // reports it.
        if (twice) Assert.Equal(message, Assert.Throws<InvalidOperationException>(theme.PrepareLookup).Message);
        else Assert.Null(theme.GetRoadTemplates(connection));
    }

    [Fact]
    public void LookupsAreBuiltOnceAndFollowAuthoredOrder()
    {
        var theme = TrackFixtures.Theme(variants: 2, trees: true, fullTiles: true, sets: true);
        // These reads fill the lookup before the removal below. If nothing had been read first,
        // the lookup would be built from the edited list and the cache would not be tested.
        var first = theme.GetRoadTemplates(TrackConnection.LeftToRight);
        Assert.Equal(new[] { "Test LeftToRight 0", "Test LeftToRight 1" }, first!.Select(t => t.Name));
        Assert.Equal(new[] { "Tree A", "Tree B" }, theme.GetTreeProps().Select(t => t.Name));
        Assert.Equal("House", Assert.Single(theme.GetPropsOfType(TrackTypeDefinition.PropSize.FullTile)).Template.Name);

        // A cache: a collection edited after the first use shows only after a refresh.
        theme.m_pieceTemplates.RemoveAll(p => p.Connection == TrackConnection.LeftToRight);
        Assert.NotNull(theme.GetRoadTemplates(TrackConnection.LeftToRight));
        theme.RefreshLookup();
        Assert.Null(theme.GetRoadTemplates(TrackConnection.LeftToRight));
    }

    [Fact]
    public void TheCoinSpinsAndPaysTheAuthoredAmount()
    {
        using var host = new HeadlessHost();
        var coin = SceneObject.Instantiate(TrackBuildContent.Coin, new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        Assert.Equal(TrackBuildContent.COIN_VALUE, coin.GetComponent<TARVOLEN.Collectible>()!.m_coinsGainedAmount);
        var spin = coin.GetComponent<TARVOLEN.CollectibleSpin>()!;
        // Taken before the step, since the test measures the turn of a single frame rather than an
        // absolute angle.
        var before = spin.m_collectibleVisuals!.Transform.LocalEulerAngles.Y;
        host.Step();
        // DeltaAngle takes the short way round, so passing the full circle does no harm: from 359
        // to 2 degrees counts as 3, not -357.
        float turned = Tarvolen.Engine.Math.MathUtil.DeltaAngle(before, spin.m_collectibleVisuals.Transform.LocalEulerAngles.Y);
        // One host step lasts a sixtieth of a second, so a rate of 180 degrees a second, for
        // example, would turn the coin by 3. The match is to two decimals because the angle passes
        // through float rotation maths.
        Assert.Equal(TrackBuildContent.COIN_SPIN_RATE / 60f, turned, 2);
        Assert.NotNull(spin.m_collectibleModel!.GetComponent<MeshRenderer>()!.Mesh);
    }
}
