using System.Numerics;
using Tarvolen.Engine.Physics;
using Tarvolen.Engine.Rendering;
using Tarvolen.Engine.SceneGraph;
using TARVOLEN.TrackGeneration;
using Color = Tarvolen.Engine.Math.Color;

namespace TARVOLEN.Content;

/// <summary>
/// What the track builder is given: the themes, the coin and its line length, and the ground plane that reaches
/// past the tiles to the horizon.
/// </summary>
public static class TrackBuildContent
{
    /// <summary>Four coins a line: one every five units, a rhythm the drift input can follow.</summary>
    public const int COINS_PER_PIECE = 4;

    /// <summary>A line pays about what eight tiles of driving do.</summary>
    public const int COIN_VALUE = 2;

    public const float COIN_SPIN_RATE = 180f;
    public const float COIN_ROLL_RATE = 40f;

    /// <summary>Below the tiles, so the two never share a depth.</summary>
    public const float GROUND_PLANE_HEIGHT = -0.3f;
    public const float GROUND_PLANE_SIZE = 6000f;

    private static readonly Lazy<Template> s_coin = new(CreateCoinTemplate);
    private static readonly Lazy<Template> s_coinSparkle = new(CreateSparkleTemplate);
    private static readonly Lazy<Mesh> s_planeMesh = new(() =>
    {
        float h = GROUND_PLANE_SIZE / 2f;
        return new MeshBuilder().Flat(new Vector2(-h, -h), new Vector2(-h, h), new Vector2(h, h), new Vector2(h, -h), 0f, Color.White).Build("Ground plane");
    });

    public static Template Coin => s_coin.Value;

    /// <summary>Wires a generator the way the gameplay scene does: layout ranges, themes, coins and the ground plane.</summary>
    public static void Configure(TrackGenerator generator, MeshRenderer? groundPlane)
    {
        Tracks.Configure(generator);
        generator.m_trackTypeDefinitions = TrackThemes.All.ToArray();
        generator.m_coinTemplate = Coin;
        generator.m_coinsPerPiece = COINS_PER_PIECE;
        generator.m_planeRenderer = groundPlane;
    }

    /// <summary>The ground plane under and around the track; the build gives it the theme's material.</summary>
    public static MeshRenderer CreateGroundPlane(Transform? parent, Vector3 centre)
    {
        var obj = new SceneObject("Ground plane", parent);
        obj.Transform.Position = new Vector3(centre.X, GROUND_PLANE_HEIGHT, centre.Z);
        var renderer = obj.AddComponent<MeshRenderer>().Set(s_planeMesh.Value, TrackThemes.All[0].GroundMaterial!);
        renderer.IsStatic = true;
        return renderer;
    }

    /// <summary>The prop pool of the main scene.</summary>
    public static PropPoolManager CreatePropPool() => new SceneObject("PropPoolManager").AddComponent<PropPoolManager>();

    private static Template CreateCoinTemplate()
    {
        var mesh = SceneryMeshes.Coin();
        // Unlit, so a coin seen edge-on or turned away from the sun still reads as gold.
        var material = new Material(Color.White, null, "Coin") { Unlit = true };
        return new Template("Coin", obj =>
        {
            var collider = obj.AddComponent<SphereCollider>();
            collider.Center = new Vector3(0f, 0.9f, 0f);
            collider.Radius = 1.2f;
            var collectible = obj.AddComponent<Collectible>();
            collectible.m_coinsGainedAmount = COIN_VALUE;
            collectible.m_collectedVfx = s_coinSparkle.Value;

            var visuals = new SceneObject("Visuals", obj.Transform);
            visuals.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
            var model = new SceneObject("Model", visuals.Transform);
            model.AddComponent<MeshRenderer>().Set(mesh, material);

            var spin = obj.AddComponent<CollectibleSpin>();
            spin.m_collectibleVisuals = visuals;
            spin.m_collectibleModel = model;
            spin.m_spinRate = COIN_SPIN_RATE;
            spin.m_trophySpinRate = COIN_ROLL_RATE;
        });
    }

    private static Template CreateSparkleTemplate() => new("Coin sparkle", obj =>
    {
        var emitter = obj.AddComponent<ParticleEmitter>();
        emitter.Emission.RateOverTime = 0f;
        emitter.Lifetime = 0.6f;
        emitter.StartSpeed = 4f;
        emitter.StartSize = 0.5f;
        emitter.EndSize = 0.1f;
        emitter.Spread = 70f;
        emitter.Gravity = 6f;
        emitter.Color = new Color(1f, 0.85f, 0.3f, 1f);
        emitter.EndColor = new Color(1f, 0.95f, 0.6f, 0f);
        obj.AddComponent<BurstOnShow>().m_count = 14;
    });

    /// <summary>Emits one fresh burst each time the effect is shown; it is placed before it is switched on.</summary>
    public sealed class BurstOnShow : Component
    {
        internal int m_count;

        protected override void OnEnable()
        {
            if (GetComponent<ParticleEmitter>() is not { } emitter) return;
            emitter.Clear();
            emitter.Emit(m_count);
        }
    }
}
