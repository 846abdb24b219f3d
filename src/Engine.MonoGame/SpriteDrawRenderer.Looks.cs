using System.Runtime.CompilerServices;
using Engine.Rendering;
using Engine.Scene;
using NVector2 = System.Numerics.Vector2;
using NVector4 = System.Numerics.Vector4;

namespace Engine.MonoGame;

internal sealed partial class SpriteDrawRenderer
{
    // Thousands of view sprites share a few materials; their properties are read once a frame, not once a sprite.
    private const int LookSlots = 256;
    private readonly Material?[] _lookKeys = new Material?[LookSlots];
    private readonly MaterialLook[] _looks = new MaterialLook[LookSlots];

    private int _lastSlot = -1;

    private void ClearMaterialCache()
    {
        Array.Clear(_lookKeys);
        _lastSlot = -1;
    }

    private ref readonly MaterialLook Look(Material material)
    {
        // Neighbours in the renderer list mostly share their material.
        if (_lastSlot >= 0 && ReferenceEquals(_lookKeys[_lastSlot], material))
            return ref _looks[_lastSlot];
        int slot = RuntimeHelpers.GetHashCode(material) & (LookSlots - 1);
        if (!ReferenceEquals(_lookKeys[slot], material))
        {
            _looks[slot] = new MaterialLook(material);
            _lookKeys[slot] = material;
        }
        _lastSlot = slot;
        return ref _looks[slot];
    }

    /// <summary>
    /// The arena axes of an object's world transform: its position and where its local x and z axes point. For an object
    /// without a parent they are the entries of <see cref="ViewObject.LocalToWorldMatrix"/>, worked out without the
    /// matrix products, whose other terms are zeros and ones.
    /// </summary>
    internal static void Axes(ViewObject owner, out NVector2 center, out NVector2 right, out NVector2 up)
    {
        if (owner.Parent != null)
        {
            var m = owner.LocalToWorldMatrix;
            center = new NVector2(m.M41, m.M43);
            right = new NVector2(m.M11, m.M13);
            up = new NVector2(m.M31, m.M33);
            return;
        }
        var q = owner.LocalRotation;
        var scale = owner.LocalScale;
        var position = owner.LocalPosition;
        float xx = q.X * q.X;
        float yy = q.Y * q.Y;
        float zz = q.Z * q.Z;
        float xz = q.Z * q.X;
        float wy = q.Y * q.W;
        center = new NVector2(position.X, position.Z);
        right = new NVector2(scale.X * (1f - 2f * (yy + zz)), scale.X * (2f * (xz - wy)));
        up = new NVector2(scale.Z * (2f * (xz + wy)), scale.Z * (1f - 2f * (yy + xx)));
    }

    /// <summary>What a material gives the sprites drawn with it, read once per frame.</summary>
    private readonly struct MaterialLook
    {
        public readonly bool Additive;
        public readonly bool ScaledAndOffset;
        public readonly bool Flashes;
        public readonly NVector4 Color;
        public readonly NVector4 ColorProperty;
        public readonly NVector4 Flash;
        public readonly float Alpha;
        public readonly float Light;

        public MaterialLook(Material material)
        {
            Additive = material.Additive;
            ScaledAndOffset = material.HasProperty(TextureScaleOffset.MainTexture);
            Color = material.Color;
            ColorProperty = material.GetVector("_Color", NVector4.One);
            Alpha = material.GetFloat("_Alpha", 1f);
            Light = 1f - Math.Clamp(material.GetFloat("_Black", 0f), 0f, 1f);
            Flash = material.GetVector("_Black", NVector4.Zero);
            Flashes = Flash.X > 0f || Flash.Y > 0f || Flash.Z > 0f;
        }
    }

    /// <summary>The camera's mapping from arena points to screen pixels, fixed for one frame.</summary>
    private readonly struct ScreenMap(Camera camera)
    {
        public readonly float PixelsPerUnit = camera.PixelsPerUnit;
        private readonly NVector2 _center = camera.ViewCenter;
        private readonly float _halfWidth = Screen.Width * 0.5f;
        private readonly float _halfHeight = Screen.Height * 0.5f;

        public NVector2 ToScreen(NVector2 point)
        {
            var offset = (point - _center) * PixelsPerUnit;
            return new NVector2(_halfWidth + offset.X, _halfHeight - offset.Y);
        }
    }
}
