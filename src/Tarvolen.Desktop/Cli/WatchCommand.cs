/*
 * Runs a four-car race in a window from the command line. Run checks the arguments and the
 * display, creates the engine, builds the race, and adds the ground, road and trees through
 * WatchTrackView. It then attaches a WatchDirector and gives control to the host, whose exit code
 * it returns. While the host runs, the director's Start queues the countdown, and its Update
 * passes the drift input to the player's car and refreshes the status label. The director and the
 * track view share no state; both work from the same FourCarRace.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarvolen.Desktop.Hosting;
using Tarvolen.Desktop.Rendering;
using Tarvolen.Desktop.Ui;
using Tarvolen.Engine;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Rendering;
using Tarvolen.Engine.Routines;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.UI;
using TARVOLEN;
using TARVOLEN.TrackGeneration;
using Color = Tarvolen.Engine.Rendering.Color;
using UiColor = Tarvolen.Engine.Math.Color;

namespace Tarvolen.Desktop.Cli;

/// <summary>
/// <c>--watch STAGE [--frames N] [--screenshot FILE] [--bench]</c>: the simulator's four-car race in the window. The
/// overview, the zoom-in, then the follow camera behind the player's car on the automatic drift policy; holding the
/// mouse button, a touch, Space or Enter hands the drift to the viewer for the rest of the race.
/// </summary>
internal static class WatchCommand
{
    public const string USAGE = "Usage: Tarvolen.Desktop --watch STAGE [--frames N] [--screenshot FILE] [--bench]";

    /// <summary>Game seconds of overview before the countdown starts.</summary>
    public const float OVERVIEW_SECONDS = 1.5f;

    /// <summary>
    /// Returns 2 for a bad command line, 1 when no window can be opened or the stage cannot be laid
    /// out, and otherwise the host's own code. The checks that need no engine come first, so those
    /// failures print their message before anything is built.
    /// </summary>
    public static int Run(string[] args)
    {
        // NumberStyles.None accepts digits alone, so "12" parses while "-1", "+3" and " 5" are
        // refused as not being stage numbers.
        if (args.Length < 2 || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int stage))
        {
            Console.Error.WriteLine(args.Length < 2 ? "--watch needs a stage number." : $"'{args[1]}' is not a stage number.");
            Console.Error.WriteLine(USAGE);
            return 2;
        }

        // Parsing starts at index 2 because args[0] is the mode switch and args[1] the stage. A
        // null result means the options were refused, and error then holds the line to print.
        var options = HostArguments.Parse(args, 2, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(USAGE);
            return 2;
        }

        if (!DisplayProbe.CanOpenWindow())
        {
            Console.Error.WriteLine(DisplayProbe.NO_DISPLAY_MESSAGE);
            return 1;
        }

        var engine = new GameEngine();
        // The scene objects created below are not handed an engine, so this one has to be made
        // current before the race and the track view are built.
        engine.MakeCurrent();
        var screen = new Vector2(options.Width, options.Height);
        engine.Rendering.ScreenSize = screen;
        engine.Ui.SetScreenSize(screen);

        FourCarRace race;
        try
        {
            // Just these two exception types are reported as a stage that cannot be laid out. Any
            // other exception leaves Run, so a programming error is not passed off as a bad stage
            // number.
            race = new FourCarRace(stage, new DriveSimulationOptions());
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            Console.Error.WriteLine($"Stage {stage} cannot be laid out: {e.Message}");
            return 1;
        }

        WatchTrackView.Build(race.Track);
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(52f, -30f, 0f);
        sun.AddComponent<Light>().Intensity = 0.8f;
        new SceneObject("WatchDirector").AddComponent<WatchDirector>().Race = race;

        var host = new RaylibHost(engine, options) { UiRenderer = new UiLayer() };
        int code = host.Run();
        // Printed after the host has returned, so a benchmark's output ends with the arguments
        // needed to repeat it.
        if (options.Bench) Console.WriteLine($"command: Tarvolen.Desktop {string.Join(' ', args)}");
        return code;
    }

    /// <summary>The interface renderer behind the host's interface slot, kept to the window's size.</summary>
    private sealed class UiLayer : IUiRenderer
    {
        private readonly UiRenderer m_renderer = new();

        public void Load() => m_renderer.Load();

        public void Draw(GameEngine engine)
        {
            var size = engine.Rendering.ScreenSize;
            // The next frame lays the interface out for the window as it is now (it may have been resized).
            engine.Ui.SetScreenSize(size);
            m_renderer.Draw(engine.Ui, (int)size.X, (int)size.Y);
        }

        public void Unload() => m_renderer.Unload();
    }
}

/// <summary>Runs the start, hands the drift to the viewer on a press, and keeps the little status line.</summary>
internal sealed class WatchDirector : Component
{
    private UiLabel m_status = null!;
    /// <summary>
    /// Goes from false to true once and is not reset, which is what makes the viewer's takeover
    /// last for the rest of the race.
    /// </summary>
    private bool m_manual;
    private int m_shownLap = -1;
    /// <summary>
    /// PlaceOfPlayer returns at least 1, so starting from -1 guarantees that the first refresh
    /// writes the text.
    /// </summary>
    private int m_shownPlace = -1;
    private bool m_shownManual;

    /// <summary>
    /// Must be assigned before the first Update, which dereferences it without a check. Start
    /// itself does not need it, because Sequence waits before touching the race.
    /// </summary>
    public FourCarRace Race { get; set; } = null!;

    protected override void Start()
    {
        var canvas = UiFactory.CreateCanvas("WatchHud", 10);
        m_status = UiFactory.CreateLabel(canvas.Transform, "Status", "", 30f, UiColor.White, TextAlign.TopLeft);
        m_status.Rect.Place(new Vector2(0f, 1f), new Vector2(32f, -24f), new Vector2(1400f, 120f));
        m_status.AddComponent<UiOutline>().Color = new UiColor(0f, 0f, 0f, 0.7f);
        StartRoutine(Sequence());
    }

    private IEnumerator Sequence()
    {
        yield return new WaitForSeconds(WatchCommand.OVERVIEW_SECONDS);
        Race.StartCountdown();
    }

    protected override void Update()
    {
        var input = SceneObject.Engine.Input;
        var car = Race.Player.CarMovement;
        // DriftHeld is a state and not a press event, so a button held down through the countdown
        // takes over on the first frame in which Started is true.
        if (!m_manual && input.DriftHeld && Race.Started)
        {
            // From the first press on, the viewer drives; the policy would fight a player who chose not to drift.
            m_manual = true;
            Race.Driver.Enabled = false;
        }

        // After the finish the viewer's input no longer reaches the car. Until then StartDrift and
        // StopDrift are called only when the held state and the car's state disagree, not on each
        // frame of a hold.
        if (m_manual && car.State != TrackCarMovement.DriveState.Finished)
        {
            if (input.DriftHeld && !car.IsDrifting) car.StartDrift();
            else if (!input.DriftHeld && car.IsDrifting) car.StopDrift();
        }

        RefreshStatus();
    }

    /// <summary>Rebuilds the text only when what it says has changed.</summary>
    private void RefreshStatus()
    {
        // Capped at the race's lap count, so a tracker that has moved on to lap 4 of a 3-lap race
        // still shows 3. The lower limit of 1 is applied later, where the text is built.
        int lap = Math.Min(Race.Player.TrackCarLapTracker.LapNumber, Race.Options.Laps);
        int place = PlaceOfPlayer();
        if (lap == m_shownLap && place == m_shownPlace && m_manual == m_shownManual) return;
        m_shownLap = lap;
        m_shownPlace = place;
        m_shownManual = m_manual;
        string who = m_manual ? "You drive: hold to drift" : "Autopilot: hold Space, the mouse button or a touch to drive";
        string lapText = Race.Started ? $"Lap {Math.Max(lap, 1)}/{Race.Options.Laps}   Place {place}/{Race.Cars.Count}" : "Get ready";
        m_status.Text = $"<size=38>Stage {Race.Stage}</size>\n{lapText}   <color=#ffe066>{who}</color>";
    }

    /// <summary>
    /// A finished player keeps the place given by the index in FinishOrder. Otherwise the place is
    /// 1, plus the cars already finished, plus the unfinished bots with a higher score: with one
    /// car home and one of two remaining bots ahead, that is 1 + 1 + 1 = 3.
    /// </summary>
    private int PlaceOfPlayer()
    {
        int finishedAt = -1;
        for (int i = 0; i < Race.FinishOrder.Count; i++)
        {
            if (Race.FinishOrder[i] == Race.Player) finishedAt = i;
        }

        if (finishedAt >= 0) return finishedAt + 1;
        float score = Race.Player.RaceScore();
        int place = 1 + Race.FinishOrder.Count;
        for (int i = 1; i < Race.Cars.Count; i++)
        {
            var bot = Race.Cars[i];
            // Finished bots are skipped because FinishOrder.Count has already counted them. The
            // comparison is strict, so a bot level with the player does not push the player down a
            // place.
            if (!bot.Finished && bot.RaceScore() > score) place++;
        }

        return place;
    }
}

/// <summary>
/// A plain look for the track model while the built track is not part of this mode: grass in a two-tone check, the
/// road band of every tile with white edge lines, a chequered start line, and trees on the free tiles. All of it is
/// static, so the host merges it into a few meshes.
/// </summary>
internal static class WatchTrackView
{
    private const int ARC_STEPS = 10;
    private static readonly Color s_road = new(0.27f, 0.28f, 0.31f);
    private static readonly Color s_line = new(0.93f, 0.93f, 0.9f);
    private static readonly Color s_grassA = new(0.38f, 0.64f, 0.3f);
    private static readonly Color s_grassB = new(0.34f, 0.59f, 0.27f);

    public static void Build(Track track)
    {
        float l = track.PieceEdgeLength;
        // Half the road's width, with the road taking 70% of a tile: a tile edge of 10 gives 3.5,
        // so a road 7 wide.
        float half = l * 0.5f * 0.7f;
        var ground = new MeshBuilder();
        var road = new MeshBuilder();
        for (int x = 0; x < track.Width; x++)
        {
            for (int y = 0; y < track.Height; y++)
            {
                var c = track.PointToVector(new Point(x, y));
                ground.Rect(c, new Vector2(l, l), (x + y) % 2 == 0 ? s_grassA : s_grassB, 0f);
            }
        }

        foreach (var p in track.RoadPoints)
        {
            if (track.GetIsCurved(p)) Turn(road, track, p, half);
            else Straight(road, track, p, half);
        }

        StartLine(road, track, half);
        Add("Ground", ground.Build("Ground"));
        Add("Road", road.Build("Road"));
        Trees(track);
    }

    private static void Straight(MeshBuilder b, Track track, Point p, float half)
    {
        float l = track.PieceEdgeLength;
        var c = track.PointToVector(p);
        // The absolute value makes both travel directions on an axis count alike, since a straight
        // looks the same either way. In Rect, size.X runs along world X and size.Y along world Z,
        // hence the swapped sizes.
        bool alongX = MathF.Abs(track.GetForward(p).X) > 0.5f;
        var size = alongX ? new Vector2(l, half * 2f) : new Vector2(half * 2f, l);
        b.Rect(c, size, s_road, 0.02f);
        var side = alongX ? new Vector3(0f, 0f, half - 0.35f) : new Vector3(half - 0.35f, 0f, 0f);
        var lineSize = alongX ? new Vector2(l, 0.3f) : new Vector2(0.3f, l);
        b.Rect(c + side, lineSize, s_line, 0.04f);
        b.Rect(c - side, lineSize, s_line, 0.04f);
    }

    /// <summary>
    /// Draws the bend as a quarter ring around the point from GetCenter. The middle radius is half
    /// a tile, so when that point is the tile's corner, the ring's ends meet the middles of two
    /// tile edges, where the neighbouring road begins. An edge of 10 with half at 3.5 gives radii
    /// from 1.5 to 8.5.
    /// </summary>
    private static void Turn(MeshBuilder b, Track track, Point p, float half)
    {
        float l = track.PieceEdgeLength;
        var corner = track.GetCenter(p);
        var toTile = track.PointToVector(p) - corner;
        // Atan2 takes X first, so the angle runs from +Z towards +X. Arc uses the same convention
        // (sine for X, cosine for Z), and the two must stay matched or the bend lands in the wrong
        // quarter.
        float mid = MathF.Atan2(toTile.X, toTile.Z);
        float r = l * 0.5f;
        b.Arc(corner, r - half, r + half, mid - MathF.PI / 4f, mid + MathF.PI / 4f, s_road, 0.02f);
        b.Arc(corner, r - half + 0.05f, r - half + 0.35f, mid - MathF.PI / 4f, mid + MathF.PI / 4f, s_line, 0.04f);
        b.Arc(corner, r + half - 0.35f, r + half - 0.05f, mid - MathF.PI / 4f, mid + MathF.PI / 4f, s_line, 0.04f);
    }

    /// <summary>A chequered band across the road where the start tile meets the lap tile.</summary>
    private static void StartLine(MeshBuilder b, Track track, float half)
    {
        var start = track.PointToVector(track.Start);
        var next = track.PointToVector(track.GetNextPoint(track.Start));
        var at = (start + next) * 0.5f;
        var along = Vector3.Normalize(next - start);
        // A quarter turn of along in the ground plane: travel along +Z gives +X. Rect cannot
        // rotate its squares, so the band relies on the track stepping along an axis.
        var across = new Vector3(along.Z, 0f, -along.X);
        const int squares = 10;
        float size = half * 2f / squares;
        for (int row = 0; row < 2; row++)
        {
            for (int i = 0; i < squares; i++)
            {
                // The half-square offsets centre the pattern on the tile boundary. With half at
                // 3.5 a square is 0.7 wide, the columns run from -3.15 to 3.15, and the two rows
                // lie 0.35 either side.
                var c = at + across * (-half + size * (i + 0.5f)) + along * (size * (row - 0.5f));
                b.Rect(c, new Vector2(size, size), (i + row) % 2 == 0 ? s_line : new Color(0.08f, 0.08f, 0.09f), 0.05f);
            }
        }
    }

    private static void Trees(Track track)
    {
        // Seeded from the track's own figures, so the same track gets the same trees on each run.
        // The order of the draws (cell, X offset, Z offset, height) is part of that: adding or
        // moving one changes the whole layout.
        var random = new SeededRandom(track.TrackLength * 7919 + track.Width);
        var bark = new Material(new Color(0.42f, 0.28f, 0.16f), null, "Bark");
        var leaves = new[] { new Material(new Color(0.15f, 0.44f, 0.22f), null, "Leaves"), new Material(new Color(0.2f, 0.5f, 0.2f), null, "Leaves Light") };
        var parent = new SceneObject("Trees");
        float l = track.PieceEdgeLength;
        var free = track.NonRoadPoints;
        int count = Math.Min(free.Count, 500);
        for (int i = 0; i < count; i++)
        {
            // Cells are drawn with repetition, so one tile can get several trees and another none.
            // With no free tiles the loop does not run, and nothing is drawn from an empty range.
            var cell = free[random.Next(0, free.Count)];
            // The offset reaches at most 0.35 of a tile edge either way, which keeps the trunk's
            // centre inside its tile and off the road.
            var at = track.PointToVector(cell) + new Vector3(random.Next(-70, 71) / 100f * l * 0.5f, 0f, random.Next(-70, 71) / 100f * l * 0.5f);
            float h = 4f + random.Next(0, 40) / 10f;
            Part(parent, Mesh.Primitive(MeshKind.Cylinder), at + new Vector3(0f, h * 0.2f, 0f), new Vector3(0.6f, h * 0.4f, 0.6f), bark);
            Part(parent, Mesh.Primitive(MeshKind.Cone), at + new Vector3(0f, h * 0.65f, 0f), new Vector3(3f, h * 0.85f, 3f), leaves[i % 2]);
        }
    }

    private static void Add(string name, Mesh mesh) => Part(null, mesh, Vector3.Zero, Vector3.One, new Material(Color.White, null, name));

    /// <summary>
    /// Positions are set as local ones but given in world coordinates. That works because the
    /// parent is either absent or the "Trees" object, which is left at its default transform.
    /// </summary>
    private static void Part(SceneObject? parent, Mesh mesh, Vector3 position, Vector3 scale, Material material)
    {
        var obj = new SceneObject(mesh.Name, parent?.Transform);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Set(mesh, material);
        renderer.IsStatic = true;
    }

    /// <summary>Flat, upward-facing coloured geometry on the ground.</summary>
    private sealed class MeshBuilder
    {
        /// <summary>
        /// Runs parallel to m_colors: Quad appends to both together, six entries per quad, with no
        /// vertices shared between triangles.
        /// </summary>
        private readonly List<Vector3> m_positions = new();
        private readonly List<Color> m_colors = new();

        public void Rect(Vector3 centre, Vector2 size, Color color, float height)
        {
            var h = new Vector3(size.X * 0.5f, 0f, size.Y * 0.5f);
            var c = centre with { Y = height };
            Quad(c + new Vector3(-h.X, 0f, -h.Z), c + new Vector3(-h.X, 0f, h.Z), c + new Vector3(h.X, 0f, h.Z), c + new Vector3(h.X, 0f, -h.Z), color);
        }

        public void Arc(Vector3 corner, float inner, float outer, float from, float to, Color color, float height)
        {
            var c = corner with { Y = height };
            for (int i = 0; i < ARC_STEPS; i++)
            {
                // A step's end angle comes from the same formula as the next step's start, so
                // neighbouring quads meet without a gap. A quarter turn is cut into ten steps of 9
                // degrees.
                float a0 = from + (to - from) * i / ARC_STEPS, a1 = from + (to - from) * (i + 1) / ARC_STEPS;
                var d0 = new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0));
                var d1 = new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1));
                Quad(c + d0 * inner, c + d0 * outer, c + d1 * outer, c + d1 * inner, color);
            }
        }

        /// <summary>Two triangles, wound to face up whichever way the corners run.</summary>
        private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
        {
            // A negative Y means the corners run so that the face points down. Swapping b and d
            // reverses the order while keeping the same outline.
            if (Vector3.Cross(b - a, c - a).Y < 0f) (b, d) = (d, b);
            foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c, a, c, d])
            {
                m_positions.Add(p);
                m_colors.Add(color);
            }
        }

        public Mesh Build(string name) => new(m_positions.ToArray(), null, m_colors.ToArray(), null, null, name);
    }
}
