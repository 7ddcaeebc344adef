using System.Numerics;
using Velumbra.Engine.Core;

namespace Velumbra.Engine.UI.Kit;

/// <summary>
/// How a child of a <see cref="Stack"/> or <see cref="Flow"/> asks for room; the container places only children that
/// carry one, so a backdrop or an overlay in a container keeps its own place.
/// </summary>
public sealed class LayoutItem : Component
{
    /// <summary>Natural size in reference units; <see cref="float.NaN"/> along an axis: measured from the content.</summary>
    public Vector2 Size;

    /// <summary>Above zero: a share of the room a stack has left along its axis, in proportion to the others' weights.</summary>
    public float Weight;

    /// <summary>The least length along a stack that a weighted share leaves this child.</summary>
    public float Least;

    /// <summary>The most length along a stack that a weighted share gives this child.</summary>
    public float Most = float.PositiveInfinity;

    /// <summary>Above zero, in a row: width over height; the child is as high as the length the row gives it makes it.</summary>
    public float Aspect;

    /// <summary>Where this child sits across its stack, in place of the stack's own alignment.</summary>
    public Align? Align;
}
