using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Velumbra.Shared;

namespace Velumbra.Tests.Support;

/// <summary>The editors' side: publishes through the service's endpoint with its secret and returns the notification's id.</summary>
public static class NotificationPublisher
{
    public static async Task<long> PublishAsync(Uri service, string secret, string title, string body)
    {
        using var http = new HttpClient { BaseAddress = service };
        using var request = new HttpRequestMessage(HttpMethod.Post, ServicePaths.PushPublication)
        {
            Content = new StringContent(JsonSerializer.Serialize(new { title, body }), Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", secret);
        using var response = await http.SendAsync(request);
        var answer = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, answer);
        using var json = JsonDocument.Parse(answer);
        return json.RootElement.GetProperty("id").GetInt32();
    }
}
