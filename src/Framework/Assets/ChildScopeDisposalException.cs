namespace Framework.Assets;

/// <summary>The failures of child scopes, raised together by their parent's disposal in the children's order.</summary>
public sealed class ChildScopeDisposalException : AggregateException
{
    private readonly string _message;

    public ChildScopeDisposalException(string message, IEnumerable<Exception> innerExceptions)
        : base(message, innerExceptions) => _message = message;

    // The message stays the text given; the children's errors are in InnerExceptions and in ToString.
    public override string Message => _message;
}
