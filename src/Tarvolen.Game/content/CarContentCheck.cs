namespace TARVOLEN.Content;

/// <summary>
/// What must hold for the bot content: the race asks for names and styles without checking, so a hole in the
/// authored lists shows here, in the content tests, and not in a race.
/// </summary>
public static class CarContentCheck
{
    public static List<string> Problems(string botNames, CarStyle[] botStyles)
    {
        var problems = new List<string>();
        var names = (botNames ?? "").Split('\n');
        if (string.IsNullOrWhiteSpace(botNames)) problems.Add("The bot name list is empty.");
        else
        {
            var seen = new HashSet<string>();
            for (int i = 0; i < names.Length; i++)
            {
                if (names[i].Trim().Length == 0) problems.Add($"Bot name line {i + 1} is empty.");
                else if (names[i] != names[i].Trim()) problems.Add($"Bot name line {i + 1} has blanks around it.");
                else if (!seen.Add(names[i])) problems.Add($"Bot name '{names[i]}' is listed twice.");
            }
        }

        if (botStyles == null || botStyles.Length == 0) problems.Add("The bot style list is empty.");
        else
        {
            for (int i = 0; i < botStyles.Length; i++)
            {
                if (botStyles[i] == null) problems.Add($"Bot style {i} is missing.");
                else if (botStyles[i].NameTagBackgroundColor.A <= 0f) problems.Add($"Bot style '{botStyles[i].Name}' has an invisible name-tag colour.");
            }
        }

        return problems;
    }
}
