namespace Velumbra.Engine.Core;

/// <summary>A field value that cloning copies with its references to template objects and components remapped.</summary>
public interface ICloneRemappable
{
    object CloneRemapped(Func<object?, object?> remap);
}
