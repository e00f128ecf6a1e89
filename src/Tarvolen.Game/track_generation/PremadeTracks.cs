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
    /// a shorter line leaves the rest of its row 0. At most <see cref="MAX_SIDE"/> cells each way.
    /// </summary>
    public sealed class PremadeTrack
    {
        public const string EMPTY_MAP_ERROR = "[PremadeMap::GetMap] Cannot create map from null string";

        /// <summary>The most columns and rows a map text may have: five times the largest generated map.</summary>
        public const int MAX_SIDE = 128;

        private readonly string? m_map;

        public PremadeTrack(string? map)
        {
            m_map = map;
        }

        public string? Map => m_map;

        /// <summary>
        /// Parses the map text; a character that is not a digit, a line longer than the first, or more than
        /// <see cref="MAX_SIDE"/> columns or rows throws <see cref="FormatException"/>.
        /// </summary>
        public int[,] GetTrack()
        {
            if (string.IsNullOrEmpty(m_map)) Log.Error(EMPTY_MAP_ERROR);
            string text = m_map ?? string.Empty;

            // Refused before anything is allocated: the grid of a long text grows with the square of its length.
            int firstLine = text.IndexOf('\n');
            int width = firstLine < 0 ? text.Length : firstLine;
            if (width > MAX_SIDE) throw new FormatException($"Map text line 1 has {width} columns; a map has at most {MAX_SIDE}.");
            if (text.Length > MAX_SIDE * (MAX_SIDE + 1)) throw new FormatException($"Map text of {text.Length} characters; a map has at most {MAX_SIDE} by {MAX_SIDE} cells.");
            string[] lines = text.Split('\n');
            if (lines.Length > MAX_SIDE) throw new FormatException($"Map text has {lines.Length} lines; a map has at most {MAX_SIDE}.");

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
