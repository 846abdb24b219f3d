namespace Engine.Network;

/// <summary>An address that content is not fetched from; asking again cannot change that.</summary>
public sealed class RefusedAddressException : InvalidOperationException
{
    public RefusedAddressException(string message)
        : base(message)
    {
    }

    public RefusedAddressException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}
