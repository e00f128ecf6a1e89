using System.Numerics;
using Raylib_cs;

namespace Tarvolen.Desktop.Rendering;

/// <summary>Where the static batcher sends its merged chunks: the GPU in the game, a counter in tests.</summary>
internal interface IMeshUploader
{
    Mesh Upload(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<uint> rgba);

    void Unload(Mesh mesh);
}
