namespace Velumbra.Engine.UI.Drawing;

/// <summary>Keeps the last layout of one text so an unchanged text is not measured again every frame.</summary>
internal sealed class TextLayoutCache
{
    private readonly List<TextLine> _lines = [];
    private string? _content;
    private float _size, _width, _height;
    private bool _wrap, _ellipsis;
    private ITextMeasure? _measure;

    public IReadOnlyList<TextLine> Get(string content, float size, float width, float height, bool wrap, bool ellipsis, ITextMeasure measure)
    {
        if (!ReferenceEquals(content, _content) || size != _size || width != _width || height != _height || wrap != _wrap || ellipsis != _ellipsis || measure != _measure)
        {
            TextLayout.Lay(content, size, width, height, wrap, ellipsis, measure, _lines);
            (_content, _size, _width, _height, _wrap, _ellipsis, _measure) = (content, size, width, height, wrap, ellipsis, measure);
        }

        return _lines;
    }
}
