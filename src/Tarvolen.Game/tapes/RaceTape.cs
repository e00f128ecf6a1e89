using System.Buffers.Binary;
using System.Reflection;
using System.Text;
using TARVOLEN.Progress;

namespace TARVOLEN.Tapes;

/// <summary>One press or release of the drift, at the drive step it took effect (see <see cref="RaceTape"/>).</summary>
public readonly record struct TapeEvent(int Step, bool Pressed);

/// <summary>What a tape says its race gave: the finish time, the place (1 for a win) and, once known, coins and score.</summary>
public readonly record struct TapeClaim(int TimeMs, int Place, int? Coins = null, int? Score = null);

/// <summary>A tape that cannot be replayed; the message is the one line the game and the server show.</summary>
public sealed class RaceTapeException(string message) : Exception(message);

/// <summary>
/// A whole race in a few hundred bytes: the stage, the car's upgrade levels, the seed of every random choice of the
/// race, and the drive steps at which the player pressed and released the drift. Everything else about a race follows
/// from these, so replaying a tape in the headless game gives the race again to the step.
/// </summary>
/// <remarks>
/// Determinism across machines. A replay runs the same compiled drive model on the same inputs, so within one build
/// it differs only where the numbers themselves could: single-precision arithmetic is IEEE 754 on every .NET target
/// and the JIT neither widens float intermediates (no x87) nor contracts a*b+c into a fused multiply-add on its own,
/// so plain arithmetic gives the same bits on x64 and Arm64, Windows, Linux and macOS. What can differ are the
/// library's transcendental functions (<c>MathF.Sin</c>, <c>Atan2</c>, <c>SinCos</c>; <c>Sqrt</c> is exact): they
/// call the C runtime or the processor's own routines, which are not required to round the same on every platform;
/// and the vector types' sums (<c>Vector3.Dot</c>, <c>Length</c>), which the JIT may build from a dot-product
/// instruction on one processor and from separate adds on another, in another order. A different last bit in one
/// heading grows into a different race. So the design keeps the verdict on one side:
/// the server accepts a result only when its own replay matches the claim exactly, a player's replay and ghost are
/// replayed on the machine that shows them, and the game version is on the tape, with <see cref="DRIVE_MODEL_VERSION"/>
/// refusing tapes of a drive model that has since changed. Time is never read from a clock: steps are counted in
/// drive steps of 1/60 s, and the seeds come from the tape, so nothing of the machine, its speed or its frame rate
/// enters a race.
/// </remarks>
public sealed record RaceTape
{
    /// <summary>The layout of the bytes below; a reader refuses any other.</summary>
    public const byte FORMAT_VERSION = 1;

    /// <summary>
    /// Raised whenever the drive model, the tracks, the bots or the race rules change what a recorded race gives:
    /// a tape of another revision would replay to another race, so it is refused rather than judged.
    /// 2: the bots' own pace per race and the score that rewards a faster finish.
    /// </summary>
    public const int DRIVE_MODEL_VERSION = 2;

    /// <summary>Tapes are small: a long race has a few hundred presses; anything larger is not a tape of ours.</summary>
    public const int MAX_BYTES = 4096;

    /// <summary>Ten minutes of drive steps: no race of any stage lasts longer, countdown and roll-out included.</summary>
    public const int MAX_STEPS = 60 * 600;

    public const int MAX_VERSION_CHARS = 64;

    public const string FILE_EXTENSION = ".tape";

    private const int DAILY_FLAG = 8;

    private static readonly byte[] s_magic = "TVTP"u8.ToArray();

    public required int Stage { get; init; }

    public required int Tires { get; init; }

    public required int Engine { get; init; }

    public required int Steering { get; init; }

    /// <summary>Seeds the shared generator at the race's set-up and, mixed, at its start (see <see cref="StartSeed"/>).</summary>
    public required int Seed { get; init; }

    public int DriveModel { get; init; } = DRIVE_MODEL_VERSION;

    public string GameVersion { get; init; } = CurrentGameVersion;

    /// <summary>Presses and releases in the order they took effect; steps never decrease.</summary>
    public IReadOnlyList<TapeEvent> Events { get; init; } = [];

    public TapeClaim? Claim { get; init; }

    /// <summary>
    /// A race of the daily stage: the fixed car, the daily bots' pace and no coins, so its replay must be told; a
    /// flag of the tape, not a guess from its stage and levels, because a career can reach the same stage and levels.
    /// </summary>
    public bool Daily { get; init; }

    /// <summary>The game library's version, as the build stamps it.</summary>
    public static string CurrentGameVersion { get; } = Truncate(typeof(RaceTape).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0");

    /// <summary>
    /// The seed of the race's draws after the countdown: what happened between set-up and start (a menu animation, a
    /// sound) must not move the bots' draws of the race.
    /// </summary>
    public static int StartSeed(int seed) => unchecked((int)((uint)seed * 0x9E3779B1u) ^ 0x5F356495);

    /// <summary>
    /// Makes the tape's stage the stored one and its upgrade levels the car's, in the store of the current engine: a
    /// replay runs on a store of its own (in memory), never on the player's.
    /// </summary>
    public void StoreSetUp()
    {
        using (ProgressStore.Transaction())
        {
            ProgressStore.Set(ProgressStore.MaxStage, Math.Max(Stage, ProgressStore.Get(ProgressStore.MaxStage)));
            ProgressStore.Set(ProgressStore.CurrentStage, Stage);
            ProgressStore.Set(ProgressStore.TiresLevel, Tires);
            ProgressStore.Set(ProgressStore.EngineLevel, Engine);
            ProgressStore.Set(ProgressStore.SteeringLevel, Steering);
        }
    }

    public byte[] ToBytes()
    {
        using var stream = new MemoryStream(64 + Events.Count * 3);
        stream.Write(s_magic);
        stream.WriteByte(FORMAT_VERSION);
        WriteVarint(stream, (uint)DriveModel);
        var version = Encoding.UTF8.GetBytes(Truncate(GameVersion));
        WriteVarint(stream, (uint)version.Length);
        stream.Write(version);
        WriteVarint(stream, (uint)Stage);
        WriteVarint(stream, (uint)Tires);
        WriteVarint(stream, (uint)Engine);
        WriteVarint(stream, (uint)Steering);
        Span<byte> seed = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(seed, Seed);
        stream.Write(seed);
        WriteVarint(stream, (uint)Events.Count);
        // The step and the kind in its low bit: three bytes at most for any race.
        foreach (var e in Events) WriteVarint(stream, ((uint)e.Step << 1) | (e.Pressed ? 1u : 0u));

        byte flags = (byte)((Claim != null ? 1 : 0) | (Claim?.Coins != null ? 2 : 0) | (Claim?.Score != null ? 4 : 0) | (Daily ? DAILY_FLAG : 0));
        stream.WriteByte(flags);
        if (Claim is { } claim)
        {
            WriteVarint(stream, (uint)claim.TimeMs);
            WriteVarint(stream, (uint)claim.Place);
            if (claim.Coins is { } coins) WriteVarint(stream, (uint)coins);
            if (claim.Score is { } score) WriteVarint(stream, (uint)score);
        }

        return stream.ToArray();
    }

    /// <summary>Reads a tape, refusing with one clear line whatever is not a sound tape of this drive model.</summary>
    public static RaceTape Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MAX_BYTES) throw new RaceTapeException($"Not a race tape: {bytes.Length} bytes, more than the {MAX_BYTES} a tape can have.");
        if (bytes.Length < s_magic.Length + 1 || !bytes[..s_magic.Length].SequenceEqual(s_magic)) throw new RaceTapeException("Not a race tape.");
        var reader = new TapeReader(bytes[s_magic.Length..]);
        byte format = reader.Byte();
        if (format != FORMAT_VERSION) throw new RaceTapeException($"Race tape of an unknown format version {format} (this game reads version {FORMAT_VERSION}).");
        int driveModel = reader.Int("drive model");
        int versionLength = reader.Int("game version");
        if (versionLength > MAX_VERSION_CHARS * 4) throw new RaceTapeException("Race tape damaged: its game version is too long.");
        string gameVersion = Encoding.UTF8.GetString(reader.Bytes(versionLength));
        if (driveModel != DRIVE_MODEL_VERSION)
        {
            throw new RaceTapeException($"Race tape of game version {gameVersion}, whose drive model ({driveModel}) differs from this game's ({DRIVE_MODEL_VERSION}); it cannot be replayed here.");
        }

        int stage = reader.Int("stage");
        int tires = reader.Int("upgrade level"), engine = reader.Int("upgrade level"), steering = reader.Int("upgrade level");
        int seed = BinaryPrimitives.ReadInt32LittleEndian(reader.Bytes(4));
        int count = reader.Int("press count");
        // Every event takes at least a byte: a count beyond what is left is a damaged tape, not a reason to allocate.
        if (count > reader.Left) throw new RaceTapeException("Race tape truncated: it ends inside its presses.");
        var events = new TapeEvent[count];
        int previous = 0;
        for (int i = 0; i < count; i++)
        {
            uint word = reader.UInt("press");
            uint step = word >> 1;
            if (step > MAX_STEPS) throw new RaceTapeException($"Race tape refused: a press at step {step} is beyond any race's length ({MAX_STEPS} steps).");
            if (step < previous) throw new RaceTapeException($"Race tape refused: its steps are out of order (step {step} after {previous}).");
            previous = (int)step;
            events[i] = new TapeEvent(previous, (word & 1) != 0);
        }

        byte flags = reader.Byte();
        if ((flags & ~(7 | DAILY_FLAG)) != 0) throw new RaceTapeException("Race tape damaged: unknown flags.");
        TapeClaim? claim = null;
        if ((flags & 1) != 0)
        {
            int time = reader.Int("claimed time"), place = reader.Int("claimed place");
            int? coins = (flags & 2) != 0 ? reader.Int("claimed coins") : null;
            int? score = (flags & 4) != 0 ? reader.Int("claimed score") : null;
            claim = new TapeClaim(time, place, coins, score);
        }

        if (reader.Left != 0) throw new RaceTapeException("Race tape damaged: bytes after its end.");
        return new RaceTape { Stage = stage, Tires = tires, Engine = engine, Steering = steering, Seed = seed, DriveModel = driveModel, GameVersion = gameVersion, Events = events, Claim = claim, Daily = (flags & DAILY_FLAG) != 0 };
    }

    /// <summary>Reads a tape file, refusing a large file before reading it.</summary>
    public static RaceTape ReadFile(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new RaceTapeException($"No race tape at {path}.");
        if (info.Length > MAX_BYTES) throw new RaceTapeException($"Not a race tape: {info.Length} bytes, more than the {MAX_BYTES} a tape can have.");
        return Read(File.ReadAllBytes(path));
    }

    private static string Truncate(string text) => text.Length <= MAX_VERSION_CHARS ? text : text[..MAX_VERSION_CHARS];

    private static void WriteVarint(Stream stream, uint value)
    {
        while (value >= 0x80)
        {
            stream.WriteByte((byte)(value | 0x80));
            value >>= 7;
        }

        stream.WriteByte((byte)value);
    }

    private ref struct TapeReader(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> m_bytes = bytes;
        private int m_at;

        public readonly int Left => m_bytes.Length - m_at;

        public byte Byte()
        {
            if (m_at >= m_bytes.Length) throw Truncated();
            return m_bytes[m_at++];
        }

        public ReadOnlySpan<byte> Bytes(int count)
        {
            if (count > Left) throw Truncated();
            var span = m_bytes.Slice(m_at, count);
            m_at += count;
            return span;
        }

        public uint UInt(string what)
        {
            uint value = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                byte b = Byte();
                if (shift == 28 && b > 0x0F) throw new RaceTapeException($"Race tape damaged: its {what} is out of range.");
                value |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0) return value;
            }

            throw new RaceTapeException($"Race tape damaged: its {what} is out of range.");
        }

        public int Int(string what)
        {
            uint value = UInt(what);
            if (value > int.MaxValue) throw new RaceTapeException($"Race tape damaged: its {what} is out of range.");
            return (int)value;
        }

        private static RaceTapeException Truncated() => new("Race tape truncated: it ends before its last field.");
    }
}
