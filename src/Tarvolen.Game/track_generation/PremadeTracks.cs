using Tarvolen.Engine.Services;

// Lives outside the game's namespaces, like the other configuration assets designers edit by hand.

/// <summary>The hand-made maps of the first stages; entry i is the map of stage i.</summary>
public sealed class PremadeTracks
{
    public const string INDEX_OUT_OF_RANGE_ERROR = "[PremadeMaps::GetMap] Map index out of range";

    private readonly PremadeTrack[] m_maps;

    public PremadeTracks(params PremadeTrack[] maps)
    {
        m_maps = maps;
    }

    public int Count => m_maps.Length;

    /// <summary>The map of stage <paramref name="index"/>; an empty grid, with an error logged, for a stage that has none.</summary>
    public int[,] GetTrack(int index)
    {
        if (index >= 0 && index < m_maps.Length) return m_maps[index].GetTrack();
        Log.Error(INDEX_OUT_OF_RANGE_ERROR);
        return new int[0, 0];
    }

    /// <summary>
    /// One map text: digits, one line per row (line feeds only), "1" marks road. The first line sets the width;
    /// a shorter line leaves the rest of its row 0.
    /// </summary>
    public sealed class PremadeTrack
    {
        public const string EMPTY_MAP_ERROR = "[PremadeMap::GetMap] Cannot create map from null string";

        private readonly string? m_map;

        public PremadeTrack(string? map)
        {
            m_map = map;
        }

        public string? Map => m_map;

        /// <summary>Parses the map text; a character that is not a digit, or a line longer than the first, throws <see cref="FormatException"/>.</summary>
        public int[,] GetTrack()
        {
            if (string.IsNullOrEmpty(m_map)) Log.Error(EMPTY_MAP_ERROR);

            string[] lines = (m_map ?? string.Empty).Split('\n');
            int width = lines[0].Length;
            var grid = new int[width, lines.Length];
            for (int i = 0; i < lines.Length; i++)
            {
                string line = lines[i];
                if (line.Length > width)
                {
                    throw new FormatException($"Map text line {i + 1}, column {width + 1}: the line is longer than the first line ({width} characters).");
                }

                for (int j = 0; j < line.Length; j++)
                {
                    char c = line[j];
                    if (c < '0' || c > '9')
                    {
                        string shown = c == '\r' ? "a carriage return" : $"'{c}'";
                        throw new FormatException($"Map text line {i + 1}, column {j + 1}: {shown} is not a digit.");
                    }

                    grid[j, i] = c - '0';
                }
            }

            return grid;
        }
    }
}
