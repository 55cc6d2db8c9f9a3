using System.Numerics;
using System.Runtime.CompilerServices;
using RibbonRoll.Engine.Animation;
using RibbonRoll.Engine.Physics;

namespace RibbonRoll.Engine.Rendering;

/// <summary>
/// The world's static scenery: every renderer that was live when its scene finished loading (objects built by
/// creation hooks included), is not carried by something that moves it (see <see cref="Carried"/>), and has not
/// moved since is drawn from a few merged <see cref="StaticGeometry"/> buffers, one per draw state, instead of
/// being culled, sorted and sent one by one each frame.
/// <para>
/// The rule, checked on every frame that is drawn: a renderer whose world pose or mesh changes leaves for good
/// (it is drawn as a moving object from then on), and so does one that swaps its materials a third time (the
/// first swaps are the own copies components make as they start); one that is switched off leaves its buffer
/// until it is switched on again unchanged. Either rebuilds the buffers it was in, once, in that frame; nothing
/// else does. A scene load starts a new layout. Tinting a material never rebuilds: colours are a per-frame table.
/// </para>
/// Owned by the <see cref="RenderSystem"/>; main thread only. After warm-up a frame allocates nothing.
/// </summary>
internal sealed class StaticBatcher
{
    /// <summary>Material slot swaps a static surface may make before it counts as moving.</summary>
    private const int MaxSlotChanges = 2;

    private readonly List<StaticGeometry> _pool = new();
    private Member[] _members = new Member[64];
    private Slot[] _slots = new Slot[128];
    private (float Key, int Member)[] _order = new (float, int)[64];
    private Vector3[] _centres = new Vector3[64];
    private int _memberCount;
    private int _slotCount;
    private int _batchCount;
    private int _pass;
    private bool _relayout;

    /// <summary>Buffers in use, in the order they were first filled.</summary>
    public ReadOnlySpan<StaticGeometry> Batches => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_pool)[.._batchCount];

    /// <summary>Buffer rebuilds since the world began (a layout counts each of its buffers once).</summary>
    public long Rebuilds { get; private set; }

    /// <summary>Renderers drawn from the buffers in the last frame.</summary>
    public int DrawnMembers { get; private set; }

    /// <summary>The meshes of the scenery's members: a renderer primes their GPU copies, for the ones that turn out to move.</summary>
    public void ForEachMemberMesh<TState>(TState state, Action<TState, Mesh> action)
    {
        for (var m = 0; m < _memberCount; m++)
        {
            if (_members[m].Renderer is { StaticMesh: { } mesh })
            {
                action(state, mesh);
            }
        }
    }

    /// <summary>
    /// Marks every live renderer that nothing carries as static scenery and asks for a new layout at the next
    /// frame drawn.
    /// </summary>
    public void SceneLoaded(RegisteredList<MeshRenderer> renderers)
    {
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            var mesh = renderer.Mesh;
            renderer.StaticCandidate = mesh is not null && !Carried(renderer.Transform);
            renderer.StaticPose = renderer.Transform.Version;
            renderer.StaticMesh = mesh;
            renderer.StaticMeshVersion = mesh?.Version ?? 0;
        }

        _relayout = true;
    }

    /// <summary>
    /// Whether the object or one of its parents has what moves it from the first frame on: a rigid body (bodies
    /// that never move are colliders without one), a clip already playing, or an animator. Such a renderer joining
    /// the scenery would leave it in its first frames, and each leaving lays out a whole buffer again.
    /// A clip player waiting to be played (a door) does not count: until it plays, its object is scenery.
    /// </summary>
    private static bool Carried(Transform transform)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var c = 0; c < components.Count; c++)
            {
                var moves = components[c] switch
                {
                    Rigidbody body => body.IsActiveAndEnabled,
                    ClipPlayer player => player.IsActiveAndEnabled && player.IsPlaying,
                    Animator animator => animator.IsActiveAndEnabled,
                    _ => false,
                };
                if (moves)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Starts a frame's pass over the live renderers.</summary>
    public void BeginPass()
    {
        _pass++;
        DrawnMembers = 0;
        if (!_relayout)
        {
            return;
        }

        _relayout = false;
        for (var m = 0; m < _memberCount; m++)
        {
            if (_members[m].Renderer is { } renderer)
            {
                renderer.StaticMember = -1;
            }

            _members[m] = default;
        }

        Array.Clear(_slots, 0, _slotCount);
        _memberCount = 0;
        _slotCount = 0;
        for (var b = 0; b < _batchCount; b++)
        {
            _pool[b].Reset();
        }

        _batchCount = 0;
    }

    /// <summary>
    /// True when <paramref name="renderer"/> (live this frame, drawing <paramref name="mesh"/>) is drawn from a
    /// static buffer, so the caller leaves it out of the moving objects.
    /// </summary>
    public bool Claim(MeshRenderer renderer, Mesh mesh)
    {
        if (!renderer.StaticCandidate)
        {
            return false;
        }

        var index = renderer.StaticMember;
        if (index >= 0)
        {
            ref var member = ref _members[index];
            if (Unchanged(renderer, mesh) && !SameSlots(renderer, member) && member.SlotChanges < MaxSlotChanges)
            {
                // Components make their own material copies in their first frames: the surface stays scenery.
                member.SlotChanges++;
                if (member.Present)
                {
                    MarkDirty(member);
                }

                ReleaseSlots(member, mesh);
                AssignSlots(renderer, mesh, ref member);
                MarkDirty(member);
            }

            if (Unchanged(renderer, mesh) && SameSlots(renderer, member))
            {
                member.Seen = _pass;
                if (!member.Present)
                {
                    member.Present = true;
                    MarkDirty(member);
                }

                DrawnMembers++;
                return true;
            }

            Leave(renderer, ref member);
            return false;
        }

        if (!Unchanged(renderer, mesh) || !Join(renderer, mesh))
        {
            renderer.StaticCandidate = false;
            return false;
        }

        DrawnMembers++;
        return true;
    }

    /// <summary>Ends the pass: members not met are switched off; every buffer that changed is rebuilt.</summary>
    public void EndPass()
    {
        for (var m = 0; m < _memberCount; m++)
        {
            ref var member = ref _members[m];
            if (member.Present && member.Seen != _pass)
            {
                member.Present = false;
                MarkDirty(member);
            }
        }

        for (var b = 0; b < _batchCount; b++)
        {
            var batch = _pool[b];
            if (batch.StateDrifted())
            {
                // A material of the buffer was given another shader or sides: lay everything out again next frame.
                _relayout = true;
            }

            batch.RefreshTable();
            if (batch.Dirty)
            {
                Rebuild(b);
            }
        }
    }

    private static bool Unchanged(MeshRenderer renderer, Mesh mesh) =>
        renderer.Transform.Version == renderer.StaticPose && ReferenceEquals(mesh, renderer.StaticMesh) &&
        mesh.Version == renderer.StaticMeshVersion;

    private bool SameSlots(MeshRenderer renderer, in Member member)
    {
        var slots = renderer.SlotSpan;
        if (slots.Length != member.SlotCount)
        {
            return false;
        }

        for (var s = 0; s < slots.Length; s++)
        {
            if (!ReferenceEquals(slots[s], _slots[member.FirstSlot + s].Material))
            {
                return false;
            }
        }

        return true;
    }

    private void Leave(MeshRenderer renderer, ref Member member)
    {
        renderer.StaticCandidate = false;
        renderer.StaticMember = -1;
        if (member.Present)
        {
            MarkDirty(member);
        }

        member.Present = false;
        member.Renderer = null;
    }

    private bool Join(MeshRenderer renderer, Mesh mesh)
    {
        if (VerticesOf(mesh) > StaticGeometry.MaxVertices || mesh.SubMeshCount == 0)
        {
            return false;
        }

        if (_memberCount == _members.Length)
        {
            Array.Resize(ref _members, _memberCount * 2);
        }

        var member = new Member { Renderer = renderer, Present = true, Seen = _pass };
        AssignSlots(renderer, mesh, ref member);
        renderer.StaticMember = _memberCount;
        _members[_memberCount++] = member;
        return true;
    }

    /// <summary>Gives back the room the member's slots took in their buffers, before they are placed again.</summary>
    private void ReleaseSlots(in Member member, Mesh mesh)
    {
        for (var s = 0; s < member.SlotCount; s++)
        {
            var batch = _slots[member.FirstSlot + s].Batch;
            if (batch >= 0)
            {
                _pool[batch].Vertices -= VerticesOf(mesh);
            }
        }
    }

    /// <summary>Gives each of the renderer's slots its place in a buffer (the old places, if any, are dropped).</summary>
    private void AssignSlots(MeshRenderer renderer, Mesh mesh, ref Member member)
    {
        var slots = renderer.SlotSpan;
        if (_slotCount + slots.Length > _slots.Length)
        {
            Array.Resize(ref _slots, Math.Max(_slotCount + slots.Length, _slots.Length * 2));
        }

        var first = _slotCount;
        for (var s = 0; s < slots.Length; s++)
        {
            var material = slots[s];
            var sub = Math.Min(s, mesh.SubMeshCount - 1);
            var batch = -1;
            var table = 0;
            if (material is not null && !mesh.GetTriangles(sub).IsEmpty)
            {
                batch = BatchFor(material, VerticesOf(mesh));
                var geometry = _pool[batch];
                table = geometry.TableIndex(material);
                geometry.Vertices += VerticesOf(mesh);
                geometry.Dirty = true;
            }

            _slots[first + s] = new Slot { Material = material, Batch = batch, Table = table, SubMesh = sub };
        }

        _slotCount += slots.Length;
        member.FirstSlot = first;
        member.SlotCount = slots.Length;
    }

    private int BatchFor(Material material, int vertices)
    {
        for (var b = 0; b < _batchCount; b++)
        {
            var batch = _pool[b];
            if (batch.SharesState(material) && batch.HasRoomFor(material, vertices))
            {
                return b;
            }
        }

        if (_batchCount == _pool.Count)
        {
            _pool.Add(new StaticGeometry());
        }

        var fresh = _pool[_batchCount];
        fresh.Reset();
        return _batchCount++;
    }

    private void MarkDirty(in Member member)
    {
        for (var s = 0; s < member.SlotCount; s++)
        {
            var batch = _slots[member.FirstSlot + s].Batch;
            if (batch >= 0)
            {
                _pool[batch].Dirty = true;
            }
        }
    }

    // Compiled optimised from its first call: unoptimised it took 6 ms to lay out a 57,000-vertex buffer again
    // when the first frame's moving objects left it, against under 1 ms.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Rebuild(int b)
    {
        var batch = _pool[b];
        batch.Dirty = false;
        batch.Clear();
        Rebuilds++;

        // Laid out along the axis the surfaces spread over most (a track's length), in increasing order: a frame
        // then draws the run its view reaches, and opaque surfaces meet a camera looking that way near ones first,
        // which lets the depth test skip the shading of what they hide. Ties keep the order of the scene.
        var count = 0;
        var low = new Vector3(float.MaxValue);
        var high = new Vector3(float.MinValue);
        for (var m = 0; m < _memberCount; m++)
        {
            ref var member = ref _members[m];
            if (!member.Present || member.Renderer is not { } renderer || !HasSlotIn(member, b))
            {
                continue;
            }

            renderer.TryGetBoundingSphere(out var centre, out _);
            if (count == _order.Length)
            {
                Array.Resize(ref _order, count * 2);
                Array.Resize(ref _centres, count * 2);
            }

            _centres[count] = centre;
            _order[count++] = (0f, m);
            low = Vector3.Min(low, centre);
            high = Vector3.Max(high, centre);
        }

        var spread = high - low;
        var axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        batch.Axis = axis;
        for (var i = 0; i < count; i++)
        {
            var centre = _centres[i];
            _order[i].Key = axis == 0 ? centre.X : axis == 1 ? centre.Y : centre.Z;
        }

        Array.Sort(_order, 0, count);
        for (var i = 0; i < count; i++)
        {
            ref var member = ref _members[_order[i].Member];
            var renderer = member.Renderer!;
            var mesh = renderer.StaticMesh!;
            var world = renderer.Transform.LocalToWorldMatrix;
            var normalMatrix = NormalMatrix(world);
            for (var s = 0; s < member.SlotCount; s++)
            {
                ref var slot = ref _slots[member.FirstSlot + s];
                if (slot.Batch != b)
                {
                    continue;
                }

                if (mesh.FarDetail is { } far)
                {
                    batch.Append(mesh, slot.SubMesh, world, normalMatrix, slot.Table, detail: 1);
                    batch.Append(far, slot.SubMesh, world, normalMatrix, slot.Table, detail: 2);
                }
                else
                {
                    batch.Append(mesh, slot.SubMesh, world, normalMatrix, slot.Table);
                }
            }
        }
    }

    /// <summary>What a mesh takes in a buffer: its far form goes in beside it.</summary>
    private static int VerticesOf(Mesh mesh) => mesh.VertexCount + (mesh.FarDetail?.VertexCount ?? 0);

    private bool HasSlotIn(in Member member, int b)
    {
        for (var s = 0; s < member.SlotCount; s++)
        {
            if (_slots[member.FirstSlot + s].Batch == b)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The inverse transpose of the world matrix's rotation and scale, which keeps normals upright under uneven scales.</summary>
    private static Matrix4x4 NormalMatrix(in Matrix4x4 world)
    {
        var linear = world with { M41 = 0f, M42 = 0f, M43 = 0f };
        return Matrix4x4.Invert(linear, out var inverse) ? Matrix4x4.Transpose(inverse) : linear;
    }

    private struct Member
    {
        public MeshRenderer? Renderer;
        public int FirstSlot;
        public int SlotCount;
        public bool Present;
        public int Seen;
        public int SlotChanges;
    }

    private struct Slot
    {
        public Material? Material;
        public int Batch;
        public int Table;
        public int SubMesh;
    }
}
