/*
 * Builds the three track themes as data the track generator picks from: tile templates for each
 * road connection, a finish line, ground material, scenery props and roadside prop sets. The first
 * read of All runs LoadAll, which calls Meadow, Desert and Winter, validates the results and keeps
 * them for the life of the process. Each theme method starts from Base, which turns a palette into
 * tiles, then adds its own props and sets to the object Base returned. Tree, FullTile and Set
 * build their meshes up front and wrap them in templates, and every tile and prop mesh gets the
 * one vertex-colour material through AddRenderer.
 */
using System.Numerics;
using Tarvolen.Engine.Physics;
using Tarvolen.Engine.Rendering;
using Tarvolen.Engine.SceneGraph;
using TARVOLEN.TrackGeneration;
using Color = Tarvolen.Engine.Math.Color;
using PropSize = TARVOLEN.TrackGeneration.TrackTypeDefinition.PropSize;
using PropRoadType = TARVOLEN.TrackGeneration.TrackPropSet.PropRoadType;
using static TARVOLEN.Content.ThemePalette;

namespace TARVOLEN.Content;

/// <summary>
/// The authored track themes: green meadow, desert and winter. Each is loaded once, checked against the content
/// rule (tiles for all 13 connections, none twice) and then shared by every build.
/// </summary>
public static class TrackThemes
{
    /// <summary>Ground tile variants per theme: plain, patchy with a few details, and busier.</summary>
    public const int GROUND_VARIANTS = 3;

    /// <summary>Straight variants: clean shoulders, and shoulders with tufts.</summary>
    public const int STRAIGHT_VARIANTS = 2;

    /// <summary>
    /// Must stay lazy: static fields initialise in the order written, so running LoadAll here would
    /// find the palettes, the shared material and the road collider below still unset. The default
    /// Lazy mode lets one thread run LoadAll while others wait, and if LoadAll throws, later reads
    /// of All throw the same exception again instead of retrying.
    /// </summary>
    private static readonly Lazy<TrackTypeDefinition[]> s_all = new(LoadAll);

    // Tiles and props bake their colours into the vertices; one shared white material lets the host merge them all.
    private static readonly Material s_vertexColour = new(Color.White, null, "Vertex colour");

    /// <summary>
    /// Channels are given as 0 to 255 and divided by 255, so Ground's 92 becomes about 0.36. The
    /// line's 205, a third brighter in the sun, reaches about 273, already past the 255 of full
    /// white.
    /// </summary>
    public static readonly ThemePalette MEADOW = new(
        Ground: Rgb(92, 150, 70), GroundVariation: Rgb(120, 165, 75), Asphalt: Rgb(62, 64, 70), Line: Rgb(205, 205, 200),
        CentreLine: Rgb(205, 205, 200), KerbA: Rgb(190, 40, 35), KerbB: Rgb(205, 205, 200), Shoulder: Rgb(80, 130, 60),
        Detail: Rgb(60, 110, 50), DetailAlt: Rgb(210, 190, 80));

    /// <summary>
    /// The one palette whose centre line differs from its edge lines: yellow (215, 170, 40) against
    /// off-white. KerbB repeats the line colour here as in the other two, so change them together
    /// to keep kerb and line matched.
    /// </summary>
    public static readonly ThemePalette DESERT = new(
        Ground: Rgb(200, 165, 110), GroundVariation: Rgb(185, 140, 90), Asphalt: Rgb(78, 72, 70), Line: Rgb(210, 205, 190),
        CentreLine: Rgb(215, 170, 40), KerbA: Rgb(210, 100, 30), KerbB: Rgb(210, 205, 190), Shoulder: Rgb(190, 150, 100),
        Detail: Rgb(150, 120, 90), DetailAlt: Rgb(110, 130, 70));

    /// <summary>
    /// The ground is already near white, so the shoulder (180, 190, 205) is darker than the
    /// ground's (226, 232, 240) to keep the road's edge visible, and Detail is the lighter tone
    /// while DetailAlt is the dark one.
    /// </summary>
    public static readonly ThemePalette WINTER = new(
        Ground: Rgb(226, 232, 240), GroundVariation: Rgb(200, 212, 228), Asphalt: Rgb(52, 56, 66), Line: Rgb(200, 200, 205),
        CentreLine: Rgb(200, 200, 205), KerbA: Rgb(180, 30, 45), KerbB: Rgb(200, 200, 205), Shoulder: Rgb(180, 190, 205),
        Detail: Rgb(240, 244, 250), DetailAlt: Rgb(120, 130, 140));

    /// <summary>Every authored theme, loaded and checked on first use.</summary>
    public static IReadOnlyList<TrackTypeDefinition> All => s_all.Value;

    private static TrackTypeDefinition[] LoadAll()
    {
        // Order matters to callers: the ground plane is created with the material of All[0], which
        // is the meadow's.
        var themes = new[] { Meadow(), Desert(), Winter() };
        // Validation waits until a theme has its tiles, props and sets, since the theme methods go
        // on filling the object after Base returns it.
        foreach (var theme in themes) theme.Validate();
        // The theme objects themselves are shared. TrackBuildContent copies the array for each
        // generator but not the themes in it, so a change to one theme at run time shows in every
        // generator that uses it.
        return themes;
    }

    private static TrackTypeDefinition Meadow()
    {
        var p = MEADOW;
        // These builders are used twice, once built as a single tree and again as parts of the
        // copse, so this relies on Build and Copse leaving them unchanged.
        var pine = SceneryMeshes.Pine(Rgb(40, 95, 50), 7f);
        var oak = SceneryMeshes.Broadleaf(Rgb(70, 135, 55), 6.5f);
        var theme = Base("Meadow", p, frame: Rgb(70, 70, 78), banner: Rgb(30, 90, 170));
        theme.m_propTemplates.AddRange(new[]
        {
            Tree("Meadow pine", pine),
            Tree("Meadow oak", oak),
            Tree("Meadow copse", SceneryMeshes.Copse((pine, new Vector3(-1.6f, 0f, 0.4f), 0f), (oak, new Vector3(1.4f, 0f, -0.6f), 40f), (pine, new Vector3(0.2f, 0f, 1.9f), 90f))),
            FullTile("Farmhouse", SceneryMeshes.House(Rgb(210, 195, 165), Rgb(150, 60, 45), 15f), new Vector3(9f, 6f, 7f)),
            FullTile("Barn", SceneryMeshes.House(Rgb(160, 50, 40), Rgb(90, 80, 75), -70f), new Vector3(9f, 6f, 7f)),
            FullTile("Pond", SceneryMeshes.Pond(Rgb(120, 110, 70), Rgb(70, 140, 170), Rgb(40, 95, 140), Rgb(70, 110, 50)), new Vector3(14f, 1f, 11f)),
            FullTile("Wheat field", SceneryMeshes.Field(Rgb(120, 90, 60), Rgb(210, 180, 80), Rgb(140, 110, 80), 0f), new Vector3(17f, 1.5f, 17f)),
            FullTile("Cabbage field", SceneryMeshes.Field(Rgb(110, 85, 60), Rgb(90, 160, 70), Rgb(140, 110, 80), 90f), new Vector3(17f, 1.5f, 17f)),
            FullTile("Meadow rocks", SceneryMeshes.Rocks(Rgb(130, 130, 125)), new Vector3(10f, 3f, 8f)),
        });
        // In each set the first mesh is the fixed part and the second the optional part. The
        // billboard is appended to the grandstand's builder, so both become one mesh and cannot be
        // toggled apart.
        theme.m_propSetTemplates.AddRange(new[]
        {
            StraightSet("Meadow grandstand", SceneryMeshes.Grandstand(Rgb(70, 70, 78), Rgb(40, 90, 160), Rgb(200, 200, 205)).Append(SceneryMeshes.Billboard(Rgb(230, 230, 230), Rgb(30, 120, 60), 0f), Vector3.Zero), SceneryMeshes.Flags(Rgb(200, 50, 40), Rgb(240, 200, 40))),
            StraightSet("Meadow lamps", SceneryMeshes.Lamps(Rgb(80, 80, 85), Rgb(255, 240, 170)), SceneryMeshes.Bales(Rgb(215, 185, 95))),
            TurnSet("Meadow tyre wall", SceneryMeshes.TyreWall(Rgb(35, 35, 38), Rgb(200, 200, 200)), SceneryMeshes.MarshalPost(Rgb(220, 140, 40), Rgb(240, 200, 40))),
            TurnSet("Meadow chevrons", SceneryMeshes.Chevrons(Rgb(200, 40, 35), Rgb(230, 230, 230)), SceneryMeshes.InnerCones(Rgb(240, 120, 30))),
        });
        return theme;
    }

    private static TrackTypeDefinition Desert()
    {
        var p = DESERT;
        var cactus = SceneryMeshes.Cactus(Rgb(80, 130, 70), 4.5f);
        var palm = SceneryMeshes.Palm(Rgb(70, 140, 60), 6f);
        var theme = Base("Desert", p, frame: Rgb(140, 90, 50), banner: Rgb(200, 80, 30));
        // The oasis palm stands at x -5.5, z 4.8, inside the pond's footprint, whose half sizes
        // are 7 and 5.5. Moving it further out would take it past the collider.
        theme.m_propTemplates.AddRange(new[]
        {
            Tree("Cactus", cactus),
            Tree("Palm", palm),
            Tree("Palm pair", SceneryMeshes.Copse((palm, new Vector3(-1.2f, 0f, 0f), 0f), (palm, new Vector3(1.3f, 0f, 0.8f), 130f))),
            FullTile("Adobe house", SceneryMeshes.House(Rgb(210, 160, 115), Rgb(175, 120, 85), 10f, flatRoof: true), new Vector3(9f, 6f, 7f)),
            FullTile("Mesa", SceneryMeshes.Mesa(Rgb(180, 100, 60), Rgb(200, 130, 80)), new Vector3(16f, 7f, 16f)),
            FullTile("Oasis", SceneryMeshes.Pond(Rgb(210, 190, 130), Rgb(60, 160, 170), Rgb(30, 110, 150), Rgb(80, 130, 60)).Append(palm, new Vector3(-5.5f, 0f, 4.8f), 20f), new Vector3(14f, 1f, 11f)),
            FullTile("Desert rocks", SceneryMeshes.Rocks(Rgb(170, 115, 75)), new Vector3(10f, 3f, 8f)),
        });
        // Both boards are merged with no offset, so only the -4 and 4 given to the two Billboard
        // calls can place them differently.
        theme.m_propSetTemplates.AddRange(new[]
        {
            StraightSet("Desert grandstand", SceneryMeshes.Grandstand(Rgb(140, 90, 50), Rgb(200, 80, 30), Rgb(230, 215, 180)), SceneryMeshes.Flags(Rgb(230, 160, 30), Rgb(200, 60, 30))),
            StraightSet("Desert boards", SceneryMeshes.Billboard(Rgb(230, 220, 200), Rgb(200, 80, 30), -4f).Append(SceneryMeshes.Billboard(Rgb(230, 220, 200), Rgb(40, 110, 160), 4f), Vector3.Zero), SceneryMeshes.Bales(Rgb(170, 140, 95))),
            TurnSet("Desert tyre wall", SceneryMeshes.TyreWall(Rgb(35, 35, 38), Rgb(210, 100, 30)), SceneryMeshes.MarshalPost(Rgb(210, 190, 150), Rgb(200, 60, 30))),
            TurnSet("Desert chevrons", SceneryMeshes.Chevrons(Rgb(210, 100, 30), Rgb(235, 225, 205)), SceneryMeshes.InnerCones(Rgb(240, 120, 30))),
        });
        return theme;
    }

    private static TrackTypeDefinition Winter()
    {
        var p = WINTER;
        var snow = Rgb(236, 240, 246);
        var pine = SceneryMeshes.Pine(Rgb(35, 80, 60), 7.5f, snow);
        var small = SceneryMeshes.Pine(Rgb(45, 90, 65), 4.5f, snow);
        var theme = Base("Winter", p, frame: Rgb(60, 65, 80), banner: Rgb(170, 30, 45));
        // The cabin's box reaches 4.5 in x and 3.5 in z from the centre, while the snowman stands
        // at -5.5 and -4.5, so the box covers the house alone.
        theme.m_propTemplates.AddRange(new[]
        {
            Tree("Snowy pine", pine),
            Tree("Young pine", small),
            Tree("Pine grove", SceneryMeshes.Copse((pine, new Vector3(-1.5f, 0f, 0.2f), 0f), (small, new Vector3(1.3f, 0f, -1f), 50f), (small, new Vector3(0.6f, 0f, 1.8f), 100f))),
            FullTile("Cabin", SceneryMeshes.House(Rgb(120, 80, 55), snow, 20f).Append(SceneryMeshes.Snowman(snow), new Vector3(-5.5f, 0f, -4.5f)), new Vector3(9f, 6f, 7f)),
            FullTile("Frozen pond", SceneryMeshes.Pond(Rgb(170, 180, 195), Rgb(160, 200, 225), Rgb(130, 180, 215), Rgb(90, 95, 100)), new Vector3(14f, 1f, 11f)),
            FullTile("Snowy rocks", SceneryMeshes.Rocks(Rgb(110, 115, 125), snow), new Vector3(10f, 3f, 8f)),
            FullTile("Snowfield", SceneryMeshes.Field(Rgb(175, 185, 200), snow, Rgb(110, 80, 60), 0f), new Vector3(17f, 1.5f, 17f)),
        });
        theme.m_propSetTemplates.AddRange(new[]
        {
            StraightSet("Winter grandstand", SceneryMeshes.Grandstand(Rgb(60, 65, 80), Rgb(170, 30, 45), snow), SceneryMeshes.Flags(Rgb(30, 80, 170), Rgb(220, 220, 230))),
            StraightSet("Winter lamps", SceneryMeshes.Lamps(Rgb(60, 65, 80), Rgb(255, 230, 160)), SceneryMeshes.Bales(snow)),
            TurnSet("Winter tyre wall", SceneryMeshes.TyreWall(Rgb(35, 35, 38), Rgb(180, 30, 45)), SceneryMeshes.MarshalPost(Rgb(170, 30, 45), Rgb(30, 80, 170))),
            TurnSet("Winter chevrons", SceneryMeshes.Chevrons(Rgb(30, 80, 170), Rgb(225, 225, 235)), SceneryMeshes.InnerCones(Rgb(240, 120, 30))),
        });
        return theme;
    }

    /// <summary>A theme's tiles for all 13 connections, its finish line and its ground material.</summary>
    private static TrackTypeDefinition Base(string name, ThemePalette palette, Color frame, Color banner)
    {
        var theme = new TrackTypeDefinition
        {
            m_name = name,
            m_finishLine = Static($"{name} finish line", RoadTileMeshes.FinishLine(frame, banner), Layers.DEFAULT, collider: null),
            // The plane carries the ground tiles' average shade, so the grid's edge does not show.
            m_groundPlaneMaterial = new Material(Mix(palette.Ground, palette.GroundVariation, RoadTileMeshes.PATCH_CONTRAST * 0.5f), null, $"{name} ground"),
        };

        var ground = new List<Template>();
        // Ground tiles carry no collider and stay on the default layer, which keeps them out of
        // anything that looks for roads by layer or by collider. The variant number goes into both
        // mesh and name, as in "Meadow ground 0" to "Meadow ground 2".
        for (int v = 0; v < GROUND_VARIANTS; v++) ground.Add(Static($"{name} ground {v}", RoadTileMeshes.Ground(palette, v), Layers.DEFAULT, collider: null));
        theme.m_pieceTemplates.Add(new TrackTypeDefinition.PieceTemplateCollection(TrackConnection.None, ground));

        // Walks the enum by value, so it depends on the declared order: a connection placed
        // outside LeftToRight to LeftToDown would get no tiles here. None is added separately
        // above because it takes ground tiles, not road.
        for (var c = TrackConnection.LeftToRight; c <= TrackConnection.LeftToDown; c++)
        {
            int variants = c.IsStraight() ? STRAIGHT_VARIANTS : 1;
            var tiles = new List<Template>();
            // Straights get variants 0 and 1, other connections only 0. The collider is centred at
            // -0.2 and 0.4 high, so it spans -0.4 to 0 and its top is level with the tile's
            // origin.
            for (int v = 0; v < variants; v++) tiles.Add(Static($"{name} {c} {v}", RoadTileMeshes.Road(c, palette, v), GameLayers.ROAD, s_roadCollider));
            theme.m_pieceTemplates.Add(new TrackTypeDefinition.PieceTemplateCollection(c, tiles));
        }

        return theme;
    }

    // The whole cell, so the scenery's road test keeps trees off every road tile and a little clear of it.
    private static readonly (Vector3 Center, Vector3 Size) s_roadCollider =
        (new Vector3(0f, -0.2f, 0f), new Vector3(Tracks.PIECE_SIDE_LENGTH, 0.4f, Tracks.PIECE_SIDE_LENGTH));

    /// <summary>
    /// The box does not depend on the mesh: a lone tree and a copse alike get one from the ground
    /// to 3 units up, reaching 0.75 to each side.
    /// </summary>
    private static TrackTypeDefinition.PropTemplate Tree(string name, MeshBuilder mesh) =>
        new(Static(name, mesh.Build(name), GameLayers.PROP, (new Vector3(0f, 1.5f, 0f), new Vector3(1.5f, 3f, 1.5f))), PropSize.Small, IsTree: true);

    /// <summary>
    /// The footprint is given by hand, not measured, so it must be kept in step with the mesh.
    /// Lifting the centre by half the height stands the box on the ground: a height of 6 gives a
    /// centre at 3 and a span of 0 to 6.
    /// </summary>
    private static TrackTypeDefinition.PropTemplate FullTile(string name, MeshBuilder mesh, Vector3 footprint) =>
        new(Static(name, mesh.Build(name), GameLayers.PROP, (new Vector3(0f, footprint.Y / 2, 0f), footprint)), PropSize.FullTile, IsTree: false);

    private static Template StraightSet(string name, MeshBuilder parts, MeshBuilder optional) => Set(name, PropRoadType.Straigth, parts, optional);

    private static Template TurnSet(string name, MeshBuilder parts, MeshBuilder optional) => Set(name, PropRoadType.Turn, parts, optional);

    /// <summary>
    /// Both meshes are built here, outside the callback, which only captures them, so no geometry
    /// is rebuilt however often it runs. The fixed mesh sits on the root and the optional one on a
    /// child listed in m_toggleable, so hiding the child leaves the rest standing. Unlike Tree and
    /// FullTile, this callback adds no collider.
    /// </summary>
    private static Template Set(string name, PropRoadType roadType, MeshBuilder parts, MeshBuilder optional)
    {
        var mesh = parts.Build(name);
        var optionalMesh = optional.Build(name + " optional");
        return TrackPropSet.CreateTemplate(name, roadType, (obj, set) =>
        {
            obj.Layer = GameLayers.PROP;
            AddRenderer(obj, mesh);
            var child = new SceneObject("Optional", obj.Transform);
            AddRenderer(child, optionalMesh);
            set.m_toggleable.Add(child);
        });
    }

    private static Template Static(string name, Mesh mesh, int layer, (Vector3 Center, Vector3 Size)? collider) =>
        new(name, obj =>
        {
            obj.Layer = layer;
            AddRenderer(obj, mesh);
            // A null collider skips the box entirely, as for ground tiles and finish lines.
            if (collider is { } box)
            {
                var c = obj.AddComponent<BoxCollider>();
                c.Center = box.Center;
                c.Size = box.Size;
            }
        });

    private static void AddRenderer(SceneObject obj, Mesh mesh)
    {
        // Tiles and props must keep using this one material for their meshes to be merged; a
        // second material here would split them. Colour differences belong in the mesh's vertices.
        var renderer = obj.AddComponent<MeshRenderer>().Set(mesh, s_vertexColour);
        renderer.IsStatic = true;
    }
}
