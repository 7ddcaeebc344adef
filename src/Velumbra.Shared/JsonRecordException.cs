namespace Velumbra.Shared;

/// <summary>Thrown when a text cannot be read as a flat record: not a JSON object, or a value of the wrong kind.</summary>
public sealed class JsonRecordException : Exception
{
    public JsonRecordException(string message)
        : base(message)
    {
    }

    public JsonRecordException(string message, string field, bool invalidText = false)
        : base(message)
    {
        Field = field;
        InvalidText = invalidText;
    }

    public JsonRecordException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>The key whose value is of the wrong kind, or null when the text as a whole is at fault.</summary>
    public string? Field { get; }

    /// <summary>True when the key's value is a string that is not valid Unicode.</summary>
    public bool InvalidText { get; }
}
