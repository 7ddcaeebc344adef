namespace Velumbra.Service.Records;

/// <summary>Longest accepted text of each kind of field, in UTF-16 units.</summary>
internal static class TextLimits
{
    public const int Name = 120;
    public const int Identification = 32;
    public const int Email = 254;
    public const int Subject = 200;
    public const int Comment = 6000;
    public const int Date = 64;
}
