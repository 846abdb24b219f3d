using System.Numerics;
using Entities;

namespace Combat.Presentation;

/// <summary>
/// One frame of a sprite sheet as fractions of its texture: (frame width, frame height, frame x, frame y) each divided
/// by the texture's width or height. A holder entity keeps one element per frame, in frame order.
/// </summary>
public struct UvBuffer : IBufferElement
{
    public Vector4 uv;

    public static implicit operator Vector4(UvBuffer element) => element.uv;

    public static implicit operator UvBuffer(Vector4 uv) => new() { uv = uv };
}
