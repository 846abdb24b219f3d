using Engine.Diagnostics;

namespace Engine.Scene;

/// <summary>
/// Messages to an object found by name, as the platform side sends them: a method name and one text. Objects take
/// part once registered; the message goes to the first <see cref="IMessageReceiver"/> component of the first live
/// registered object of that name. A message nobody takes is logged as an error and dropped. Main thread only.
/// </summary>
public static class SceneMessages
{
    private static readonly List<ViewObject> Registered = new();

    /// <summary>Makes the object reachable by its name until the handle is disposed or the object destroyed.</summary>
    public static IDisposable Register(ViewObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Registered.Add(target);
        return new Registration(target);
    }

    public static ViewObject? Find(string name)
    {
        Registered.RemoveAll(static o => o.IsDestroyed);
        foreach (var candidate in Registered)
        {
            if (candidate.Name == name)
                return candidate;
        }
        return null;
    }

    /// <summary>True when a receiver took the message.</summary>
    public static bool Send(string objectName, string method, string? argument)
    {
        var target = Find(objectName);
        if (target == null)
        {
            EngineLog.LogError($"SendMessage {method}: no object named {objectName} takes messages; the message is dropped.");
            return false;
        }
        if (target.GetComponent<IMessageReceiver>() is { } receiver && receiver.ReceiveMessage(method, argument))
            return true;
        EngineLog.LogError($"SendMessage {method} has no receiver on {objectName}; the message is dropped.");
        return false;
    }

    private sealed class Registration(ViewObject target) : IDisposable
    {
        public void Dispose() => Registered.Remove(target);
    }
}
