namespace Velumbra.Engine.UI.Kit;

/// <summary>Room kept inside a container's edges, in reference units.</summary>
public readonly record struct Edges(float Left, float Top, float Right, float Bottom)
{
    public static Edges All(float space) => new(space, space, space, space);

    public static Edges Sides(float horizontal, float vertical) => new(horizontal, vertical, horizontal, vertical);

    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}

/// <summary>Where a child sits across a stack: at the start, centred, at the end, or stretched over the whole extent.</summary>
public enum Align
{
    Stretch,
    Start,
    Centre,
    End,
}

/// <summary>Where the children of a stack sit along it when none takes the room left by weight.</summary>
public enum Justify
{
    Start,
    Centre,
    End,
    /// <summary>The first at the start, the last at the end, the room left shared between them.</summary>
    Between,
}
