using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace RibbonRoll.Engine.Rendering;

/// <summary>
/// Draws a world with raylib into the current window: a sky gradient by view direction, then the draw list of
/// <see cref="FrameBuilder"/> with the game's one lit shader (sun with soft ambient, colour, emission, vertex
/// colours, texture, distance fog into the sky). Make it after the window exists (it compiles shaders) and
/// dispose it before the window closes. GPU copies of meshes and textures are made on first draw, updated
/// when their data changes, and released after a few seconds without use; the static scenery's buffers are sent
/// once per rebuild (and the indices of the part in view when that changes) and drawn with a third variant of the shader that reads each vertex's material from a
/// colour table. Main thread only.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer
{
    private const int SweepEveryFrames = 120;
    private const int ReleaseAfterFrames = 300;

    private readonly FrameBuilder _builder = new();
    private readonly LitProgram _single;
    private readonly LitProgram _instanced;
    private readonly LitProgram _baked;
    private readonly List<GpuMesh> _meshes = new();
    private readonly List<GpuTexture> _textures = new();
    private readonly List<GpuGeometry> _dynamics = new();
    private readonly List<GpuGeometry> _statics = new();
    private Matrix4x4[] _scratch = new Matrix4x4[256];
    private long _frame;
    private bool _disposed;

    /// <param name="calls">The window's draw-call counter, shared with its UI renderer (a new one when null).</param>
    public RaylibRenderer(FrameDrawCalls? calls = null)
    {
        DrawCalls = calls ?? new FrameDrawCalls();
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("RaylibRenderer needs an open window (call InitWindow first).");
        }

        _single = new LitProgram(ShaderSource.LitVertex, ShaderSource.LitFragment, instanced: false);
        _instanced = new LitProgram(ShaderSource.LitVertexInstanced, ShaderSource.LitFragment, instanced: true);
        _baked = new LitProgram(ShaderSource.LitVertexBaked, ShaderSource.LitFragmentBaked, instanced: false);
    }

    public DrawList LastFrame { get; } = new();

    /// <summary>GPU draws of the last drawn frame, the sky included.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>The frame's counter this renderer writes its <see cref="FrameDrawCalls.Scene"/> part into.</summary>
    public FrameDrawCalls DrawCalls { get; }

    /// <summary>Static scenery buffers sent to the graphics card since this renderer was made: one per rebuild.</summary>
    public long SceneryUploads { get; private set; }

    public void Draw(World world, int width, int height)
    {
        if (_disposed || width <= 0 || height <= 0)
        {
            return;
        }

        _frame++;
        var list = LastFrame;
        var hasCamera = _builder.Build(world, width, height, list);
        var env = list.Environment;
        Raylib.ClearBackground(ToColor(env.SkyHorizon));
        LastDrawCalls = 0;
        DrawCalls.Scene = 0;
        if (!hasCamera)
        {
            return;
        }

        Raylib.BeginMode3D(new Camera3D(new Vector3(0, 0, -1), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(RenderMath.ToRaylib(list.Projection));
        Rlgl.SetMatrixModelView(RenderMath.ToRaylib(list.View));
        // Front faces are clockwise in the game's left-handed space, which OpenGL sees as back faces.
        Rlgl.SetCullFace(0);
        _single.SetFrame(list);
        _instanced.SetFrame(list);
        _baked.SetFrame(list);
        var blend = BlendMode.Alpha;
        var depthWrite = true;
        var culling = true;
        var skyDrawn = false;
        // Opaque surfaces come first and cover what is behind them: blending would only cost a read of every
        // pixel they fill. It is on again from the sky on.
        Rlgl.DisableColorBlend();
        foreach (ref readonly var item in list.Items)
        {
            var material = item.Material;
            if (!skyDrawn && (material.IsBlended || item.Kind is not (DrawKind.Instanced or DrawKind.Merged or DrawKind.Static)))
            {
                DrawSky(list, ref blend, ref depthWrite, ref culling);
                skyDrawn = true;
            }

            var wantBlend = material.Shader == ShaderKind.Additive ? BlendMode.Additive : BlendMode.Alpha;
            if (wantBlend != blend)
            {
                Rlgl.SetBlendMode(wantBlend);
                blend = wantBlend;
            }

            var wantDepthWrite = !material.IsBlended && item.Kind is DrawKind.Instanced or DrawKind.Merged or DrawKind.Static;
            if (wantDepthWrite != depthWrite)
            {
                if (wantDepthWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
                depthWrite = wantDepthWrite;
            }

            var wantCulling = !material.DoubleSided && item.Kind is DrawKind.Instanced or DrawKind.Merged or DrawKind.Static;
            if (wantCulling != culling)
            {
                if (wantCulling) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
                culling = wantCulling;
            }

            var mode = item.Kind switch
            {
                DrawKind.Shadows => 2,
                DrawKind.Particles => material.MainTexture is null ? 2 : 1,
                _ => material.SoftDisc ? 2 : material.Shader is ShaderKind.Lit or ShaderKind.Transparent ? 0 : 1,
            };
            var texture = TextureOf(material.MainTexture);
            if (item.Kind == DrawKind.Static)
            {
                _baked.SetTable(item.Batch!, texture);
                Raylib.DrawMesh(Upload(item.Batch!), _baked.Material, Matrix4x4.Identity);
            }
            else if (item.Kind == DrawKind.Instanced && item.InstanceCount > 1)
            {
                _instanced.SetMaterial(material, mode, texture);
                DrawInstanced(item, list);
            }
            else
            {
                _single.SetMaterial(material, mode, texture);
                if (item.Kind == DrawKind.Instanced)
                {
                    var part = MeshOf(item.Mesh!).Parts[item.SubMesh];
                    Raylib.DrawMesh(part, _single.Material, RenderMath.ToRaylib(list.Instances[item.FirstInstance]));
                }
                else
                {
                    Raylib.DrawMesh(Upload(item.Geometry!), _single.Material, Matrix4x4.Identity);
                }
            }

            LastDrawCalls++;
        }

        if (!skyDrawn)
        {
            DrawSky(list, ref blend, ref depthWrite, ref culling);
        }

        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        LastDrawCalls++;
        DrawCalls.Scene = LastDrawCalls;
        if (_frame % SweepEveryFrames == 0)
        {
            Sweep();
        }
    }

    /// <summary>
    /// Draws one tiny triangle in a corner with each of the renderer's programs in every blend and depth state it
    /// draws with, inside BeginDrawing, on a frame that is then thrown away. A software rasteriser compiles a
    /// variant of a program for each such state the first time it meets it, which would otherwise land on the
    /// first shown frames that bring sparkles, ribbons or shadows.
    /// </summary>
    public void PrimeStates()
    {
        if (_disposed)
        {
            return;
        }

        var mesh = PrimingTriangle();
        Raylib.BeginMode3D(new Camera3D(new Vector3(0, 0, -1), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        var one = Matrix4x4.Identity;
        foreach (var blend in (ReadOnlySpan<BlendMode>)[BlendMode.Alpha, BlendMode.Additive])
        {
            Rlgl.SetBlendMode(blend);
            for (var depthWrite = 0; depthWrite < 2; depthWrite++)
            {
                if (depthWrite == 0) Rlgl.DisableDepthMask(); else Rlgl.EnableDepthMask();
                Raylib.DrawMesh(mesh, _single.Material, Matrix4x4.Identity);
                Raylib.DrawMesh(mesh, _baked.Material, Matrix4x4.Identity);
                Raylib.DrawMeshInstanced(mesh, _instanced.Material, &one, 1);
            }
        }

        // Opaque surfaces draw with blending off.
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        Raylib.DrawMesh(mesh, _single.Material, Matrix4x4.Identity);
        Raylib.DrawMesh(mesh, _baked.Material, Matrix4x4.Identity);
        Raylib.DrawMeshInstanced(mesh, _instanced.Material, &one, 1);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Sends the meshes of every static surface to the graphics card as well, on a warm-up frame: what turns out
    /// to move in the first frames (a spinning coin, the runner) is drawn from its own mesh from then on, and
    /// should not wait for the upload on a shown frame.
    /// </summary>
    public void PrimeSceneryMeshes(World world)
    {
        if (!_disposed && world.GetSystem<RenderSystem>() is { } system)
        {
            system.Statics.ForEachMemberMesh(this, static (renderer, mesh) =>
            {
                if (mesh.IsDrawable)
                {
                    renderer.MeshOf(mesh);
                    if (mesh.FarDetail is { } far)
                    {
                        renderer.MeshOf(far);
                    }
                }
            });
        }
    }

    private RlMesh _priming;

    /// <summary>A one-pixel triangle in the corner of clip space, with every vertex stream the programs read.</summary>
    private RlMesh PrimingTriangle()
    {
        if (_priming.VaoId != 0)
        {
            return _priming;
        }

        var mesh = new RlMesh(3, 1);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocTexCoords2();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        var corner = new[] { new Vector3(0.998f, 0.998f, 0.5f), new Vector3(1f, 0.998f, 0.5f), new Vector3(1f, 1f, 0.5f) };
        for (var i = 0; i < 3; i++)
        {
            ((Vector3*)mesh.Vertices)[i] = corner[i];
            ((Vector3*)mesh.Normals)[i] = Vector3.UnitZ;
            mesh.Indices[i] = (ushort)i;
            ((uint*)mesh.Colors)[i] = 0xFFFFFFFFu;
        }

        Raylib.UploadMesh(ref mesh, false);
        _priming = mesh;
        return mesh;
    }

    /// <summary>
    /// The sky as horizontal bands of the view-direction gradient, through the centre column of the screen. The
    /// game's cameras never roll, so bands are exact enough, and they cost nothing per pixel. Drawn after the
    /// opaque surfaces on the far plane with the depth test on, so a software rasteriser shades only the sky
    /// that shows; blended surfaces come after it, over it.
    /// </summary>
    private static void DrawSky(DrawList list, ref BlendMode blend, ref bool depthWrite, ref bool culling)
    {
        const int Bands = 24;
        var env = list.Environment;
        Matrix4x4.Invert(list.Projection, out var inverseProjection);
        Rlgl.DrawRenderBatchActive();
        if (blend != BlendMode.Alpha)
        {
            Rlgl.SetBlendMode(BlendMode.Alpha);
            blend = BlendMode.Alpha;
        }

        if (depthWrite)
        {
            Rlgl.DisableDepthMask();
            depthWrite = false;
        }

        if (culling)
        {
            Rlgl.DisableBackfaceCulling();
            culling = false;
        }

        // Clip space straight: z = 1 is the cleared depth, which the depth test (less or equal) lets through.
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.Begin(DrawMode.Quads);
        var previous = ToColor(SkyAt(list, env, inverseProjection, 1f));
        for (var band = 0; band < Bands; band++)
        {
            var top = 1f - 2f * band / Bands;
            var bottom = 1f - 2f * (band + 1) / Bands;
            var next = ToColor(SkyAt(list, env, inverseProjection, bottom));
            Rlgl.Color4ub(previous.R, previous.G, previous.B, 255);
            Rlgl.Vertex3f(-1f, top, 1f);
            Rlgl.Color4ub(next.R, next.G, next.B, 255);
            Rlgl.Vertex3f(-1f, bottom, 1f);
            Rlgl.Vertex3f(1f, bottom, 1f);
            Rlgl.Color4ub(previous.R, previous.G, previous.B, 255);
            Rlgl.Vertex3f(1f, top, 1f);
            previous = next;
        }

        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.SetMatrixProjection(RenderMath.ToRaylib(list.Projection));
        Rlgl.SetMatrixModelView(RenderMath.ToRaylib(list.View));
    }

    private static Vector3 SkyAt(DrawList list, in FrameEnvironment env, in Matrix4x4 inverseProjection, float ndcY)
    {
        var p = Vector4.Transform(new Vector4(0f, ndcY, 1f, 1f), inverseProjection);
        var view = new Vector3(p.X, p.Y, p.Z) / p.W;
        // View space looks down -z; back to the camera's own axes, then to the world.
        var direction = Vector3.Normalize(list.CameraRight * view.X + list.CameraUp * view.Y - list.CameraForward * view.Z);
        return env.SkyColor(direction);
    }

    private void DrawInstanced(in DrawItem item, DrawList list)
    {
        var count = item.InstanceCount;
        if (_scratch.Length < count)
        {
            _scratch = new Matrix4x4[Math.Max(count, _scratch.Length * 2)];
        }

        var source = list.Instances.Slice(item.FirstInstance, count);
        for (var i = 0; i < count; i++)
        {
            _scratch[i] = RenderMath.ToRaylib(source[i]);
        }

        var part = MeshOf(item.Mesh!).Parts[item.SubMesh];
        fixed (Matrix4x4* transforms = _scratch)
        {
            Raylib.DrawMeshInstanced(part, _instanced.Material, transforms, count);
        }
    }

    private GpuMesh MeshOf(Mesh mesh)
    {
        if (mesh.GpuData is not GpuMesh gpu)
        {
            gpu = new GpuMesh(mesh);
            mesh.GpuData = gpu;
            _meshes.Add(gpu);
        }
        else if (gpu.LayoutVersion != mesh.LayoutVersion)
        {
            gpu.Unload();
            gpu.Load();
        }
        else if (gpu.Version != mesh.Version)
        {
            gpu.Update();
        }

        gpu.LastUsed = _frame;
        return gpu;
    }

    private RlMesh Upload(DynamicGeometry geometry)
    {
        if (geometry.GpuData is not GpuGeometry gpu)
        {
            gpu = new GpuGeometry(materialSlots: false);
            geometry.GpuData = gpu;
            _dynamics.Add(gpu);
        }

        return gpu.Upload(geometry);
    }

    private RlMesh Upload(StaticGeometry geometry)
    {
        if (geometry.GpuData is not GpuGeometry gpu)
        {
            gpu = new GpuGeometry(materialSlots: true);
            geometry.GpuData = gpu;
            _statics.Add(gpu);
        }

        gpu.Upload(geometry, out var uploaded);
        SceneryUploads += uploaded ? 1 : 0;
        return gpu.Selected(geometry);
    }

    private Texture2D TextureOf(Texture? texture)
    {
        if (texture is null)
        {
            return new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }

        if (texture.GpuData is not GpuTexture gpu)
        {
            gpu = new GpuTexture(texture);
            texture.GpuData = gpu;
            _textures.Add(gpu);
        }
        else if (gpu.Version != texture.Version)
        {
            gpu.Update();
        }

        gpu.LastUsed = _frame;
        return gpu.Handle;
    }

    private void Sweep()
    {
        for (var i = _meshes.Count - 1; i >= 0; i--)
        {
            var gpu = _meshes[i];
            if (_frame - gpu.LastUsed > ReleaseAfterFrames)
            {
                gpu.Unload();
                gpu.Source.GpuData = null;
                _meshes[i] = _meshes[^1];
                _meshes.RemoveAt(_meshes.Count - 1);
            }
        }

        for (var i = _textures.Count - 1; i >= 0; i--)
        {
            var gpu = _textures[i];
            if (_frame - gpu.LastUsed > ReleaseAfterFrames)
            {
                gpu.Unload();
                _textures[i] = _textures[^1];
                _textures.RemoveAt(_textures.Count - 1);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var gpu in _meshes)
        {
            gpu.Unload();
            gpu.Source.GpuData = null;
        }

        foreach (var gpu in _textures)
        {
            gpu.Unload();
        }

        foreach (var gpu in _dynamics)
        {
            gpu.Unload();
        }

        foreach (var gpu in _statics)
        {
            gpu.Unload();
        }

        _statics.Clear();
        if (_priming.VaoId != 0)
        {
            Raylib.UnloadMesh(_priming);
            _priming = default;
        }

        _meshes.Clear();
        _textures.Clear();
        _dynamics.Clear();
        if (Raylib.IsWindowReady())
        {
            _single.Unload();
            _instanced.Unload();
            _baked.Unload();
        }
    }

    private static Color ToColor(Vector3 c) => new(
        (byte)(Math.Clamp(c.X, 0f, 1f) * 255f), (byte)(Math.Clamp(c.Y, 0f, 1f) * 255f), (byte)(Math.Clamp(c.Z, 0f, 1f) * 255f), (byte)255);

    /// <summary>One compiled variant of the lit shader with its raylib material and uniform locations.</summary>
    private sealed class LitProgram
    {
        private readonly int _color;
        private readonly int _emission;
        private readonly int _mode;
        private readonly int _sunDir;
        private readonly int _sunColor;
        private readonly int _ambientSky;
        private readonly int _ambientGround;
        private readonly int _skyTop;
        private readonly int _skyHorizon;
        private readonly int _skyBottom;
        private readonly int _fog;
        private readonly int _camera;
        private readonly int _surfaces;
        private readonly int _emissions;

        public LitProgram(string vertex, string fragment, bool instanced)
        {
            var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            if (instanced)
            {
                // raylib 5.5 takes the instance matrix attribute from the model-matrix slot.
                shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            }

            Material = Raylib.LoadMaterialDefault();
            Material.Shader = shader;
            _color = Raylib.GetShaderLocation(shader, "u_color");
            _emission = Raylib.GetShaderLocation(shader, "u_emission");
            _mode = Raylib.GetShaderLocation(shader, "u_mode");
            _sunDir = Raylib.GetShaderLocation(shader, "u_sunDir");
            _sunColor = Raylib.GetShaderLocation(shader, "u_sunColor");
            _ambientSky = Raylib.GetShaderLocation(shader, "u_ambientSky");
            _ambientGround = Raylib.GetShaderLocation(shader, "u_ambientGround");
            _skyTop = Raylib.GetShaderLocation(shader, "u_skyTop");
            _skyHorizon = Raylib.GetShaderLocation(shader, "u_skyHorizon");
            _skyBottom = Raylib.GetShaderLocation(shader, "u_skyBottom");
            _fog = Raylib.GetShaderLocation(shader, "u_fog");
            _camera = Raylib.GetShaderLocation(shader, "u_cameraPos");
            _surfaces = Raylib.GetShaderLocation(shader, "u_surfaces");
            _emissions = Raylib.GetShaderLocation(shader, "u_emissions");
        }

        public RlMaterial Material;

        private Shader Shader => Material.Shader;

        public void SetFrame(DrawList list)
        {
            var env = list.Environment;
            Raylib.SetShaderValue(Shader, _sunDir, env.SunDirection, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _sunColor, env.SunColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _ambientSky, env.AmbientSky, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _ambientGround, env.AmbientGround, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _skyTop, env.SkyTop, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _skyHorizon, env.SkyHorizon, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _skyBottom, env.SkyBottom, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _fog, new Vector2(env.FogStart, env.FogEnd), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(Shader, _camera, list.CameraPosition, ShaderUniformDataType.Vec3);
            _lastMaterial = null;
        }

        private Material? _lastMaterial;
        private long _lastVersion;
        private int _lastMode = -1;

        public void SetMaterial(Material material, int mode, Texture2D texture)
        {
            Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
            if (ReferenceEquals(material, _lastMaterial) && material.Version == _lastVersion && mode == _lastMode)
            {
                return;
            }

            _lastMaterial = material;
            _lastVersion = material.Version;
            _lastMode = mode;
            Raylib.SetShaderValue(Shader, _color, material.SurfaceColor, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(Shader, _emission, material.EmissionColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _mode, mode, ShaderUniformDataType.Int);
        }

        /// <summary>A static buffer's colour table; its vertices carry the rest.</summary>
        public void SetTable(StaticGeometry batch, Texture2D texture)
        {
            Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
            var surfaces = batch.SurfaceTable;
            var emissions = batch.EmissionTable;
            fixed (Vector4* s = surfaces)
            fixed (Vector4* e = emissions)
            {
                Raylib.SetShaderValueV(Shader, _surfaces, s, ShaderUniformDataType.Vec4, surfaces.Length);
                Raylib.SetShaderValueV(Shader, _emissions, e, ShaderUniformDataType.Vec4, emissions.Length);
            }
        }

        public void Unload()
        {
            Material.Maps[(int)MaterialMapIndex.Albedo].Texture = default;
            Raylib.UnloadMaterial(Material);
        }
    }

    /// <summary>GPU copy of a mesh asset: one raylib mesh per sub-mesh (each with the full vertex data).</summary>
    private sealed class GpuMesh
    {
        public GpuMesh(Mesh source)
        {
            Source = source;
            Load();
        }

        public Mesh Source { get; }

        public RlMesh[] Parts { get; private set; } = [];

        public long Version { get; private set; }

        public long LayoutVersion { get; private set; }

        public long LastUsed { get; set; }

        public void Load()
        {
            var source = Source;
            Parts = new RlMesh[source.SubMeshCount];
            for (var s = 0; s < Parts.Length; s++)
            {
                var triangles = source.GetTriangles(s);
                var part = new RlMesh(source.VertexCount, triangles.Length / 3);
                part.AllocVertices();
                part.AllocTexCoords();
                part.AllocNormals();
                if (source.HasColors)
                {
                    part.AllocColors();
                }

                part.AllocIndices();
                CopyVertexData(source, ref part);
                for (var i = 0; i < triangles.Length; i++)
                {
                    part.Indices[i] = (ushort)triangles[i];
                }

                Raylib.UploadMesh(ref part, !source.IsReadOnly);
                Parts[s] = part;
            }

            Version = source.Version;
            LayoutVersion = source.LayoutVersion;
        }

        public void Update()
        {
            var source = Source;
            var count = source.VertexCount;
            for (var s = 0; s < Parts.Length; s++)
            {
                ref var part = ref Parts[s];
                CopyVertexData(source, ref part);
                Raylib.UpdateMeshBuffer(part, 0, part.Vertices, count * 12, 0);
                Raylib.UpdateMeshBuffer(part, 1, part.TexCoords, count * 8, 0);
                Raylib.UpdateMeshBuffer(part, 2, part.Normals, count * 12, 0);
                if (source.HasColors)
                {
                    Raylib.UpdateMeshBuffer(part, 3, part.Colors, count * 4, 0);
                }
            }

            Version = source.Version;
        }

        public void Unload()
        {
            foreach (var part in Parts)
            {
                Raylib.UnloadMesh(part);
            }

            Parts = [];
        }

        private static void CopyVertexData(Mesh source, ref RlMesh part)
        {
            var count = source.VertexCount;
            fixed (Vector3* v = source.Vertices)
            fixed (Vector3* n = source.Normals)
            fixed (Vector2* t = source.UV)
            {
                Buffer.MemoryCopy(v, part.Vertices, count * 12L, count * 12L);
                Buffer.MemoryCopy(n, part.Normals, count * 12L, count * 12L);
                Buffer.MemoryCopy(t, part.TexCoords, count * 8L, count * 8L);
            }

            if (source.HasColors)
            {
                var colors = source.Colors;
                var target = (uint*)part.Colors;
                for (var i = 0; i < count; i++)
                {
                    target[i] = RenderMath.PackColor(colors[i]);
                }
            }
        }
    }

    /// <summary>
    /// A GPU buffer sized to a geometry's capacity and refilled when its revision changes: every frame for a
    /// <see cref="DynamicGeometry"/>, only after a rebuild for a <see cref="StaticGeometry"/>, whose vertices also
    /// carry their material slot in the second texture-coordinate stream.
    /// </summary>
    private sealed class GpuGeometry(bool materialSlots)
    {
        private RlMesh _mesh;
        private int _capacity;
        private int _indexCapacity;
        private long _revision = -1;
        private long _selection = -1;

        /// <summary>
        /// The mesh that draws a static buffer's selected surfaces. raylib draws a mesh's indices from the start, so
        /// the selection is copied over the index buffer whenever it changed (every few frames while the camera
        /// moves): a software rasteriser sets up every triangle it is given on this thread, the whole level's in each
        /// frame otherwise.
        /// </summary>
        public RlMesh Selected(StaticGeometry geometry)
        {
            if (geometry.Selection != _selection)
            {
                _selection = geometry.Selection;
                fixed (ushort* i = geometry.SelectedIndices)
                {
                    Raylib.UpdateMeshBuffer(_mesh, 6, i, geometry.SelectedCount * 2, 0);
                }
            }

            var draw = _mesh;
            draw.VertexCount = geometry.VertexCount;
            draw.TriangleCount = geometry.SelectedCount / 3;
            return draw;
        }

        public RlMesh Upload(DynamicGeometry geometry) =>
            Upload(geometry.Capacity, geometry.IndexCapacity, geometry.Revision, geometry.VertexCount, geometry.IndexCount,
                geometry.Positions, geometry.Normals, geometry.UV, geometry.Colors, geometry.Indices, default, out _);

        public RlMesh Upload(StaticGeometry geometry, out bool uploaded) =>
            Upload(geometry.Capacity, geometry.IndexCapacity, geometry.Revision, geometry.VertexCount, geometry.IndexCount,
                geometry.Positions, geometry.Normals, geometry.UV, geometry.Colors, geometry.Indices, geometry.MaterialSlots, out uploaded);

        private RlMesh Upload(int capacity, int indexCapacity, long revision, int count, int indexCount,
            ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uv, ReadOnlySpan<uint> colors,
            ReadOnlySpan<ushort> indices, ReadOnlySpan<Vector2> slots, out bool uploaded)
        {
            uploaded = false;
            if (capacity > _capacity || indexCapacity > _indexCapacity)
            {
                _revision = -1;
                Unload();
                _capacity = capacity;
                _indexCapacity = indexCapacity;
                _mesh = new RlMesh(_capacity, _indexCapacity / 3);
                _mesh.AllocVertices();
                _mesh.AllocTexCoords();
                if (materialSlots)
                {
                    _mesh.AllocTexCoords2();
                }

                _mesh.AllocNormals();
                _mesh.AllocColors();
                _mesh.AllocIndices();
                Raylib.UploadMesh(ref _mesh, true);
            }

            var draw = _mesh;
            draw.VertexCount = count;
            draw.TriangleCount = indexCount / 3;
            if (_revision == revision)
            {
                return draw;
            }

            _revision = revision;
            uploaded = true;
            _selection = -1;
            fixed (Vector3* p = positions)
            fixed (Vector3* n = normals)
            fixed (Vector2* t = uv)
            fixed (uint* c = colors)
            fixed (Vector2* m = slots)
            fixed (ushort* i = indices)
            {
                Raylib.UpdateMeshBuffer(_mesh, 0, p, count * 12, 0);
                Raylib.UpdateMeshBuffer(_mesh, 1, t, count * 8, 0);
                Raylib.UpdateMeshBuffer(_mesh, 2, n, count * 12, 0);
                Raylib.UpdateMeshBuffer(_mesh, 3, c, count * 4, 0);
                if (materialSlots)
                {
                    Raylib.UpdateMeshBuffer(_mesh, 5, m, count * 8, 0);
                }

                Raylib.UpdateMeshBuffer(_mesh, 6, i, indexCount * 2, 0);
            }

            return draw;
        }

        public void Unload()
        {
            if (_capacity > 0)
            {
                Raylib.UnloadMesh(_mesh);
                _capacity = 0;
                _indexCapacity = 0;
            }
        }
    }

    /// <summary>GPU copy of a code-made texture.</summary>
    private sealed class GpuTexture
    {
        private readonly Texture _source;

        public GpuTexture(Texture source)
        {
            _source = source;
            fixed (uint* pixels = source.Pixels)
            {
                var id = Rlgl.LoadTexture(pixels, source.Width, source.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                Handle = new Texture2D { Id = id, Width = source.Width, Height = source.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }

            Raylib.SetTextureFilter(Handle, source.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            Raylib.SetTextureWrap(Handle, TextureWrap.Repeat);
            Version = source.Version;
        }

        public Texture2D Handle { get; }

        public long Version { get; private set; }

        public long LastUsed { get; set; }

        public void Update()
        {
            fixed (uint* pixels = _source.Pixels)
            {
                Raylib.UpdateTexture(Handle, pixels);
            }

            Version = _source.Version;
        }

        public void Unload()
        {
            Raylib.UnloadTexture(Handle);
            _source.GpuData = null;
        }
    }
}
