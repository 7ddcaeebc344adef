using System.Numerics;
using Velumbra.Engine.UI.Drawing;

namespace Velumbra.Engine.UI.Layout;

/// <summary>Where an object lies in window pixels, and how many window pixels one reference unit is inside it.</summary>
public readonly record struct Placement(RectF Rect, Vector2 Unit);
