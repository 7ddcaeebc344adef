/*
 * Checks the plain GET pages of the service: the login switch, the probe and the two linked
 * Spanish pages. Each test starts its own service and makes one request, so the cases share no
 * state.
 */
using System.Net;
using Velumbra.Service.Tests.Support;

namespace Velumbra.Service.Tests;

public class SwitchTests
{
    [Theory]
    [InlineData(true, "1")]
    [InlineData(false, "0")]
    public async Task Switch_page_body_is_exactly_one_character(bool requireLogin, string expected)
    {
        await using var service = await TestService.StartAsync(o => o.RequireLogin = requireLogin);

        using var response = await service.Http.GetAsync(Paths.Switch);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Comparing bytes instead of text also catches a byte order mark or a trailing line break,
        // which a decoded string could hide.
        Assert.Equal(System.Text.Encoding.ASCII.GetBytes(expected), await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Probe_answers_no_content()
    {
        await using var service = await TestService.StartAsync();

        using var response = await service.Http.GetAsync("/probe");

        Assert.Equal(HttpStatusCode.NoContent, response.StatusCode);
    }

    [Theory]
    [InlineData("/aviso-de-privacidad", "Aviso de privacidad")]
    [InlineData("/editores", "Los editores")]
    public async Task The_linked_pages_are_spanish_pages(string path, string title)
    {
        await using var service = await TestService.StartAsync();

        using var response = await service.Http.GetAsync(path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // MediaType leaves out parameters such as the charset, so only the type itself is checked.
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains(title, await response.Content.ReadAsStringAsync());
    }
}
