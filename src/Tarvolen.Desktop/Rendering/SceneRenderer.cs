using System.Numerics;
using Raylib_cs;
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
    private readonly IDrawDevice m_draw;
    private readonly GpuMeshCache m_meshes;
    private readonly GpuTextureCache m_textures;
    private readonly StaticBatcher m_batcher;
    private readonly EffectsRenderer m_effects;
    private readonly LightUniforms[] m_lights;
    private readonly PassMaterial m_lit;
    private readonly PassMaterial m_litFlat;
    private readonly PassMaterial m_unlit;
    private readonly PassMaterial m_flat;
    private readonly PassMaterial m_static;
    private readonly Texture2D m_white;

    /// <param name="draw">What the renderer draws through (raylib, or a decorator of it).</param>
    public SceneRenderer(IDrawDevice draw)
    {
        m_draw = draw;
        m_meshes = new GpuMeshCache(draw);
        m_textures = new GpuTextureCache(draw);
        m_batcher = new StaticBatcher(m_meshes.Uploader);
        m_unlit = PassMaterial.Default();
        m_white = m_unlit.Material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        m_lit = PassMaterial.Load(draw, 1, LitShader.VERTEX, LitShader.FRAGMENT);
        m_litFlat = PassMaterial.Load(draw, 2, LitShader.VERTEX, LitShader.FLAT_FRAGMENT);
        m_flat = PassMaterial.Load(draw, 3, LitShader.FLAT_VERTEX, LitShader.FLAT_FRAGMENT);
        // A material of its own, so the static pass never takes the tint of the last moving mesh.
        m_static = PassMaterial.Load(draw, 3, LitShader.FLAT_VERTEX, LitShader.FLAT_FRAGMENT, shared: m_flat);
        m_lights = [m_lit.Light, m_litFlat.Light];
        m_effects = new EffectsRenderer(draw, m_textures);
    }

    /// <summary>Draw calls issued by the last frame's 3D pass.</summary>
    public int LastDrawCalls { get; private set; }

    public StaticBatcher StaticBatcher => m_batcher;

    /// <param name="complete">Build every chunk still waiting before drawing (a screenshot's frame).</param>
    public void Draw(GameEngine engine, bool complete = false)
    {
        var world = engine.Rendering;
        var camera = world.MainCamera;
        if (camera == null)
        {
            m_draw.Clear(new Raylib_cs.Color(20, 22, 28, 255));
            return;
        }

        var frustum = new ViewFrustum(camera, world.ScreenSize);
        m_batcher.Sync(world, frustum, camera.Transform.Position);
        if (complete) m_batcher.Flush();
        m_draw.Clear(m_batcher.CoveringGround(frustum) ?? RlConvert.ToRaylib(camera.ClearColor));

        m_draw.Begin3D(ToRaylibCamera(camera), camera.NearClipPlane, camera.FarClipPlane);
        Rlgl.Scalef(-1f, 1f, 1f);
        Rlgl.SetCullFace(0);

        int calls = m_batcher.Draw(m_draw, frustum, camera.Transform.Position, m_static.Material, m_static.Index);
        calls += DrawDynamic(world, frustum, camera.Transform.Position);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        calls += m_effects.Draw(world, camera);
        m_draw.End3D();
        LastDrawCalls = calls;
    }

    /// <summary>
    /// Before the first frame: uploads the moving meshes there are and draws a triangle out of sight with each pass,
    /// so the rasteriser compiles its shaders now and not inside the first frames.
    /// </summary>
    public void Prepare(GameEngine engine)
    {
        foreach (var r in engine.Rendering.DynamicMeshes)
        {
            if (r.Mesh is { } mesh) m_meshes.Get(mesh);
        }

        ReadOnlySpan<Vector3> corners = [new(0f, 0f, 0f), new(0f, 0.001f, 0f), new(0.001f, 0f, 0f)];
        ReadOnlySpan<uint> white = [0xFFFFFFFFu, 0xFFFFFFFFu, 0xFFFFFFFFu];
        var triangle = m_meshes.Upload(corners, corners, ReadOnlySpan<Vector2>.Empty, white);
        var away = Matrix4x4.CreateTranslation(0f, 0f, -0.5f);
        Raylib.BeginDrawing();
        Rlgl.SetCullFace(0);
        foreach (var pass in new[] { m_lit, m_litFlat, m_unlit, m_static }) Raylib.DrawMesh(triangle, pass.Material, away);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
        m_meshes.Unload(triangle);
    }

    public void Dispose()
    {
        m_batcher.Dispose();
        m_meshes.Dispose();
        m_textures.Dispose();
        m_unlit.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = m_white;
        m_lit.Unload();
        m_litFlat.Unload();
        m_flat.Unload();
    }

    /// <summary>Nearer the eye (world units) a mesh drawn in front stands in depth: about a car's length.</summary>
    public const float IN_FRONT_DEPTH = 4.5f;

    /// <summary>
    /// The moving meshes in three rounds: the opaque ones; then those drawn in front, over what shares their place;
    /// then the see-through ones, so what stands behind them is already drawn and shows through (blended by alpha).
    /// </summary>
    private int DrawDynamic(RenderWorld world, in ViewFrustum frustum, Vector3 eye)
    {
        var lighting = Lighting.Of(world);
        var dir = lighting.Direction;
        var light = new Vector3(lighting.Light.R, lighting.Light.G, lighting.Light.B);
        var ambient = new Vector3(lighting.Ambient.R, lighting.Ambient.G, lighting.Ambient.B);
        m_draw.SetLight(m_lights, dir, light, ambient);

        int calls = 0;
        for (int round = 0; round < 3; round++)
        {
            foreach (var r in world.DynamicMeshes)
            {
                if (r.Mesh is not { } mesh) continue;
                var material = r.Material;
                int wanted = material.Color.A < 1f ? 2 : r.DrawnInFront ? 1 : 0;
                if (wanted != round) continue;
                var t = r.Transform;
                var matrix = t.LocalToWorldMatrix;
                var center = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) / 2f, matrix);
                var scale = t.LossyScale;
                float radius = Vector3.Distance(mesh.BoundsMin, mesh.BoundsMax) / 2f * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
                if (!frustum.Intersects(center, radius)) continue;
                if (r.DrawnInFront) matrix *= TowardsEye(eye, center);

                var texture = material.MainTexture;
                var pass = material.Unlit ? (texture != null ? m_unlit : m_flat) : (texture != null ? m_lit : m_litFlat);
                var target = pass.Material;
                target.Maps[(int)MaterialMapIndex.Albedo].Color = RlConvert.ToRaylib(material.Color);
                target.Maps[(int)MaterialMapIndex.Albedo].Texture = texture != null ? m_textures.Get(texture) : m_white;
                var gpu = m_meshes.Get(mesh);
                var placed = RlConvert.ToRaylib(matrix);
                m_draw.DrawMesh(gpu, target, pass.Index, placed);
                calls++;
            }
        }

        return calls;
    }

    /// <summary>
    /// Shrinks the world about the eye so that <paramref name="center"/> comes <see cref="IN_FRONT_DEPTH"/> nearer: every
    /// point stays on its own line of sight, so the picture is the same, only the depth test sees it nearer.
    /// </summary>
    internal static Matrix4x4 TowardsEye(Vector3 eye, Vector3 center)
    {
        float distance = Vector3.Distance(eye, center);
        if (distance <= 0f) return Matrix4x4.Identity;
        float s = MathF.Max(0.5f, 1f - IN_FRONT_DEPTH / distance);
        return Matrix4x4.CreateTranslation(-eye) * Matrix4x4.CreateScale(s) * Matrix4x4.CreateTranslation(eye);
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

    /// <summary>A shader with a material of its own; <see cref="Index"/> names the shader in a frame recording (0 is raylib's default).</summary>
    private sealed class PassMaterial
    {
        private readonly bool m_ownsShader;

        private PassMaterial(int index, Raylib_cs.Material material, bool ownsShader)
        {
            Index = index;
            Material = material;
            m_ownsShader = ownsShader;
            if (!ownsShader) return;
            Light = new LightUniforms(material.Shader,
                Raylib.GetShaderLocation(material.Shader, "lightDirection"),
                Raylib.GetShaderLocation(material.Shader, "lightColor"),
                Raylib.GetShaderLocation(material.Shader, "ambientColor"));
        }

        public int Index { get; }

        public Raylib_cs.Material Material { get; }

        /// <summary>The shader's light uniforms (for a pass with a shader of its own).</summary>
        public LightUniforms Light { get; }

        public static PassMaterial Default() => new(0, Raylib.LoadMaterialDefault(), false);

        /// <param name="shared">Another pass whose shader this one uses too.</param>
        public static PassMaterial Load(IDrawDevice draw, int index, string vertex, string fragment, PassMaterial? shared = null)
        {
            var material = Raylib.LoadMaterialDefault();
            if (shared != null)
            {
                material.Shader = shared.Material.Shader;
                return new PassMaterial(index, material, false);
            }

            material.Shader = draw.LoadShader(index, vertex, fragment);
            return new PassMaterial(index, material, true);
        }

        public void Unload()
        {
            if (m_ownsShader) Raylib.UnloadShader(Material.Shader);
        }
    }
}
