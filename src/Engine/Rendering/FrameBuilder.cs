using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace RibbonRoll.Engine.Rendering;

/// <summary>
/// Turns a world's live renderers, particle effects and shadows into a <see cref="DrawList"/> for its main
/// camera. The static scenery (what was live when the scene loaded and has not moved since, see
/// <see cref="StaticBatcher"/>) comes from its merged buffers, one draw per draw state, each cut to the surfaces the
/// view reaches before the fog's end. Of the rest, it culls what
/// lies outside the view, draws every (mesh, sub-mesh, material) used more than once as one instanced draw, and
/// merges small meshes that appear once (trail segments, pieces with their own mesh) into one buffer per material. Opaque surfaces come first, then blob shadows, then blended surfaces, then particles;
/// within each, lower <see cref="Material.RenderOrder"/> first, then the order in which the materials were met.
/// Works without a window. After warm-up a frame of the same scene allocates nothing. Main thread only.
/// </summary>
public sealed class FrameBuilder
{
    /// <summary>Meshes with at most this many vertices that appear once are merged instead of drawn alone.</summary>
    public const int MergeVertexLimit = 256;

    private static readonly Material ShadowMaterial = new("Blob shadow", ShaderKind.Transparent)
    {
        SoftDisc = true,
        DoubleSided = true,
    };

    private readonly Dictionary<(Mesh, int, Material), int> _groupIndex = new();
    private readonly Dictionary<Material, int> _bucketIndex = new();
    private readonly List<DynamicGeometry> _buckets = new();
    private readonly List<BucketPlan> _bucketPlans = new();
    private int _lastBucketCount;
    private readonly List<DynamicGeometry> _particleGeometry = new();
    private readonly DynamicGeometry _shadowGeometry = new();
    private Entry[] _entries = new Entry[256];
    private Group[] _groups = new Group[64];
    private int _entryCount;
    private int _groupCount;

    static FrameBuilder() => ShadowMaterial.Color = new Vector4(0.22f, 0.16f, 0.32f, 1f);

    /// <summary>
    /// Fills <paramref name="list"/> for a screen of <paramref name="width"/> x <paramref name="height"/> pixels.
    /// Returns false (and an empty list without camera) when the screen has no area or there is no live camera.
    /// </summary>
    public bool Build(World world, int width, int height, DrawList list)
    {
        list.Reset();
        list.Width = width;
        list.Height = height;
        var system = world.GetSystem<RenderSystem>();
        list.Environment = ResolveEnvironment(system);
        var camera = system?.MainCamera;
        if (system is null || camera is null || width <= 0 || height <= 0)
        {
            return false;
        }

        var aspect = camera.AspectFor(width, height);
        var view = camera.ViewMatrix;
        list.View = view;
        list.Projection = camera.ProjectionMatrixFor(aspect);
        list.CameraPosition = camera.Transform.Position;
        var rotation = camera.Transform.Rotation;
        list.CameraRight = Vector3.Transform(Vector3.UnitX, rotation);
        list.CameraUp = Vector3.Transform(Vector3.UnitY, rotation);
        list.CameraForward = Vector3.Transform(Vector3.UnitZ, rotation);
        list.HasCamera = true;

        var frustum = new Frustum(view, camera.FieldOfView, aspect, camera.NearClip, camera.FarClip);
        // Pixels per world unit at unit depth: a bounding sphere's size on screen is its radius times this over its depth.
        _pixelsAtUnitDepth = height * 0.5f / MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        Collect(system, frustum, list);
        EmitStatic(system, camera, aspect, frustum, list);
        EmitMeshes(list);
        EmitShadows(system, list);
        EmitParticles(system, list);
        CollectionsMarshal.AsSpan(list.ItemList).Sort(static (a, b) => a.SortKey.CompareTo(b.SortKey));
        return true;
    }

    private void Collect(RenderSystem system, in Frustum frustum, DrawList list)
    {
        _entryCount = 0;
        _groupCount = 0;
        _groupIndex.Clear();
        var renderers = system.Renderers;
        var eye = list.CameraPosition;
        var fogEnd = list.Environment.FogEnd;
        var statics = system.Statics;
        statics.BeginPass();
        for (var r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            var mesh = renderer.Mesh;
            if (mesh is null || !mesh.IsDrawable)
            {
                continue;
            }

            if (statics.Claim(renderer, mesh))
            {
                continue;
            }

            renderer.TryGetBoundingSphere(out var centre, out var radius);
            if (!frustum.Sees(centre, radius))
            {
                list.CulledRenderers++;
                continue;
            }

            // Wholly past the fog's end a surface is drawn in the sky's own colour: leaving it out looks the same.
            var beyond = Vector3.Distance(centre, eye) - radius - fogEnd;
            if (beyond > 0f)
            {
                list.CulledRenderers++;
                list.FoggedRenderers++;
                continue;
            }

            var world = renderer.Transform.LocalToWorldMatrix;
            var small = mesh.FarDetail is not null && radius * _pixelsAtUnitDepth < FarDetailPixels * MathF.Max(frustum.Depth(centre), 1e-3f);
            var pose = Mix(Mix(Mix(Seed, (ulong)RuntimeHelpers.GetHashCode(renderer)), (ulong)renderer.Transform.Version), (ulong)mesh.Version);
            var slots = renderer.SlotSpan;
            for (var s = 0; s < slots.Length; s++)
            {
                var material = slots[s];
                if (material is null)
                {
                    continue;
                }

                var sub = Math.Min(s, mesh.SubMeshCount - 1);
                if (mesh.GetTriangles(sub).IsEmpty)
                {
                    continue;
                }

                var key = (mesh, sub, material);
                if (!_groupIndex.TryGetValue(key, out var g))
                {
                    g = _groupCount++;
                    if (g == _groups.Length)
                    {
                        Array.Resize(ref _groups, g * 2);
                    }

                    _groups[g] = new Group { Mesh = mesh, SubMesh = sub, Material = material, AllSmall = true };
                    _groupIndex.Add(key, g);
                }

                _groups[g].Count++;
                _groups[g].AllSmall &= small;
                if (_entryCount == _entries.Length)
                {
                    Array.Resize(ref _entries, _entryCount * 2);
                }

                _entries[_entryCount++] = new Entry { World = world, Group = g, Stamp = Mix(pose, (ulong)s) };
                list.VisibleSlots++;
            }
        }

        statics.EndPass();
        list.StaticRenderers = statics.DrawnMembers;
    }

    private static void EmitStatic(RenderSystem system, Camera camera, float aspect, in Frustum frustum, DrawList list)
    {
        var batches = system.Statics.Batches;
        if (batches.IsEmpty)
        {
            return;
        }

        // The view's reach on each world axis: the corners of the view volume, cut where the fog has swallowed
        // everything (past the fog's end a surface shows in the sky's own colour).
        Matrix4x4.Invert(list.View, out var toWorld);
        var tanY = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var tanX = tanY * aspect;
        var far = MathF.Min(camera.FarClip, list.Environment.FogEnd);
        var near = MathF.Min(camera.NearClip, far);
        var low = new Vector3(float.MaxValue);
        var high = new Vector3(float.MinValue);
        for (var corner = 0; corner < 8; corner++)
        {
            var depth = (corner & 4) == 0 ? near : far;
            var x = (corner & 1) == 0 ? -depth * tanX : depth * tanX;
            var y = (corner & 2) == 0 ? -depth * tanY : depth * tanY;
            var p = Vector3.Transform(new Vector3(x, y, -depth), toWorld);
            low = Vector3.Min(low, p);
            high = Vector3.Max(high, p);
        }

        for (var b = 0; b < batches.Length; b++)
        {
            var batch = batches[b];
            if (batch.IndexCount == 0 || !frustum.Sees(batch.BoundsCentre, batch.BoundsRadius))
            {
                continue;
            }

            var axis = batch.Axis;
            var eye = list.CameraPosition;
            batch.SelectBetween(axis == 0 ? low.X : axis == 1 ? low.Y : low.Z, axis == 0 ? high.X : axis == 1 ? high.Y : high.Z, axis == 0 ? eye.X : axis == 1 ? eye.Y : eye.Z);
            if (batch.SelectedCount == 0)
            {
                continue;
            }

            var material = batch.Materials[0];
            list.ItemList.Add(new DrawItem
            {
                Kind = DrawKind.Static,
                Material = material,
                Batch = batch,
                SortKey = SortKey(material.IsBlended ? 2 : 0, material.RenderOrder, b),
            });
        }
    }

    private void EmitMeshes(DrawList list)
    {
        var items = list.ItemList;

        // Plan the merge buffers first: which entries go where, and whether a buffer's content is what it was
        // last frame (same entries, poses and mesh data), in which case it is neither rebuilt nor re-uploaded.
        _bucketIndex.Clear();
        var bucketCount = 0;
        for (var e = 0; e < _entryCount; e++)
        {
            ref var entry = ref _entries[e];
            ref var group = ref _groups[entry.Group];
            group.Merge = group.Count == 1 && group.Mesh.VertexCount <= MergeVertexLimit;
            if (!group.Merge)
            {
                continue;
            }

            if (!_bucketIndex.TryGetValue(group.Material, out var b))
            {
                b = bucketCount++;
                _bucketIndex.Add(group.Material, b);
                if (b == _buckets.Count)
                {
                    _buckets.Add(new DynamicGeometry());
                    _bucketPlans.Add(default);
                }

                _bucketPlans[b] = new BucketPlan { Material = group.Material, Stamp = Seed, FirstGroup = entry.Group, Previous = _bucketPlans[b] };
            }

            var plan = _bucketPlans[b];
            if (plan.Vertices + group.Mesh.VertexCount > DynamicGeometry.MaxVertices)
            {
                // A full buffer: this one is drawn alone.
                group.Merge = false;
                continue;
            }

            plan.Vertices += group.Mesh.VertexCount;
            plan.Stamp = Mix(plan.Stamp, entry.Stamp);
            _bucketPlans[b] = plan;
            entry.Bucket = b;
        }

        for (var b = 0; b < bucketCount; b++)
        {
            var plan = _bucketPlans[b];
            var previous = plan.Previous;
            plan.Rebuild = !(b < _lastBucketCount && ReferenceEquals(previous.Material, plan.Material) && previous.Stamp == plan.Stamp);
            plan.Previous = default;
            _bucketPlans[b] = plan;
            if (plan.Rebuild)
            {
                _buckets[b].Clear();
            }

            items.Add(new DrawItem
            {
                Kind = DrawKind.Merged,
                Material = plan.Material,
                Geometry = _buckets[b],
                SortKey = SortKey(plan.Material.IsBlended ? 2 : 0, plan.Material.RenderOrder, MovingFirst + plan.FirstGroup),
            });
        }

        _lastBucketCount = bucketCount;

        var instanceTotal = 0;
        for (var g = 0; g < _groupCount; g++)
        {
            ref var group = ref _groups[g];
            if (!group.Merge)
            {
                group.FirstInstance = instanceTotal;
                instanceTotal += group.Count;
            }
        }

        var instances = list.InstanceList;
        CollectionsMarshal.SetCount(instances, instanceTotal);
        var instanceSpan = CollectionsMarshal.AsSpan(instances);
        for (var e = 0; e < _entryCount; e++)
        {
            ref var entry = ref _entries[e];
            ref var group = ref _groups[entry.Group];
            if (group.Merge)
            {
                if (_bucketPlans[entry.Bucket].Rebuild)
                {
                    AppendTransformed(_buckets[entry.Bucket], group.Mesh, group.SubMesh, entry.World);
                }

                continue;
            }

            if (group.Filled == 0)
            {
                items.Add(new DrawItem
                {
                    Kind = DrawKind.Instanced,
                    Mesh = group.AllSmall ? group.Mesh.FarDetail! : group.Mesh,
                    SubMesh = group.SubMesh,
                    Material = group.Material,
                    FirstInstance = group.FirstInstance,
                    InstanceCount = group.Count,
                    SortKey = SortKey(group.Material.IsBlended ? 2 : 0, group.Material.RenderOrder, MovingFirst + entry.Group),
                });
            }

            instanceSpan[group.FirstInstance + group.Filled++] = entry.World;
        }
    }

    private static void AppendTransformed(DynamicGeometry geometry, Mesh mesh, int subMesh, in Matrix4x4 world)
    {
        var positions = mesh.Vertices;
        var normals = mesh.Normals;
        var uv = mesh.UV;
        var colors = mesh.Colors;
        var baseIndex = geometry.VertexCount;
        for (var v = 0; v < positions.Length; v++)
        {
            var n = Vector3.TransformNormal(normals[v], world);
            var length = n.Length();
            n = length > 1e-12f ? n / length : Vector3.UnitY;
            var colour = colors.IsEmpty ? 0xFFFFFFFFu : RenderMath.PackColor(colors[v]);
            geometry.AddVertex(Vector3.Transform(positions[v], world), n, uv[v], colour);
        }

        var triangles = mesh.GetTriangles(subMesh);
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            geometry.AddTriangle(baseIndex + triangles[t], baseIndex + triangles[t + 1], baseIndex + triangles[t + 2]);
        }
    }

    private void EmitShadows(RenderSystem system, DrawList list)
    {
        var shadows = system.Shadows;
        var geometry = _shadowGeometry;
        geometry.Clear();
        var probe = system.ShadowGround;
        for (var i = 0; i < shadows.Count && geometry.CanAdd(4); i++)
        {
            var shadow = shadows[i];
            var position = shadow.Transform.Position;
            var maxHeight = MathF.Max(0.01f, shadow.maxHeight);
            Vector3 ground;
            Vector3 normal;
            if (probe is not null)
            {
                if (!probe.TryFindGround(position, maxHeight, out ground, out normal))
                {
                    continue;
                }
            }
            else
            {
                ground = new Vector3(position.X, 0f, position.Z);
                normal = Vector3.UnitY;
            }

            var height = position.Y - ground.Y;
            if (height < -0.5f || height > maxHeight)
            {
                continue;
            }

            var t = Math.Clamp(height / maxHeight, 0f, 1f);
            var scale = shadow.Transform.LossyScale;
            var radius = shadow.radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)) * (1f - 0.4f * t);
            var alpha = Math.Clamp(shadow.opacity, 0f, 1f) * (1f - t);
            if (radius <= 0f || alpha <= 0f)
            {
                continue;
            }

            normal = Vector3.Normalize(normal);
            var side = Vector3.Cross(normal, Vector3.UnitZ);
            side = side.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(side);
            var along = Vector3.Cross(side, normal);
            var centre = ground + normal * 0.02f;
            side *= radius;
            along *= radius;
            var colour = RenderMath.PackColor(new Vector4(1f, 1f, 1f, alpha));
            geometry.AddQuad(centre - side - along, centre - side + along, centre + side + along, centre + side - along, normal, colour);
        }

        if (geometry.VertexCount > 0)
        {
            list.ItemList.Add(new DrawItem { Kind = DrawKind.Shadows, Material = ShadowMaterial, Geometry = geometry, SortKey = SortKey(1, 0, 0) });
        }
    }

    private void EmitParticles(RenderSystem system, DrawList list)
    {
        var effects = system.Particles;
        var used = 0;
        for (var i = 0; i < effects.Count; i++)
        {
            var effect = effects[i];
            var particles = effect.Alive;
            if (particles.IsEmpty)
            {
                continue;
            }

            if (used == _particleGeometry.Count)
            {
                _particleGeometry.Add(new DynamicGeometry());
            }

            var geometry = _particleGeometry[used++];
            geometry.Clear();
            var settings = effect.Settings;
            var stretched = settings.renderMode == ParticleRenderMode.Stretched;
            var lengthScale = effect.LengthScale;
            var right = list.CameraRight;
            var up = list.CameraUp;
            var toCamera = -list.CameraForward;
            foreach (ref readonly var p in particles)
            {
                if (!geometry.CanAdd(4))
                {
                    break;
                }

                var life = Math.Clamp(p.Age / p.Lifetime, 0f, 1f);
                var size = p.Size * (1f + (settings.endSize - 1f) * life);
                var colour = p.Color;
                colour.W *= 1f + (settings.endAlpha - 1f) * life;
                var packed = RenderMath.PackColor(colour);
                var half = size * 0.5f;
                if (stretched)
                {
                    var speed = p.Velocity.Length();
                    var axis = speed > 1e-5f ? p.Velocity / speed : up;
                    var sideways = Vector3.Cross(axis, toCamera);
                    sideways = sideways.LengthSquared() < 1e-8f ? right : Vector3.Normalize(sideways);
                    sideways *= half;
                    var tail = p.Position - axis * (size * MathF.Max(0.01f, lengthScale));
                    geometry.AddQuad(tail - sideways, p.Position - sideways, p.Position + sideways, tail + sideways, toCamera, packed);
                }
                else
                {
                    var (sin, cos) = MathF.SinCos(p.Rotation);
                    var r = (right * cos + up * sin) * half;
                    var u = (up * cos - right * sin) * half;
                    geometry.AddQuad(p.Position - r - u, p.Position - r + u, p.Position + r + u, p.Position + r - u, toCamera, packed);
                }
            }

            list.ItemList.Add(new DrawItem
            {
                Kind = DrawKind.Particles,
                Material = effect.SharedMaterial,
                Geometry = geometry,
                SortKey = SortKey(3, effect.SharedMaterial.RenderOrder, i),
            });
        }
    }

    private static FrameEnvironment ResolveEnvironment(RenderSystem? system)
    {
        var settings = system?.ActiveSettings;
        var sun = system?.Sun;
        static Vector3 Rgb(Vector4 c) => new(c.X, c.Y, c.Z);
        var env = new FrameEnvironment
        {
            SkyTop = Rgb(settings?.skyTop ?? RenderSettings.DefaultSkyTop),
            SkyHorizon = Rgb(settings?.skyHorizon ?? RenderSettings.DefaultSkyHorizon),
            SkyBottom = Rgb(settings?.skyBottom ?? RenderSettings.DefaultSkyBottom),
            AmbientSky = Rgb(settings?.ambientSky ?? RenderSettings.DefaultAmbientSky),
            AmbientGround = Rgb(settings?.ambientGround ?? RenderSettings.DefaultAmbientGround),
            FogStart = settings?.fogStart ?? 40f,
            FogEnd = settings?.fogEnd ?? 140f,
            SunDirection = sun?.Direction ?? Vector3.Normalize(new Vector3(0.35f, -0.85f, 0.45f)),
            SunColor = sun is null ? new Vector3(1f, 0.97f, 0.92f) : Rgb(sun.color) * sun.intensity,
        };
        if (settings is { fog: false } || !(env.FogEnd > env.FogStart))
        {
            env.FogStart = 1e9f;
            env.FogEnd = 2e9f;
        }

        return env;
    }

    /// <summary>Category (0 opaque, 1 shadows, 2 blended, 3 particles), then render order, then first use.</summary>
    private static long SortKey(int category, int renderOrder, int seen) =>
        ((long)category << 58) | ((long)(Math.Clamp(renderOrder, -32768, 32767) + 32768) << 40) | (uint)seen;

    /// <summary>
    /// Bounding-sphere radius on screen, in pixels, under which a moving mesh with a lighter form is drawn with that
    /// one, when every instance of its draw is that small (so the choice never adds a draw). A primitive sphere is
    /// about 40 % smaller than the bounding sphere of its box: under about 24 pixels in radius, the outline of its
    /// light form stays within a pixel of the full one.
    /// </summary>
    private const float FarDetailPixels = 40f;

    private float _pixelsAtUnitDepth;

    /// <summary>Moving objects sort after the static buffers of the same kind and order.</summary>
    private const int MovingFirst = 1 << 20;

    private const ulong Seed = 14695981039346656037UL;

    private static ulong Mix(ulong hash, ulong value) => (hash ^ value) * 1099511628211UL + (value >> 29);

    private struct Entry
    {
        public Matrix4x4 World;
        public int Group;
        public int Bucket;
        public ulong Stamp;
    }

    private struct BucketPlan
    {
        public Material Material;
        public ulong Stamp;
        public int FirstGroup;
        public int Vertices;
        public bool Rebuild;
        public PreviousPlan Previous;
    }

    private struct PreviousPlan
    {
        public Material? Material;
        public ulong Stamp;

        public static implicit operator PreviousPlan(BucketPlan plan) => new() { Material = plan.Material, Stamp = plan.Stamp };
    }

    private struct Group
    {
        public Mesh Mesh;
        public int SubMesh;
        public Material Material;
        public int Count;
        public int FirstInstance;
        public int Filled;
        public bool Merge;

        /// <summary>Every instance is small on screen, and the mesh has a lighter form to draw them with.</summary>
        public bool AllSmall;
    }

    /// <summary>A view volume test for bounding spheres in the camera's view space.</summary>
    private readonly struct Frustum
    {
        private readonly Matrix4x4 _view;
        private readonly float _tanX;
        private readonly float _tanY;
        private readonly float _slackX;
        private readonly float _slackY;
        private readonly float _near;
        private readonly float _far;

        public Frustum(Matrix4x4 view, float fovDegrees, float aspect, float near, float far)
        {
            _view = view;
            _tanY = MathF.Tan(fovDegrees * MathF.PI / 360f);
            _tanX = _tanY * aspect;
            _slackX = MathF.Sqrt(1f + _tanX * _tanX);
            _slackY = MathF.Sqrt(1f + _tanY * _tanY);
            _near = near;
            _far = far;
        }

        /// <summary>How far in front of the camera a point is, along its view axis.</summary>
        public float Depth(Vector3 point) => -Vector3.Transform(point, _view).Z;

        public bool Sees(Vector3 centre, float radius)
        {
            var p = Vector3.Transform(centre, _view);
            var depth = -p.Z;
            if (depth + radius < _near || depth - radius > _far)
            {
                return false;
            }

            return MathF.Abs(p.X) <= depth * _tanX + radius * _slackX && MathF.Abs(p.Y) <= depth * _tanY + radius * _slackY;
        }
    }
}
