namespace Velumbra.Engine.Services;

/// <summary>Thrown when a text cannot be read as a flat record: not a JSON object, or a value of the wrong kind.</summary>
public sealed class JsonRecordException : Exception
{
    public JsonRecordException(string message)
        : base(message)
    {
    }

    public JsonRecordException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
