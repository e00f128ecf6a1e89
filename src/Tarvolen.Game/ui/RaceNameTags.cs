namespace TARVOLEN.UI;

/// <summary>
/// A race's name tags, one over each car, in the colours of the cars' styles: the HUD's race and the watch window's
/// race put them up the same way.
/// </summary>
public static class RaceNameTags
{
    /// <summary>Tags the player's car (the human tag) and every bot, all hidden until the start shows them.</summary>
    public static void TagCars(NameTagManager tags, TrackRaceInitializer race)
    {
        tags.Initialize(race.Camera.Camera);
        Add(tags, race.Car, human: true);
        var bots = race.BotCarManager.BotCars;
        for (int i = 0; i < bots.Count; i++) Add(tags, bots[i], human: false);
        tags.HideTags();
        tags.HideBotNameTags();
        tags.HideWhenUnnecessary = false;
    }

    /// <summary>Every tag up, as in the running race: the set fades while only one of them is on screen.</summary>
    public static void ShowAll(NameTagManager tags)
    {
        tags.ShowTags();
        tags.ShowBotNameTags();
        tags.HideWhenUnnecessary = true;
    }

    private static void Add(NameTagManager tags, TrackCar car, bool human)
    {
        var color = car.CarVisuals.Style?.NameTagBackgroundColor ?? Tarvolen.Engine.Math.Color.White;
        tags.AddNameTag(car.CarVisuals.Model ?? car.SceneObject, car.Name, color, human);
    }
}
