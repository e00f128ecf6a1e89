using System.Numerics;
using Raylib_cs;
using Tarvolen.Desktop.Hosting;
using Tarvolen.Engine;
using Tarvolen.Engine.Rendering;
using EngineCamera = Tarvolen.Engine.Rendering.Camera;

namespace Tarvolen.Desktop.Rendering;

/// <summary>
/// Draws the engine's 3D scene from its main camera: merged static geometry, then moving meshes lit by the scene's
/// light, then the blended effects. The engine's world is left-handed, raylib's right-handed; mirroring x in the view
/// (and the camera with it) shows the world the right way round, which also turns the winding of every triangle, so
/// front faces are culled here instead of back faces.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly GpuMeshCache m_meshes = new();
    private readonly GpuTextureCache m_textures = new();
    private readonly StaticBatcher m_static = new();
    private readonly EffectsRenderer m_effects;
    private readonly Shader m_litShader;
    private readonly int m_lightDirectionLoc, m_lightColorLoc, m_ambientLoc;
    private Raylib_cs.Material m_lit;
    private Raylib_cs.Material m_unlit;
    private readonly Texture2D m_white;

    public SceneRenderer()
    {
        m_litShader = Raylib.LoadShaderFromMemory(LitShader.VERTEX, LitShader.FRAGMENT);
        FrameRecorder.Current?.LitShader(LitShader.VERTEX, LitShader.FRAGMENT);
        m_lightDirectionLoc = Raylib.GetShaderLocation(m_litShader, "lightDirection");
        m_lightColorLoc = Raylib.GetShaderLocation(m_litShader, "lightColor");
        m_ambientLoc = Raylib.GetShaderLocation(m_litShader, "ambientColor");
        m_lit = Raylib.LoadMaterialDefault();
        m_lit.Shader = m_litShader;
        m_unlit = Raylib.LoadMaterialDefault();
        m_white = m_unlit.Maps[(int)MaterialMapIndex.Albedo].Texture;
        m_effects = new EffectsRenderer(m_textures);
    }

    /// <summary>Draw calls issued by the last frame's 3D pass.</summary>
    public int LastDrawCalls { get; private set; }

    public StaticBatcher StaticBatcher => m_static;

    public void Draw(GameEngine engine)
    {
        var world = engine.Rendering;
        var camera = world.MainCamera;
        var recorder = FrameRecorder.Current;
        var clear = camera == null ? new Raylib_cs.Color(20, 22, 28, 255) : RlConvert.ToRaylib(camera.ClearColor);
        Raylib.ClearBackground(clear);
        recorder?.Clear(clear);
        if (camera == null) return;

        m_static.Sync(world);
        var frustum = new ViewFrustum(camera, world.ScreenSize);

        Rlgl.SetClipPlanes(camera.NearClipPlane, camera.FarClipPlane);
        var view = ToRaylibCamera(camera);
        Raylib.BeginMode3D(view);
        recorder?.Begin3D(view, camera.NearClipPlane, camera.FarClipPlane);
        Rlgl.Scalef(-1f, 1f, 1f);
        Rlgl.SetCullFace(0);

        int calls = m_static.Draw(frustum, camera.Transform.Position, m_unlit);
        calls += DrawDynamic(world, frustum);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        calls += m_effects.Draw(world, camera);
        Raylib.EndMode3D();
        recorder?.End3D();
        LastDrawCalls = calls;
    }

    public void Dispose()
    {
        m_static.Dispose();
        m_meshes.Dispose();
        m_textures.Dispose();
        m_unlit.Maps[(int)MaterialMapIndex.Albedo].Texture = m_white;
        Raylib.UnloadShader(m_litShader);
    }

    private int DrawDynamic(RenderWorld world, in ViewFrustum frustum)
    {
        var lighting = Lighting.Of(world);
        var dir = lighting.Direction;
        var light = new Vector3(lighting.Light.R, lighting.Light.G, lighting.Light.B);
        var ambient = new Vector3(lighting.Ambient.R, lighting.Ambient.G, lighting.Ambient.B);
        Raylib.SetShaderValue(m_litShader, m_lightDirectionLoc, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(m_litShader, m_lightColorLoc, light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(m_litShader, m_ambientLoc, ambient, ShaderUniformDataType.Vec3);
        var recorder = FrameRecorder.Current;
        recorder?.Light(dir, light, ambient);

        int calls = 0;
        foreach (var r in world.DynamicMeshes)
        {
            if (r.Mesh is not { } mesh) continue;
            var t = r.Transform;
            var matrix = t.LocalToWorldMatrix;
            var center = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) / 2f, matrix);
            var scale = t.LossyScale;
            float radius = Vector3.Distance(mesh.BoundsMin, mesh.BoundsMax) / 2f * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            if (!frustum.Intersects(center, radius)) continue;

            var material = r.Material;
            var target = material.Unlit ? m_unlit : m_lit;
            target.Maps[(int)MaterialMapIndex.Albedo].Color = RlConvert.ToRaylib(material.Color);
            target.Maps[(int)MaterialMapIndex.Albedo].Texture = material.MainTexture is { } tex ? m_textures.Get(tex) : m_white;
            var gpu = m_meshes.Get(mesh);
            var placed = RlConvert.ToRaylib(matrix);
            Raylib.DrawMesh(gpu, target, placed);
            recorder?.DrawMesh(gpu, target, !material.Unlit, placed);
            calls++;
        }

        return calls;
    }

    private static Camera3D ToRaylibCamera(EngineCamera camera)
    {
        var t = camera.Transform;
        var position = t.Position;
        return new Camera3D
        {
            Position = RlConvert.Mirror(position),
            Target = RlConvert.Mirror(position + t.Forward),
            Up = RlConvert.Mirror(t.Up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
    }
}
