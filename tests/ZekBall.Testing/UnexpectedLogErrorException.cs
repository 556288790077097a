namespace ZekBall.Testing;

/// <summary>Thrown when a test's host logged an error it did not declare, or missed one it did.</summary>
public sealed class UnexpectedLogErrorException : Exception
{
    public UnexpectedLogErrorException()
    {
    }

    public UnexpectedLogErrorException(string message)
        : base(message)
    {
    }

    public UnexpectedLogErrorException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
