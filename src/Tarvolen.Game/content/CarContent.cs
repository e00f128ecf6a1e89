using System.Numerics;
using Tarvolen.Engine.Audio;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Physics;
using Tarvolen.Engine.Rendering;
using Tarvolen.Engine.SceneGraph;
using TARVOLEN.Upgrades;
using Color = Tarvolen.Engine.Math.Color;

namespace TARVOLEN.Content;

/// <summary>
/// The car templates: the player's car and the bot car share one build (drive model, lap tracker, car object,
/// visuals with body, model, trails, smoke and sounds) with handling of their own; the player's car also wears its
/// authored style and carries the start highlight. The bare templates carry only what decides the race (drive model,
/// lap tracker, car object and an empty visuals component), for headless races that nobody watches.
/// </summary>
public static class CarContent
{
    /// <summary>Body yaw (degrees) at full speed and full turn speed.</summary>
    public const float DRIFT_ANGLE = 38f;

    /// <summary>Degrees per second toward the drift angle, and back when the drift ends.</summary>
    public const float ANGLE_SPEED_START = 140f;
    public const float ANGLE_SPEED_END = 90f;

    public const int DRIFT_SMOKE_EMISSION_RATE = 24;

    /// <summary>The car object rides this far above the road; the model is lowered by as much to stand on it.</summary>
    public const float RIDE_HEIGHT = TrackCarMovement.CAR_HEIGHT;

    /// <summary>
    /// The car's solid box for contacts (coins, obstacles), on the car object: the body's footprint and height,
    /// from just above the road to the roof, relative to the car object that rides <see cref="RIDE_HEIGHT"/> up.
    /// </summary>
    public static readonly Vector3 COLLIDER_CENTER = new(0f, 0.26f, 0f);
    public static readonly Vector3 COLLIDER_SIZE = new(1.98f, 1.12f, 4.32f);

    /// <summary>Ranges (min, max) of the bots' look distances along the heading, drawn afresh each race.</summary>
    /// <summary>The bots' pace by stage (StageDifficulty), as the bot manager takes it.</summary>
    public static readonly IBotPacing STAGE_PACING = new StagePacing();

    public static readonly Vector2 BOT_LOOK_ENTER = new(-1f, 1f);
    public static readonly Vector2 BOT_LOOK_LEAVE = new(-1f, 1f);

    public static Template PlayerCarTemplate { get; } = new("PlayerCar", root => Build(root, CarStyles.Player, CarTuning.Player, player: true, looks: true));

    public static Template BotCarTemplate { get; } = BotCarTemplateWith(CarTuning.Bot);

    public static Template BarePlayerCarTemplate { get; } = new("PlayerCar", root => Build(root, CarStyles.Player, CarTuning.Player, player: true, looks: false));

    public static Template BareBotCarTemplate { get; } = BotCarTemplateWith(CarTuning.Bot, looks: false);

    /// <summary>The bot car with other handling, for tuning runs; dressed unless asked bare.</summary>
    public static Template BotCarTemplateWith(CarTuning tuning, bool looks = true) => new("BotCar", root => Build(root, null, tuning, player: false, looks));

    /// <summary>The player's car, dressed or bare.</summary>
    public static Template PlayerCar(bool looks) => looks ? PlayerCarTemplate : BarePlayerCarTemplate;

    /// <summary>The bots' car, dressed or bare, with the template's handling or another.</summary>
    public static Template BotCar(bool looks, CarTuning? tuning = null) =>
        tuning is { } other && other != CarTuning.Bot ? BotCarTemplateWith(other, looks) : looks ? BotCarTemplate : BareBotCarTemplate;

    /// <summary>Gives a car the authored values of its template.</summary>
    public static void ApplyTuning(TrackCarMovement movement, CarTuning tuning)
    {
        movement.m_driftSpeed = tuning.DriftSpeed;
        movement.m_raceSpeed = tuning.RaceSpeed;
        movement.m_minimumTurnSpeed = tuning.MinimumTurnSpeed;
        movement.m_maximumTurnSpeed = tuning.MaximumTurnSpeed;
        movement.m_acceleration = tuning.Acceleration;
        movement.m_deceleration = tuning.Deceleration;
        movement.m_brakeDeceleration = tuning.BrakeDeceleration;
        movement.m_driftPowerCurve = tuning.DriftPowerCurve;
        movement.m_maximumPowerTime = tuning.MaximumPowerTime;
        movement.m_offRoadSpeedMultiplier = tuning.OffRoadSpeedMultiplier;
        movement.m_maxOffRoadTime = tuning.MaxOffRoadTime;
        movement.m_coinAddTime = tuning.CoinAddTime;
        movement.Tuned();
    }

    private static void Build(SceneObject root, CarStyle? style, CarTuning tuning, bool player, bool looks)
    {
        var movement = root.AddComponent<TrackCarMovement>();
        ApplyTuning(movement, tuning);
        var lapTracker = root.AddComponent<TrackCarLapTracker>();
        var visuals = root.AddComponent<TrackCarVisuals>();
        var car = root.AddComponent<TrackCar>();
        car.CarMovement = movement;
        car.CarVisuals = visuals;
        car.TrackCarLapTracker = lapTracker;
        movement.CarVisuals = visuals;
        lapTracker.TrackCarMovement = movement;
        if (player) car.Name = "You";
        visuals.CarMovement = movement;
        visuals.SetAuthoredStyle(style);
        AddCollider(root);
        if (!looks) return;

        var body = new SceneObject("Body", root.Transform);
        var model = new SceneObject("Model", body.Transform);
        model.Transform.LocalPosition = new Vector3(0f, -RIDE_HEIGHT, 0f);
        var paint = new Material(Color.White, (style ?? CarStyles.Bots[0]).Texture, "Car Paint");
        new SceneObject("BodyMesh", model.Transform).AddComponent<MeshRenderer>().Set(CarModel.Body, paint);
        new SceneObject("WheelsMesh", model.Transform).AddComponent<MeshRenderer>().Set(CarModel.Wheels, paint);

        visuals.CarVisualBody = body;
        visuals.Model = model;
        visuals.SetBodyAngles(DRIFT_ANGLE, ANGLE_SPEED_START, ANGLE_SPEED_END);
        visuals.SetDriftEffects(Trail(body, -0.84f), Trail(body, 0.84f), Smoke(body), DRIFT_SMOKE_EMISSION_RATE);
        visuals.SetSounds(Sound(root, GameSounds.DRIFT_SCREECH, 0.4f), Sound(root, GameSounds.ENGINE_LOOP, 0.3f));

        if (player)
        {
            visuals.HighlightSprite = Highlight(root);
            Marker(root);
        }
    }

    /// <summary>How much of the scene shows through the ghost car.</summary>
    public const float GHOST_OPACITY = 0.4f;

    /// <summary>
    /// The ghost's car: the car's two meshes in a pale, translucent paint, at the car's ride height, and nothing else
    /// (no collider, drive model, trails, smoke or sounds), so it can touch nothing and draws less than a bot.
    /// </summary>
    public static SceneObject BuildGhost(out SceneObject model)
    {
        var root = new SceneObject("Ghost");
        model = new SceneObject("Model", root.Transform);
        model.Transform.LocalPosition = new Vector3(0f, -RIDE_HEIGHT, 0f);
        var paint = new Material(new Color(0.8f, 0.88f, 1f, GHOST_OPACITY), CarStyles.Player.Texture, "Ghost Paint");
        new SceneObject("BodyMesh", model.Transform).AddComponent<MeshRenderer>().Set(CarModel.Body, paint);
        new SceneObject("WheelsMesh", model.Transform).AddComponent<MeshRenderer>().Set(CarModel.Wheels, paint);
        return root;
    }

    // Bare or dressed, the same box: coins and obstacles must meet both cars alike. Its own layer keeps it out of
    // the road test and the scenery's casts.
    private static void AddCollider(SceneObject root)
    {
        root.Layer = GameLayers.CAR;
        var collider = root.AddComponent<BoxCollider>();
        collider.Center = COLLIDER_CENTER;
        collider.Size = COLLIDER_SIZE;
        collider.IsMoving = true;
    }

    private static TrailEmitter Trail(SceneObject body, float x)
    {
        var obj = new SceneObject(x < 0 ? "DriftTrailL" : "DriftTrailR", body.Transform);
        obj.Transform.LocalPosition = new Vector3(x, -RIDE_HEIGHT + 0.07f, -1.32f);
        var trail = obj.AddComponent<TrailEmitter>();
        trail.Width = 0.3f;
        trail.Lifetime = 2.6f;
        trail.MinVertexDistance = 0.4f;
        trail.Color = new Color(0.08f, 0.08f, 0.09f, 0.7f);
        return trail;
    }

    private static ParticleEmitter Smoke(SceneObject body)
    {
        var obj = new SceneObject("DriftSmoke", body.Transform);
        obj.Transform.LocalPosition = new Vector3(0f, -RIDE_HEIGHT + 0.25f, -2.1f);
        var smoke = obj.AddComponent<ParticleEmitter>();
        smoke.Lifetime = 1.1f;
        smoke.StartSpeed = 1.3f;
        smoke.StartSize = 0.35f;
        smoke.EndSize = 1.5f;
        smoke.Spread = 40f;
        smoke.Gravity = -0.6f;
        smoke.Color = new Color(0.92f, 0.92f, 0.92f, 0.32f);
        smoke.EndColor = new Color(0.97f, 0.97f, 0.97f, 0f);
        smoke.MaxParticles = 120;
        smoke.SetSeed(LooksRandom.Range(1, int.MaxValue));
        smoke.Emission.RateOverTime = 0f;
        return smoke;
    }

    private static AudioSource Sound(SceneObject root, string clip, float volume)
    {
        var source = root.AddComponent<AudioSource>();
        source.Clip = GameSounds.Clip(root.Engine.Audio, clip);
        source.Loop = true;
        source.Volume = volume;
        return source;
    }

    /// <summary>The ring on the road round the player's car (and round the start's highlight): a shape that tells it from the bots whatever its colours.</summary>
    public static readonly Vector2 MARKER_SIZE = new(4f, 6.6f);

    private static readonly Lazy<Texture> s_markerTexture = new(MarkerTexture);

    private static void Marker(SceneObject root) =>
        OnTheRoad(root, "Marker", 0.04f, MARKER_SIZE, new Color(1f, 1f, 1f, 0.9f)).Texture = s_markerTexture.Value;

    /// <summary>A sprite lying flat on the road under the car, <paramref name="lift"/> above it.</summary>
    private static SpriteRenderer OnTheRoad(SceneObject root, string name, float lift, Vector2 size, Color color)
    {
        var obj = new SceneObject(name, root.Transform);
        obj.Transform.LocalPosition = new Vector3(0f, -RIDE_HEIGHT + lift, 0f);
        obj.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.Billboard = false;
        sprite.Size = size;
        sprite.Color = color;
        return sprite;
    }

    /// <summary>An oval ring, white on a dark edge so it reads on asphalt, snow and sand alike; clear inside and out.</summary>
    private static Texture MarkerTexture()
    {
        const int w = 96, h = 168;
        var texture = new Texture(w, h, null, "Player Marker");
        var white = Color.White;
        var edge = new Color(0.05f, 0.06f, 0.08f, 0.85f);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w * 2f - 1f, v = (y + 0.5f) / h * 2f - 1f;
                float d = MathF.Sqrt(u * u + v * v);
                var c = d is > 0.84f and < 0.93f ? white : d is > 0.78f and < 0.99f ? edge : Color.Clear;
                texture.SetPixel(x, y, c);
            }
        }

        return texture;
    }

    private static SpriteRenderer Highlight(SceneObject root)
    {
        var sprite = OnTheRoad(root, "Highlight", 0.05f, new Vector2(3.6f, 5.8f), new Color(1f, 0.9f, 0.3f, 0f));
        sprite.SceneObject.SetActive(false);
        return sprite;
    }

    private sealed class StagePacing : IBotPacing
    {
        public float DrawPace(int stage) => StageDifficulty.DrawPace(stage);

        public float DriftTimingSpread(int stage) => StageDifficulty.DriftTimingSpread(stage);

        public CarHandling BotHandling(float pace) => StageDifficulty.BotHandling(pace);
    }
}
