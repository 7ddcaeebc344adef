using System.Runtime.CompilerServices;
using Velumbra.Engine.Core;
using Velumbra.Engine.UI.Drawing;
using Velumbra.Engine.UI.Widgets;
using Velumbra.Player;

namespace Velumbra.Catalogue;

/// <summary>
/// The listening marks of the rows the episode screen built ("Escuchado", "En curso · quedan N min", "Nuevo"), and
/// which of them plays (its playing mark shown and its title in <see cref="tituloActivo"/>). Only the rows of an
/// episode whose record or state changed are touched, so a long list costs nothing per frame.
/// </summary>
public sealed class ListeningRows : Component
{
    public Reproducir? reproductor;
    public Color tituloActivo = Color.Black;

    private readonly Dictionary<string, List<Row>> _rows = new(StringComparer.Ordinal);
    // A title's own colour, taken the first time it is seen: the principal section keeps its title across builds,
    // and a build while its episode plays finds it in the accent.
    private readonly ConditionalWeakTable<Text, StrongBox<Color>> _ownColour = [];
    private string? _marcado;

    private ListeningState? Escucha => Runtime.HasFeature<ListeningState>() ? Runtime.Feature<ListeningState>() : null;

    /// <summary>Forgets every row: the screen is about to build them again.</summary>
    public void Clear() => _rows.Clear();

    /// <summary>A row (or section) of the episode <paramref name="audioNombre"/>; any part may be missing.</summary>
    public void Add(string audioNombre, int idPodcast, Text? mark, Text? title, SceneObject? playing)
    {
        var colour = title is null ? Color.Black : _ownColour.GetValue(title, t => new StrongBox<Color>(t.Color)).Value;
        var row = new Row(idPodcast, mark, title, colour, playing);
        if (!_rows.TryGetValue(audioNombre, out var list))
            _rows[audioNombre] = list = [];
        list.Add(row);
        Show(audioNombre, row);
    }

    /// <summary>Forgets the row of <paramref name="audioNombre"/> whose title is <paramref name="title"/>: the list let its widgets go.</summary>
    public void Forget(string audioNombre, Text title)
    {
        if (_rows.TryGetValue(audioNombre, out var list) && list.RemoveAll(r => r.Title == title) > 0 && list.Count == 0)
            _rows.Remove(audioNombre);
    }

    /// <summary>The text of each mark shown for <paramref name="audioNombre"/>, for tests and the tree.</summary>
    public IEnumerable<string> MarksOf(string audioNombre) =>
        _rows.TryGetValue(audioNombre, out var list) ? list.Select(r => r.Mark?.Content ?? "") : [];

    protected override void FirstRun()
    {
        if (Escucha is { } escucha)
            escucha.Changed += Refresh;
        if (reproductor != null)
            reproductor.StateChanged += PlayerChanged;
    }

    protected override void Gone()
    {
        if (Escucha is { } escucha)
            escucha.Changed -= Refresh;
        if (reproductor != null)
            reproductor.StateChanged -= PlayerChanged;
    }

    private string? Playing => reproductor is { State: not PlaybackState.Stopped, CurrentEpisode: { } e } ? e : null;

    private void Refresh(string? audioNombre)
    {
        if (audioNombre is null)
        {
            foreach (var (name, list) in _rows)
                list.ForEach(r => Show(name, r));
        }
        else if (_rows.TryGetValue(audioNombre, out var list))
            list.ForEach(r => Show(audioNombre, r));
    }

    private void PlayerChanged()
    {
        var now = Playing;
        if (now == _marcado)
            return;
        var before = _marcado;
        _marcado = now;
        if (before != null)
            Refresh(before);
        if (now != null)
            Refresh(now);
    }

    private void Show(string audioNombre, Row row)
    {
        if (row.Mark is { Owner.IsDestroyed: false } mark)
            mark.Content = Escucha?.MarkOf(audioNombre, row.Id).Text ?? "";
        var playing = audioNombre == Playing;
        if (row.Title is { Owner.IsDestroyed: false } title)
            title.Color = playing ? tituloActivo : row.TitleColor;
        if (row.Playing is { IsDestroyed: false } o)
            o.SetActive(playing);
    }

    private sealed record Row(int Id, Text? Mark, Text? Title, Color TitleColor, SceneObject? Playing);
}
