using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Tarvolen.Replay;

/// <summary>Reads the values of a recording, in the order and layout the game's recorder wrote them.</summary>
internal sealed class RecordReader(byte[] data)
{
    private int m_at;

    public bool AtEnd => m_at >= data.Length;

    public byte Op() => data[m_at++];

    public int Int() => Read<int>();

    public uint UInt() => Read<uint>();

    public float Float() => Read<float>();

    public Vector3 Vector3() => Read<Vector3>();

    public Matrix4x4 Matrix() => Read<Matrix4x4>();

    public Color Color() => new(data[m_at++], data[m_at++], data[m_at++], data[m_at++]);

    public Rectangle Rect() => new(Float(), Float(), Float(), Float());

    public ReadOnlySpan<byte> Bytes(int count)
    {
        var span = new ReadOnlySpan<byte>(data, m_at, count);
        m_at += count;
        return span;
    }

    /// <summary>A string as BinaryWriter writes it: its UTF-8 length in 7-bit groups, then the bytes.</summary>
    public string String()
    {
        int length = 0, shift = 0;
        byte b;
        do
        {
            b = data[m_at++];
            length |= (b & 0x7F) << shift;
            shift += 7;
        }
        while ((b & 0x80) != 0);
        return Encoding.UTF8.GetString(Bytes(length));
    }

    private T Read<T>() where T : unmanaged
    {
        var value = MemoryMarshal.Read<T>(new ReadOnlySpan<byte>(data, m_at, System.Runtime.CompilerServices.Unsafe.SizeOf<T>()));
        m_at += System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
        return value;
    }
}
