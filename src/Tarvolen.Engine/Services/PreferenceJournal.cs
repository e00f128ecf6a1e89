using System.Buffers.Binary;
using System.Text;

namespace Tarvolen.Engine.Services;

/// <summary>
/// The preference store's journal, <c>prefs.journal</c> beside prefs.json: each record is a whole preferences text,
/// appended with one write and no flush to disk, so storing a frame's changes costs the frame thread one system call
/// instead of the disk round trips of replacing prefs.json. A record is framed by a marker, its length and a CRC-32,
/// so one cut short by a kill or a power cut is told from a complete one, and the last complete record is the newest
/// state. The store folds the journal into prefs.json on its writer thread after each append (and at start after a
/// kill) and then deletes it, so between saves only prefs.json and its backup are in the folder.
/// </summary>
internal sealed class PreferenceJournal
{
    public const string FILE_NAME = "prefs.journal";

    /// <summary>The most the journal grows to; past it the store writes prefs.json itself. Hundreds of saves' worth.</summary>
    public const int MAX_BYTES = 256 * 1024;

    private const uint MARKER = 0x4A505654; // "TVPJ" in the file
    private const int HEADER_BYTES = 12;

    private static readonly uint[] s_crcTable = BuildCrcTable();

    private readonly object m_gate = new();
    private FileStream? m_stream;
    private long m_length;
    private long m_appended;
    private bool m_broken;
    private byte[] m_buffer = new byte[4096];

    public PreferenceJournal(string path) => FilePath = path;

    public string FilePath { get; }

    /// <summary>The number of the last record appended in this run; 0 before the first.</summary>
    public long Appended
    {
        get
        {
            lock (m_gate) return m_appended;
        }
    }

    /// <summary>
    /// Appends <paramref name="text"/> as one record and returns its number (counting from 1 in this run); 0 when the
    /// journal cannot take it (full, or the file cannot be written), for the caller to write prefs.json itself.
    /// A failed append is cut off again, so no later record follows a broken one.
    /// </summary>
    public long Append(string text, out string? problem)
    {
        problem = null;
        lock (m_gate)
        {
            if (m_broken) return 0;
            int payload = Encoding.UTF8.GetByteCount(text);
            int total = HEADER_BYTES + payload;
            if (m_length + total > MAX_BYTES) return 0;
            if (m_buffer.Length < total) m_buffer = new byte[System.Math.Max(total, m_buffer.Length * 2)];
            Encoding.UTF8.GetBytes(text, 0, text.Length, m_buffer, HEADER_BYTES);
            BinaryPrimitives.WriteUInt32LittleEndian(m_buffer, MARKER);
            BinaryPrimitives.WriteInt32LittleEndian(m_buffer.AsSpan(4), payload);
            BinaryPrimitives.WriteUInt32LittleEndian(m_buffer.AsSpan(8), Crc32(m_buffer.AsSpan(HEADER_BYTES, payload)));
            try
            {
                var stream = m_stream ??= SafeFile.OpenAppend(FilePath);
                if (m_length == 0) m_length = RandomAccess.GetLength(stream.SafeFileHandle);
                // Straight to the file in one system call, past the stream's buffer (which a failed write would keep).
                lock (stream) RandomAccess.Write(stream.SafeFileHandle, m_buffer.AsSpan(0, total), m_length);

                m_length += total;
                return ++m_appended;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = $"Could not write '{FilePath}': {e.Message}";
                CutBack();
                return 0;
            }
        }
    }

    /// <summary>Flushes the records appended so far to disk; called on the writer thread, beside appends.</summary>
    public void SyncToDisk()
    {
        FileStream? stream;
        lock (m_gate) stream = m_stream;
        if (stream != null) SafeFile.SyncData(stream);
    }

    /// <summary>
    /// Deletes the journal when it holds no record after <paramref name="record"/>, once prefs.json holds that record's
    /// state. False when a newer record came in meanwhile (it keeps the journal until its own write) or the file stays.
    /// </summary>
    public bool DeleteUpTo(long record)
    {
        lock (m_gate)
        {
            if (m_appended > record) return false;
            Close();
            try
            {
                File.Delete(FilePath);
                m_length = 0;
                m_broken = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Its records are all in prefs.json now, so the next start folds in nothing new; the next append goes after them.
                Log.Warning($"Could not delete '{FilePath}': {e.Message}");
                return false;
            }
        }
    }

    /// <summary>
    /// The text of the last complete record of the journal at <paramref name="path"/>; null when there is none.
    /// <paramref name="present"/> says whether a journal was there at all. A record cut short at the end is what a
    /// kill in the middle of an append leaves, whose save never returned: it is dropped with a note in the log.
    /// </summary>
    public static string? ReadLast(string path, out bool present)
    {
        present = false;
        byte[]? bytes;
        try
        {
            bytes = SafeFile.ReadAll(path, MAX_BYTES);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            present = true;
            Log.Error($"Could not read '{path}': {e.Message}");
            return null;
        }

        present = true;
        if (bytes == null)
        {
            // The game never lets it grow so far; a file this large is not one of its journals.
            Log.Error($"'{path}' is larger than {MAX_BYTES} bytes; it is not used.");
            return null;
        }

        string? last = null;
        int at = 0;
        while (bytes.Length - at >= HEADER_BYTES && BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at)) == MARKER)
        {
            int length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4));
            if (length < 0 || length > bytes.Length - at - HEADER_BYTES) break;
            var payload = bytes.AsSpan(at + HEADER_BYTES, length);
            if (Crc32(payload) != BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 8))) break;
            last = Encoding.UTF8.GetString(payload);
            at += HEADER_BYTES + length;
        }

        if (at < bytes.Length) Log.Info($"Dropped the last {bytes.Length - at} bytes of '{path}': a save cut short.");
        return last;
    }

    // Takes the journal back to its length before a failed append; one that cannot be cut takes no more records.
    private void CutBack()
    {
        try
        {
            m_stream?.SetLength(m_length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_broken = true;
            Close();
        }
    }

    private void Close()
    {
        try
        {
            m_stream?.Dispose();
        }
        catch (IOException)
        {
        }

        m_stream = null;
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in data) crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }

        return table;
    }
}
