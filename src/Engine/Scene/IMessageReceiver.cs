namespace Engine.Scene;

/// <summary>A component that takes named messages sent to its object; it decides which names it answers.</summary>
public interface IMessageReceiver
{
    /// <summary>Handles the message when the name is one it knows; false for any other name.</summary>
    bool ReceiveMessage(string method, string? argument);
}
