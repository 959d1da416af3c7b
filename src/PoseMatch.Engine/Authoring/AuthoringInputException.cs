namespace PoseMatch.Engine.Authoring;

/// <summary>
/// Text typed into the inspector could not be used: it does not read as the value's type, is out of range, or
/// names something that does not exist. Nothing was changed.
/// </summary>
public sealed class AuthoringInputException : ArgumentException
{
    public AuthoringInputException(string message)
        : base(message)
    {
    }

    public AuthoringInputException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public AuthoringInputException()
    {
    }
}
