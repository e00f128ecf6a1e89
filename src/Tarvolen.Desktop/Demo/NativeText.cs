using System.Text;

namespace Tarvolen.Desktop.Demo;

/// <summary>
/// A label's text kept as null-terminated UTF-8, re-encoded only when it changes, so drawing it every frame allocates
/// nothing (raylib's string overloads copy the text on every call).
/// </summary>
internal sealed class NativeText
{
    private string m_text = "";
    private byte[] m_bytes = [0];

    public string Text
    {
        get => m_text;
        set
        {
            if (value == m_text) return;
            m_text = value;
            int n = Encoding.UTF8.GetByteCount(value);
            if (m_bytes.Length < n + 1) m_bytes = new byte[n + 1];
            Encoding.UTF8.GetBytes(value, m_bytes);
            m_bytes[n] = 0;
        }
    }

    public ReadOnlySpan<byte> Bytes => m_bytes;
}
