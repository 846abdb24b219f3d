using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Engine.Scene;

/// <remarks>
/// Positions are three-dimensional; the arena lies in the x-z plane, so an arena point (x, y) is the engine
/// position (x, 0, y). World values are composed on each read by walking the parents, so they are always current
/// and cost one matrix product per ancestor.
/// </remarks>
public partial class ViewObject
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>Position relative to the parent; the world position for a top-level object.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set => _localRotation = value;
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>Scale, then rotation, then translation, for row vectors as <see cref="Vector3.Transform(Vector3, Matrix4x4)"/> takes them.</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>Maps points of this object's space into world space, through every ancestor.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            var matrix = LocalMatrix;
            for (var ancestor = Parent; ancestor != null; ancestor = ancestor.Parent)
                matrix *= ancestor.LocalMatrix;
            return matrix;
        }
    }

    /// <summary>
    /// The world position. Setting it under a parent changes <see cref="LocalPosition"/>; it throws when an ancestor's
    /// scale is zero on an axis, because no local position reaches the point then.
    /// </summary>
    public Vector3 Position
    {
        get => Parent == null ? LocalPosition : Vector3.Transform(LocalPosition, Parent.LocalToWorldMatrix);
        set
        {
            if (Parent == null)
            {
                LocalPosition = value;
                return;
            }
            if (!Matrix4x4.Invert(Parent.LocalToWorldMatrix, out var worldToParent))
                throw new InvalidOperationException(
                    $"{Name} cannot be moved to world position {value}: an ancestor of {Parent.Name} has a zero scale; set LocalPosition instead.");
            LocalPosition = Vector3.Transform(value, worldToParent);
        }
    }

    /// <summary>The world rotation: the local rotation followed by each ancestor's, innermost first.</summary>
    public Quaternion Rotation
    {
        get
        {
            var rotation = LocalRotation;
            for (var ancestor = Parent; ancestor != null; ancestor = ancestor.Parent)
                rotation = Quaternion.Concatenate(rotation, ancestor.LocalRotation);
            return rotation;
        }
        set => LocalRotation = Parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    /// <summary>
    /// Asks the processor to start loading the memory that placing the object touches (its destroyed flag and local
    /// transform), so a loop over many scattered objects can ask a few objects ahead and find them in the cache. Only a
    /// hint: it changes nothing, and does nothing on processors without a prefetch instruction.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public unsafe void PrefetchPlacement()
    {
        if (!Sse.IsSupported)
            return;
        // As the runtime lays the fields out, the flag comes first and the scale's z last, 72 bytes on: two cache lines
        // at most. Another layout, or the collector moving the object meanwhile, only makes the hint miss.
        Sse.Prefetch0(Unsafe.AsPointer(ref Unsafe.AsRef(in DestroyedFlag)));
        Sse.Prefetch0(Unsafe.AsPointer(ref _localScale.Z));
    }

    /// <summary>The world position of a point given in this object's space.</summary>
    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorldMatrix);

    private void CopyLocalTransform(ViewObject source)
    {
        LocalPosition = source.LocalPosition;
        LocalRotation = source.LocalRotation;
        LocalScale = source.LocalScale;
    }
}
