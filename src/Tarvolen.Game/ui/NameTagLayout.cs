using Tarvolen.Engine.UI;

namespace TARVOLEN.UI;

/// <summary>
/// Keeps floating tags apart on the screen: the tags that stay where they are (the player's) go down first, then each
/// other tag, from the lowest on the screen up, rises just clear of every tag already laid, so no two shown tags ever
/// cover each other and a tag nearer the camera (lower on the screen) keeps its place before one further away.
/// </summary>
public static class NameTagLayout
{
    /// <summary>
    /// Fills <paramref name="lifts"/> with how far (pixels, up) each shown tag moves from <paramref name="rects"/>; a
    /// fixed or unshown tag gets 0. <paramref name="order"/> is scratch of the same length. Allocates nothing.
    /// </summary>
    public static void Stack(ReadOnlySpan<ScreenRect> rects, ReadOnlySpan<bool> shown, ReadOnlySpan<bool> fixedInPlace, Span<float> lifts, Span<int> order, float gap)
    {
        int n = rects.Length;
        int placed = 0;
        for (int i = 0; i < n; i++)
        {
            lifts[i] = 0f;
            if (shown[i] && fixedInPlace[i]) order[placed++] = i;
        }

        int laidFixed = placed;
        int count = placed;
        for (int i = 0; i < n; i++)
        {
            if (!shown[i] || fixedInPlace[i]) continue;
            // Insertion by the bottom edge: a race has a handful of tags.
            int at = count++;
            while (at > laidFixed && rects[order[at - 1]].Y > rects[i].Y)
            {
                order[at] = order[at - 1];
                at--;
            }

            order[at] = i;
        }

        for (int k = laidFixed; k < count; k++)
        {
            int i = order[k];
            var r = rects[i];
            float y = r.Y;
            // Each step lands on top of a laid tag, so y only grows and a pass without a step ends it.
            for (bool moved = true; moved;)
            {
                moved = false;
                for (int j = 0; j < k; j++)
                {
                    var other = rects[order[j]];
                    float otherY = other.Y + lifts[order[j]];
                    bool overX = r.X < other.XMax + gap && other.X < r.XMax + gap;
                    bool overY = y < otherY + other.Height + gap && otherY < y + r.Height + gap;
                    if (!overX || !overY) continue;
                    y = otherY + other.Height + gap;
                    moved = true;
                }
            }

            lifts[i] = y - r.Y;
        }
    }
}
