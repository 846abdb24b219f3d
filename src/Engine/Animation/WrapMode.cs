/*
 * Tells ClipAnimation whether a clip reaching its end stops or wraps.
 */
namespace Engine.Animation;

public enum WrapMode
{
    Once = 0,
    Loop = 1,
}
