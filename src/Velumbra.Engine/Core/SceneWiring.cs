using System.Reflection;

namespace Velumbra.Engine.Core;

/// <summary>
/// The convention for fields a scene layout wires: one the layout must wire is declared non-null (<c>= null!</c>)
/// and the component calls <see cref="Require"/> in <see cref="Component.Created"/>; one it may leave out is declared
/// nullable and checked where it is used.
/// </summary>
public static class SceneWiring
{
    /// <summary>Fails early, naming them, when public non-null reference fields of the component are still null.</summary>
    public static void Require(Component component)
    {
        var nullability = new NullabilityInfoContext();
        var missing = component.GetType()
            .GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !f.FieldType.IsValueType && nullability.Create(f).WriteState != NullabilityState.Nullable && f.GetValue(component) is null)
            .Select(f => f.Name)
            .ToArray();
        if (missing.Length > 0)
            throw new InvalidOperationException($"{component} has unwired fields: {string.Join(", ", missing)}. Wire them in the scene layout.");
    }
}
