using Velumbra.Engine.Core;

namespace Velumbra.Engine.UI.Kit;

public static partial class LayoutKit
{
    /// <summary>A stack of children top to bottom; place them with <see cref="Place.Sized"/>, <see cref="Place.Grow"/> or <see cref="Place.Auto"/>.</summary>
    public static Stack Column(SceneObject parent, string name, Place place, float gap = 0, Edges padding = default, Align align = Align.Stretch) =>
        Stacked(parent, name, place, row: false, gap, padding, align);

    /// <summary>A stack of children left to right.</summary>
    public static Stack Row(SceneObject parent, string name, Place place, float gap = 0, Edges padding = default, Align align = Align.Stretch) =>
        Stacked(parent, name, place, row: true, gap, padding, align);

    /// <summary>Children left to right, wrapped onto new lines; with <paramref name="columnWidth"/>, cards of one width.</summary>
    public static Flow Wrap(SceneObject parent, string name, Place place, float gap, float columnWidth = 0, float widestColumn = float.PositiveInfinity)
    {
        var flow = Node(parent, name, place).AddComponent<Flow>();
        flow.Gap = gap;
        flow.LineGap = gap;
        flow.ColumnWidth = columnWidth;
        flow.WidestColumn = widestColumn;
        return flow;
    }

    private static Stack Stacked(SceneObject parent, string name, Place place, bool row, float gap, Edges padding, Align align)
    {
        var stack = Node(parent, name, place).AddComponent<Stack>();
        stack.Row = row;
        stack.Gap = gap;
        stack.Padding = padding;
        stack.Align = align;
        return stack;
    }
}
