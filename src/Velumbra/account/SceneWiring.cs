using System.Reflection;
using Velumbra.Engine.Core;

namespace Velumbra.Account;

/// <summary>Fails early, naming the fields, when a scene layout left a component's widget references unwired.</summary>
internal static class SceneWiring
{
    public static void Require(Component component, params string[] setByComponent)
    {
        var missing = component.GetType()
            .GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !f.FieldType.IsValueType && !setByComponent.Contains(f.Name) && f.GetValue(component) is null)
            .Select(f => f.Name)
            .ToArray();
        if (missing.Length > 0)
            throw new InvalidOperationException($"{component} has unwired fields: {string.Join(", ", missing)}. Wire them in the scene layout.");
    }
}
