namespace Velumbra.Service.Publishing;

/// <summary>What a publisher gives for one episode. Cover and date are optional.</summary>
internal sealed record NewEpisode(
    string Mp3, string Thumbnail, string? Cover, string Title, string Guest, string Description, string Summary, string? Date);
