using System.Text;

namespace Tarvolen.Tests;

/// <summary>
/// A seeded fuzzer's inputs: each good sample cut at random lengths, mutated (characters flipped, inserted, removed,
/// blocks repeated), and wholly random text from a small alphabet of the format's own characters and a few others.
/// The same seed gives the same inputs, so a failure names an input that can be replayed.
/// </summary>
public static class Fuzz
{
    public static IEnumerable<string> Inputs(int seed, int count, IReadOnlyList<string> samples, string alphabet)
    {
        var random = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            string sample = samples[random.Next(samples.Count)];
            yield return (i % 4) switch
            {
                0 => sample[..random.Next(sample.Length + 1)],
                1 or 2 => Mutate(sample, random, alphabet),
                _ => RandomText(random, alphabet, random.Next(0, 200)),
            };
        }
    }

    /// <summary>
    /// Runs <paramref name="check"/> on every input on a worker, failing with the input that was running when the whole
    /// run took longer than <paramref name="limit"/> (a hang) or that made the check throw.
    /// </summary>
    public static async Task RunAll(IEnumerable<string> inputs, TimeSpan limit, Action<string> check)
    {
        string current = "";
        var run = Task.Run(() =>
        {
            foreach (string input in inputs)
            {
                current = input;
                check(input);
            }
        });
        try
        {
            await run.WaitAsync(limit);
        }
        catch (TimeoutException)
        {
            Assert.Fail($"no answer within {limit.TotalSeconds} s; input: {Shown(current)}");
        }
        catch (Exception e) when (e is not Xunit.Sdk.XunitException)
        {
            Assert.Fail($"{e.GetType().Name}: {e.Message}; input: {Shown(current)}");
        }
    }

    public static string Shown(string input) => System.Text.Json.JsonSerializer.Serialize(input);

    private static string Mutate(string sample, Random random, string alphabet)
    {
        var text = new StringBuilder(sample);
        int edits = 1 + random.Next(4);
        for (int e = 0; e < edits; e++)
        {
            int at = random.Next(text.Length + 1);
            switch (random.Next(4))
            {
                case 0 when at < text.Length:
                    text[at] = alphabet[random.Next(alphabet.Length)];
                    break;
                case 1:
                    text.Insert(at, alphabet[random.Next(alphabet.Length)]);
                    break;
                case 2 when at < text.Length:
                    text.Remove(at, Math.Min(text.Length - at, 1 + random.Next(8)));
                    break;
                default:
                    int from = random.Next(text.Length + 1), length = Math.Min(text.Length - from, random.Next(16));
                    text.Insert(at, text.ToString(from, length));
                    break;
            }
        }

        return text.ToString();
    }

    private static string RandomText(Random random, string alphabet, int length)
    {
        var text = new StringBuilder(length);
        for (int i = 0; i < length; i++) text.Append(alphabet[random.Next(alphabet.Length)]);
        return text.ToString();
    }
}
