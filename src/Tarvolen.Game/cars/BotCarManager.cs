using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using TARVOLEN.TrackGeneration;

namespace TARVOLEN;

/// <summary>
/// Creates or reuses the race's bot cars, names and paints them, lines them up behind the start and starts them.
/// Bots are pooled: a new race set-up deactivates the previous ones and takes them out again, so the template is
/// instantiated at most once per bot in the life of the gameplay scene.
/// </summary>
public sealed class BotCarManager : Component
{
    /// <summary>Bots line up this far behind the start position.</summary>
    public const float START_BACK_OFFSET = 3f;

    /// <summary>Side spacing of the grid, as a fraction of the track grid's width in tiles (0.25 × 0.7).</summary>
    public const float START_SIDE_FACTOR = 0.25f * 0.7f;

    private Template? m_botTemplate;
    private readonly List<TrackCar> m_botCars = new();
    private string m_botNames = "";
    private CarStyle[] m_botStyles = [];
    private readonly Queue<TrackCar> m_freeBots = new();
    private string[]? m_botNameList;
    private readonly List<int> m_usedNames = new();
    private readonly List<int> m_usedStyles = new();

    /// <summary>The bots of the current race, in creation order.</summary>
    public IReadOnlyList<TrackCar> BotCars => m_botCars;

    /// <summary>How many bot cars the template has made so far.</summary>
    public int CreatedCount { get; private set; }

    /// <summary>Ranges (min, max) of the bots' random look distances, authored with the template.</summary>
    public Vector2 LookEnter { get; set; } = new(-1f, 1f);

    public Vector2 LookLeave { get; set; } = new(-1f, 1f);

    /// <summary>How hard a stage's bots drive, authored with the template.</summary>
    public IBotPacing? Pacing { get; private set; }

    /// <summary>The authored template, names (one per line), styles and the bots' pace by stage.</summary>
    public void Configure(Template botTemplate, string botNames, CarStyle[] botStyles, IBotPacing? pacing = null)
    {
        Pacing = pacing;
        m_botTemplate = botTemplate;
        m_botNames = botNames ?? "";
        m_botNameList = null;
        m_botStyles = botStyles ?? [];
    }

    /// <summary>Sets up <paramref name="botAmount"/> bots for a race of <paramref name="stage"/> (its pace, <see cref="Pacing"/>).</summary>
    public void Initialize(Track track, int botAmount, int laps, int stage)
    {
        ClearBots();
        for (int i = 0; i < botAmount; i++)
        {
            var controller = GetBot().BotController!;
            controller.Pacing = Pacing;
            controller.Initialize(track, StartOffset(track, i), laps, stage);
        }
    }

    /// <summary>
    /// Where bot <paramref name="index"/> starts relative to the start position: the first beside it on one side, the
    /// second right behind it, the third on the other side, all a little behind the line.
    /// </summary>
    public static Vector3 StartOffset(Track track, int index) => StartOffset(track.StartingDirection, track.Width, index);

    /// <summary>The same for a start direction and a grid <paramref name="width"/> in tiles (not the tile length).</summary>
    public static Vector3 StartOffset(Vector3 dir, int width, int index)
    {
        var side = Rotate90(dir) * (width * START_SIDE_FACTOR);
        return side - side * 2f * index / 2f - dir * START_BACK_OFFSET;
    }

    public void StartDrive()
    {
        for (int i = 0; i < m_botCars.Count; i++) m_botCars[i].BotController?.StartDrive();
    }

    public void ClearBots()
    {
        while (m_botCars.Count > 0)
        {
            var bot = m_botCars[0];
            m_botCars.RemoveAt(0);
            bot.SceneObject.SetActive(false);
            m_freeBots.Enqueue(bot);
        }

        m_usedNames.Clear();
        m_usedStyles.Clear();
    }

    public TrackCar GetBot()
    {
        TrackCar car;
        if (m_freeBots.Count > 0)
        {
            car = m_freeBots.Dequeue();
            car.SceneObject.SetActive(true);
        }
        else
        {
            if (m_botTemplate == null) throw new InvalidOperationException("The bot car manager has no bot template.");
            var obj = SceneObject.Instantiate(m_botTemplate);
            CreatedCount++;
            car = obj.GetComponent<TrackCar>() ?? throw new InvalidOperationException($"The bot template '{m_botTemplate.Name}' has no TrackCar.");
            var controller = car.SetAsBot();
            controller.CarMovement = car.CarMovement;
            controller.CarVisuals = car.CarVisuals;
            controller.LapTracker = car.TrackCarLapTracker;
            controller.SetLookDistanceRanges(LookEnter.X, LookEnter.Y, LookLeave.X, LookLeave.Y);
        }

        car.Name = GetBotName();
        var style = GetBotStyle();
        if (style != null) car.CarVisuals.ApplyStyle(style);
        m_botCars.Add(car);
        return car;
    }

    /// <summary>A name not yet given out in this race while there are enough; empty when the list is empty.</summary>
    public string GetBotName()
    {
        m_botNameList ??= m_botNames.Split('\n');
        return PickRandomExcept(m_botNameList, m_usedNames) ?? "";
    }

    /// <summary>A style not yet given out in this race while there are enough; none when there are no styles.</summary>
    public CarStyle? GetBotStyle() => PickRandomExcept(m_botStyles, m_usedStyles);

    /// <summary>
    /// A random entry whose index is not in <paramref name="except"/>, recorded there; once every index is used, a
    /// random repeat that is not recorded. The default for an empty array.
    /// </summary>
    public static T? PickRandomExcept<T>(T[] array, List<int> except)
    {
        if (array.Length == 0) return default;
        int i = SharedRandom.Range(0, array.Length);
        if (except.Count < array.Length)
        {
            while (except.Contains(i)) i = SharedRandom.Range(0, array.Length);
            except.Add(i);
        }

        return array[i];
    }

    /// <summary>Swaps x and z.</summary>
    public static Vector3 Rotate90(Vector3 dir) => new(dir.Z, dir.Y, dir.X);
}
