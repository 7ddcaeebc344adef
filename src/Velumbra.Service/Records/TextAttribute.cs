namespace Velumbra.Service.Records;

/// <summary>Bounds a text field of a wire record; an answer longer than this is refused before anything is stored.</summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class TextAttribute(int maxLength) : Attribute
{
    public int MaxLength { get; } = maxLength;

    /// <summary>
    /// An e-mail: invisible formatting characters (zero-width space and joiner, soft hyphen…) are refused, so one
    /// address cannot be written several ways that look the same.
    /// </summary>
    public bool Email { get; init; }
}
