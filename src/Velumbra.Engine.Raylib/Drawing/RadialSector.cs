using System.Numerics;

namespace Velumbra.Engine.Raylib.Drawing;

/// <summary>
/// The outline of a radial fill: a clockwise sector from the top, swept to the rectangle's edge (not to an inscribed
/// circle), so a full fill covers the whole picture. Points are in the unit square, (0, 0) top-left, centre (0.5, 0.5).
/// </summary>
internal static class RadialSector
{
    // The corners at 45°, 135°, 225° and 315° clockwise from the top: the sector's outline bends only there.
    private static readonly (float Angle, Vector2 Point)[] Corners =
    [
        (MathF.PI / 4, new Vector2(1, 0)),
        (3 * MathF.PI / 4, new Vector2(1, 1)),
        (5 * MathF.PI / 4, new Vector2(0, 1)),
        (7 * MathF.PI / 4, new Vector2(0, 0)),
    ];

    /// <summary>Writes the rim points from the top clockwise to <paramref name="amount"/> of a turn; returns how many (2 to 6).</summary>
    public static int Rim(float amount, Span<Vector2> points)
    {
        var end = Math.Clamp(amount, 0, 1) * 2 * MathF.PI;
        var n = 0;
        points[n++] = new Vector2(0.5f, 0);
        foreach (var (angle, point) in Corners)
            if (angle < end)
                points[n++] = point;
        points[n++] = OnEdge(end);
        return n;
    }

    private static Vector2 OnEdge(float angle)
    {
        var dx = MathF.Sin(angle);
        var dy = -MathF.Cos(angle);
        var reach = 0.5f / Math.Max(Math.Abs(dx), Math.Abs(dy));
        return new Vector2(0.5f + dx * reach, 0.5f + dy * reach);
    }
}
