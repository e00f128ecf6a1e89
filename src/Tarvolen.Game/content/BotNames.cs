namespace TARVOLEN.Content;

/// <summary>The bot name list as the text asset the bot manager reads: one name per line, no empty last line.</summary>
public static class BotNames
{
    public const string TEXT =
        "Ansel\nBrisa\nCorvin\nDalia\nEmrik\nFenna\nGideon\nHalla\nIvo\nJuniper\nKasimir\nLiesel\nMarlo\n" +
        "Nadia\nOdo\nPippa\nQuill\nRuna\nSoren\nTalia\nUlric\nVesna\nWren\nYara\nZeno\nBimba\nTeodor\nMerle";
}
