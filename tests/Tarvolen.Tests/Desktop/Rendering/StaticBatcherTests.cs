/*
 * Static boxes are put into a headless engine, and a counting uploader stands in for the graphics
 * card, so chunk building can be watched without a window. AddBox registers scenery and each Sync
 * plays one frame of the batcher. The tests then read the upload count, the size and first x of
 * the last upload, and the number of chunks still pending. The last test asks the batcher whether
 * a ground plane can be replaced by a clear colour for a given view.
 */
using System.Numerics;
using Tarvolen.Desktop.Rendering;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Rendering;
using Tarvolen.Engine.SceneGraph;
using EngineMesh = Tarvolen.Engine.Rendering.Mesh;
using Material = Tarvolen.Engine.Rendering.Material;

namespace Tarvolen.Tests.Desktop.Rendering;

public sealed class StaticBatcherTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly CountingUploader m_uploads = new();
    private readonly StaticBatcher m_batcher;

    public StaticBatcherTests() => m_batcher = new StaticBatcher(m_uploads);

    public void Dispose()
    {
        m_batcher.Dispose();
        m_host.Dispose();
    }

    [Fact]
    public void ScenerySetOutOverSeveralFramesBuildsItsChunkOnceItSettles()
    {
        // The boxes stand at x = 0, 2, 4, 6 and 8, one new box per frame. Each arrival changes the
        // chunk again, so nothing is uploaded until quiet frames follow, and then all five go up
        // together.
        for (int i = 0; i < 5; i++)
        {
            AddBox(new Vector3(i * 2f, 0f, 0f));
            Sync();
        }

        Assert.Equal(0, m_uploads.Count);
        Sync();
        Sync();

        Assert.Equal(1, m_uploads.Count);
        Assert.Equal(5 * BoxCorners, m_uploads.LastVertices);
    }

    [Fact]
    public void AChunkThatNeverSettlesIsStillBuilt()
    {
        var box = AddBox(Vector3.Zero);
        // The box moves 0.01 before every Sync after the first, so no frame is quiet. The loop
        // runs MAX_SETTLE_FRAMES + 1 times, enough for the limit on waiting to force a build.
        for (int i = 0; i <= StaticBatcher.MAX_SETTLE_FRAMES; i++)
        {
            box.Transform.Position = new Vector3(i * 0.01f, 0f, 0f);
            Sync();
        }

        Assert.True(m_uploads.Count >= 1);
    }

    [Fact]
    public void AFrameBuildsWhatFitsItsBudgetNearestTheEyeFirst()
    {
        float edge = StaticBatcher.CHUNK_SIZE;
        AddBox(new Vector3(5.5f * edge, 0f, 0.5f * edge));
        AddBox(new Vector3(0.5f * edge, 0f, 0.5f * edge));
        AddBox(new Vector3(2.5f * edge, 0f, 0.5f * edge));
        // Even a budget of zero lets one chunk through per frame, so the waiting chunks shrink 2,
        // 1, 0.
        m_batcher.BudgetMilliseconds = 0;
        Sync();

        var order = new List<float>();
        for (int frame = 0; frame < 3; frame++)
        {
            Sync();
            Assert.Equal(frame + 1, m_uploads.Count);
            order.Add(m_uploads.LastFirstX / edge);
            Assert.Equal(2 - frame, m_batcher.Pending);
        }

        // Boxes were added in chunks 5, 0 and 2 along x, while the eye stays at the origin.
        // Dividing the first corner's x by the chunk size and rounding down gives back the chunk
        // index, so the order must be 0, 2, 5.
        Assert.Equal([0, 2, 5], order.Select(x => (int)MathF.Floor(x)));
    }

    [Fact]
    public void FlushBuildsEveryWaitingChunkAtOnce()
    {
        AddBox(Vector3.Zero);
        AddBox(new Vector3(3f * StaticBatcher.CHUNK_SIZE, 0f, 0f));
        Sync();

        // One Sync has only made the chunks known; Flush builds them without waiting for them to
        // settle or for the frame budget.
        m_batcher.Flush();

        Assert.Equal(2, m_uploads.Count);
        Assert.Equal(0, m_batcher.Pending);
    }

    [Theory]
    [InlineData("over the track", 60f, 90f, false, true)]
    [InlineData("pitched towards the horizon", 60f, 20f, false, false)]
    [InlineData("so high it sees past the far plane", 4000f, 90f, false, false)]
    [InlineData("over scenery that lies below the plane", 60f, 90f, true, false)]
    public void AGroundPlaneThatIsAllTheViewSeesBehindTheSceneryBecomesTheClearColour(string view, float height, float pitch, bool sunken, bool covering)
    {
        TARVOLEN.Content.TrackBuildContent.CreateGroundPlane(null, Vector3.Zero);
        // The box sits at y = 1 above the plane or at y = -5 below it; below, a clear colour would
        // not hide it as the plane does.
        AddBox(new Vector3(0f, sunken ? -5f : 1f, 0f));
        Sync();
        m_batcher.Flush();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, height, 0f);
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * MathF.PI / 180f);
        var frustum = new ViewFrustum(camera, new Vector2(1280f, 720f));

        var colour = m_batcher.CoveringGround(frustum);

        Assert.True(covering == colour.HasValue, view);
    }

    /// <summary>
    /// Uploads carry three corners per triangle with none shared, so the expected length is three
    /// times the triangle count.
    /// </summary>
    private static int BoxCorners => EngineMesh.Primitive(MeshKind.Box).TriangleCount * 3;

    private MeshRenderer AddBox(Vector3 position)
    {
        var obj = new SceneObject("Box");
        obj.Transform.Position = position;
        var renderer = obj.AddComponent<MeshRenderer>().Set(EngineMesh.Primitive(MeshKind.Box), new Material(Color.Gray));
        renderer.IsStatic = true;
        return renderer;
    }

    private void Sync() => m_batcher.Sync(m_host.Engine.Rendering, null, Vector3.Zero);

    private sealed class CountingUploader : IMeshUploader
    {
        public int Count { get; private set; }

        public int LastVertices { get; private set; }

        public float LastFirstX { get; private set; }

        public Raylib_cs.Mesh Upload(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<uint> rgba)
        {
            Count++;
            LastVertices = positions.Length;
            LastFirstX = positions[0].X;
            // Only the vertex count is filled in; no graphics memory is taken, which leaves Unload
            // nothing to release.
            return new Raylib_cs.Mesh { VertexCount = positions.Length };
        }

        public void Unload(Raylib_cs.Mesh mesh)
        {
        }
    }
}
