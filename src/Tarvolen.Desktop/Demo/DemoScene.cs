/*
 * Builds the whole demo scene in code from a DemoSize and hands back the parts the overlay needs.
 * Build lays a grid of tiles, marks a ring of them as road, and runs a DemoTrack through the
 * centres of the same ring, so coins and cars placed by distance land on the road. Trees go only
 * on tiles off the ring. The track must exist before coins and cars, and the cars before the
 * camera, which follows the first one. StaticMesh and Part create the individual meshes for all of
 * this.
 */
using Color = Tarvolen.Engine.Rendering.Color;
using System.Numerics;
using Tarvolen.Engine;
using Tarvolen.Engine.Audio;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Rendering;
using Tarvolen.Engine.SceneGraph;

namespace Tarvolen.Desktop.Demo;

/// <summary>How big a demo to build.</summary>
internal sealed record DemoSize(int Columns, int Rows, int Trees, int Cars, int Coins, int Labels)
{
    /// <summary>A small circuit that looks good in a screenshot.</summary>
    public static readonly DemoSize Small = new(14, 10, 90, 4, 16, 8);

    /// <summary>A full track's worth of geometry, for measuring frame times.</summary>
    public static readonly DemoSize FullTrack = new(40, 40, 600, 4, 40, 30);
}

/// <summary>
/// The developer scene: a ring of road tiles on grass with trees, four cars drifting round it, spinning coins, and a
/// camera following the first car. It exercises every kind of renderer the game uses.
/// </summary>
internal static class DemoScene
{
    /// <summary>
    /// Edge of a tile in world units: column x is centred at x * 10 and row y at z = -y * 10.
    /// </summary>
    public const float TILE = 10f;

    /// <summary>
    /// Picked by car index modulo the length, so "You" must stay first to land on the player's car.
    /// </summary>
    private static readonly string[] s_names = ["You", "Mika", "Sanne", "Oskar", "Ilka", "Juno"];

    private static readonly Color[] s_paints =
    [
        new(0.9f, 0.2f, 0.15f), new(0.15f, 0.45f, 0.95f), new(0.98f, 0.8f, 0.1f), new(0.3f, 0.8f, 0.35f),
    ];

    public static DemoWorld Build(GameEngine engine, DemoSize size)
    {
        // The scene objects below are created without being handed an engine, so the right one has
        // to be current first.
        engine.MakeCurrent();
        // The fixed seed puts the trees in the same places on every build. Each tree takes four
        // draws (tile, x, z, height), so an extra draw in between moves all the trees after it.
        var random = new SeededRandom(2024);
        var road = new Material(new Color(0.26f, 0.27f, 0.3f), null, "Road");
        var stripe = new Material(new Color(0.92f, 0.92f, 0.88f), null, "Stripe");
        var grass = new Material(new Color(0.36f, 0.62f, 0.3f), null, "Grass");
        var grassDark = new Material(new Color(0.32f, 0.56f, 0.27f), null, "GrassDark");
        var bark = new Material(new Color(0.42f, 0.28f, 0.16f), null, "Bark");
        var leaves = new Material(new Color(0.16f, 0.45f, 0.22f), null, "Leaves");
        var gold = new Material(new Color(1f, 0.8f, 0.15f), null, "Coin");

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(55f, -35f, 0f);
        sun.AddComponent<Light>().Intensity = 0.75f;

        // The ring sits two tiles in from the grid's edge. Small, 14 by 10, gives columns 2 to 11
        // and rows 2 to 7. Six columns and six rows are the least that keep x1 above x0 and y1
        // above y0.
        int x0 = 2, y0 = 2, x1 = size.Columns - 3, y1 = size.Rows - 3;
        var track = new DemoTrack(x0, y0, x1, y1, TILE);
        var tiles = new SceneObject("Tiles");
        var free = new List<(int X, int Y)>();
        for (int x = 0; x < size.Columns; x++)
        {
            for (int y = 0; y < size.Rows; y++)
            {
                // True on the outline only: the two side columns between the rows, or the two end
                // rows between the columns. Small has 28 such tiles, 4 of them corners.
                bool onRing = (x == x0 || x == x1) && y >= y0 && y <= y1 || (y == y0 || y == y1) && x >= x0 && x <= x1;
                bool corner = (x == x0 || x == x1) && (y == y0 || y == y1);
                // Rows run towards -z, as in DemoTrack; changing the sign in one place only would
                // take the cars off the road.
                var centre = new Vector3(x * TILE, 0, -y * TILE);
                // Sinking the 0.2 thick box by 0.1 puts its top at y = 0, the level the cars and
                // trees stand on.
                StaticMesh(tiles.Transform, $"Tile {x},{y}", MeshKind.Box, centre - new Vector3(0, 0.1f, 0), new Vector3(TILE, 0.2f, TILE),
                    onRing ? road : (x + y) % 2 == 0 ? grass : grassDark);
                if (onRing && !corner)
                {
                    // Corners are already excluded, so a tile on an end row runs along x and any
                    // other along z.
                    bool alongX = y == y0 || y == y1;
                    var stripeSize = alongX ? new Vector3(TILE * 0.35f, 0.02f, 0.25f) : new Vector3(0.25f, 0.02f, TILE * 0.35f);
                    // Raised by half its thickness, the stripe lies on the road instead of sharing
                    // its surface, which would flicker.
                    StaticMesh(tiles.Transform, "Stripe", MeshKind.Box, centre + new Vector3(0, 0.01f, 0), stripeSize, stripe);
                }
                else if (!onRing)
                {
                    free.Add((x, y));
                }
            }
        }

        var scenery = new SceneObject("Trees");
        // The count check ends the loop when the ring leaves no grass, before a tile is drawn from
        // an empty list.
        for (int i = 0; i < size.Trees && free.Count > 0; i++)
        {
            // The tile stays in the list, so several trees may share one.
            var (cx, cy) = free[random.Next(0, free.Count)];
            // The shift is at most 4 units each way and a tile reaches 5 from its centre, so a
            // trunk never stands on the road.
            var at = new Vector3(cx * TILE + random.Next(-40, 41) / 10f, 0, -cy * TILE + random.Next(-40, 41) / 10f);
            float h = 3f + random.Next(0, 30) / 10f;
            var tree = new SceneObject("Tree", scenery.Transform);
            tree.Transform.Position = at;
            // Heights run from 3 to 5.9. The trunk takes the lowest 0.4 h, and the crown, centred
            // at 0.65 h and 0.8 h tall, starts at 0.25 h and hides the trunk's top.
            StaticMesh(tree.Transform, "Trunk", MeshKind.Cylinder, new Vector3(0, h * 0.2f, 0), new Vector3(0.5f, h * 0.4f, 0.5f), bark);
            StaticMesh(tree.Transform, "Crown", MeshKind.Cone, new Vector3(0, h * 0.65f, 0), new Vector3(2.6f, h * 0.8f, 2.6f), leaves);
        }

        var coins = new List<Transform>();
        for (int i = 0; i < size.Coins; i++)
        {
            // Spaces the coins evenly, starting half a step in: with 16 coins the first is at 1/32
            // of the lap and the last at 31/32, so none sits on the seam.
            var (p, _) = track.At(track.Length * (i + 0.5f) / size.Coins);
            var coin = new SceneObject("Coin");
            coin.Transform.Position = p + new Vector3(0, 1f, 0);
            coin.Transform.LocalScale = new Vector3(1f, 0.15f, 1f);
            coin.AddComponent<MeshRenderer>().Set(Mesh.Primitive(MeshKind.Cylinder), gold);
            coin.AddComponent<DemoSpinner>();
            coins.Add(coin.Transform);
        }

        var cars = new List<DemoCar>();
        // Car 0 is the player; the list order also decides which overlay label belongs to which
        // car.
        for (int i = 0; i < size.Cars; i++) cars.Add(BuildCar(engine, track, i, player: i == 0));

        var cameraObject = new SceneObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        var follow = cameraObject.AddComponent<DemoFollowCamera>();
        // Needs at least one car in the size; with none, this index throws.
        follow.Target = cars[0].Transform;

        return new DemoWorld(camera, cars, coins, size.Labels);
    }

    /// <summary>
    /// Assembles one car from a root that carries DemoCar, with the body under "Model" and the
    /// trails, smoke and highlight directly under the root. Build does not place the root; only the
    /// track distance is set here.
    /// </summary>
    private static DemoCar BuildCar(GameEngine engine, DemoTrack track, int index, bool player)
    {
        var paint = new Material(s_paints[index % s_paints.Length], null, "Paint");
        var dark = new Material(new Color(0.12f, 0.12f, 0.14f), null, "Tyre");
        var glass = new Material(new Color(0.55f, 0.7f, 0.85f), null, "Glass");
        var car = new SceneObject(player ? "Player Car" : $"Bot {index}");
        var model = new SceneObject("Model", car.Transform);
        Part(model.Transform, MeshKind.Box, new Vector3(0, 0.55f, 0), new Vector3(1.9f, 0.6f, 4.1f), paint);
        Part(model.Transform, MeshKind.Box, new Vector3(0, 1.05f, -0.25f), new Vector3(1.6f, 0.5f, 2.0f), glass);
        foreach (var (x, z) in new[] { (-0.95f, 1.3f), (0.95f, 1.3f), (-0.95f, -1.3f), (0.95f, -1.3f) })
        {
            var wheel = Part(model.Transform, MeshKind.Cylinder, new Vector3(x, 0.35f, z), new Vector3(0.7f, 0.35f, 0.7f), dark);
            // Turns the cylinder's axis from y to x, the axle, so its 0.35 y scale becomes the
            // tyre's width.
            wheel.Transform.LocalRotation = MathUtil.Euler(0, 0, 90f);
        }

        var mover = car.AddComponent<DemoCar>();
        mover.Track = track;
        // Cars start 9 units apart with the player hindmost, while speeds fall from 15 by 0.6 per
        // car, so the player has the highest.
        mover.Distance = track.Length * 0.02f + index * 9f;
        mover.Speed = 15f - index * 0.6f;
        mover.Label = s_names[index % s_names.Length];
        var trails = new List<TrailEmitter>();
        foreach (float x in new[] { -0.95f, 0.95f })
        {
            var t = new SceneObject("Trail", car.Transform);
            // The same x and z as the rear wheels, at ground level, so the marks start under the
            // tyres.
            t.Transform.LocalPosition = new Vector3(x, 0, -1.3f);
            var trail = t.AddComponent<TrailEmitter>();
            trail.Width = 0.35f;
            trail.Lifetime = 2.5f;
            trails.Add(trail);
        }

        mover.Trails = trails.ToArray();
        var smokeObject = new SceneObject("Smoke", car.Transform);
        smokeObject.Transform.LocalPosition = new Vector3(0, 0.2f, -2f);
        var smoke = smokeObject.AddComponent<ParticleEmitter>();
        // Seeds run 1, 2, 3 and so on, giving each car its own repeatable smoke.
        smoke.SetSeed(index + 1);
        smoke.Gravity = -0.4f;
        mover.Smoke = smoke;

        if (player)
        {
            var highlight = new SceneObject("Highlight", car.Transform);
            // Just above the stripes, whose tops are at 0.02, so the glow is not buried in the
            // road.
            highlight.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
            highlight.Transform.LocalRotation = MathUtil.Euler(90f, 0, 0);
            var sprite = highlight.AddComponent<SpriteRenderer>();
            // A billboard would turn to the camera; this sprite must keep the rotation that lays
            // it flat. At 3.2 by 5.2 it shows around the 1.9 by 4.1 body.
            sprite.Billboard = false;
            sprite.Size = new Vector2(3.2f, 5.2f);
            sprite.Color = new Color(1f, 0.95f, 0.4f, 0.5f);
            highlight.AddComponent<DemoPulse>();

            var engineSound = car.AddComponent<AudioSource>();
            engineSound.Clip = engine.Audio.GetClip(SynthesizedSounds.ENGINE_LOOP);
            engineSound.Loop = true;
            engineSound.Volume = 0.35f;
            engineSound.Play();
        }

        return mover;
    }

    /// <summary>
    /// For meshes that stay put: tiles, stripes and trees. Callers position the parent first, so
    /// the mesh is already in its final place when it is marked static. Moving cars and coins must
    /// not go through here.
    /// </summary>
    private static SceneObject StaticMesh(Transform parent, string name, MeshKind kind, Vector3 localPosition, Vector3 scale, Material material)
    {
        var obj = Part(parent, kind, localPosition, scale, material);
        obj.Name = name;
        obj.GetComponent<MeshRenderer>()!.IsStatic = true;
        return obj;
    }

    /// <summary>
    /// Position and scale are relative to the parent. The object is named after its mesh kind until
    /// StaticMesh renames it, and it always gets a MeshRenderer, which StaticMesh relies on.
    /// </summary>
    private static SceneObject Part(Transform parent, MeshKind kind, Vector3 localPosition, Vector3 scale, Material material)
    {
        var obj = new SceneObject(kind.ToString(), parent);
        obj.Transform.LocalPosition = localPosition;
        obj.Transform.LocalScale = scale;
        obj.AddComponent<MeshRenderer>().Set(Mesh.Primitive(kind), material);
        return obj;
    }
}

/// <summary>What the demo's overlay needs to find in the scene.</summary>
internal sealed record DemoWorld(Camera Camera, IReadOnlyList<DemoCar> Cars, IReadOnlyList<Transform> Coins, int Labels);
