/*
 * Requests the linked pages over HTTP and checks status, media type and heading, then checks that
 * neighbouring addresses give 404.
 */
using System.Net;

namespace Velkarn.WebApi.Tests;

/// <summary>The pages the game's store, developer and legal links open on this server.</summary>
public sealed class SitePagesTests(SqliteApi api) : IClassFixture<SqliteApi>
{
    [Theory]
    [InlineData("store/play", "Velkarn for Android")]
    [InlineData("store/app", "Velkarn for iOS")]
    [InlineData("developer/play", "More games")]
    [InlineData("developer/app", "More games")]
    [InlineData("legal/privacy_policy.html", "Privacy policy")]
    [InlineData("legal/terms_conditions.html", "Terms and conditions")]
    public async Task A_linked_page_is_a_readable_html_page(string path, string title)
    {
        using var response = await api.Http.GetAsync(api.BaseUrl + path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // MediaType leaves out any charset parameter, so only the type itself is fixed here.
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        // The title must stand in the h1 heading exactly, so changing a page's heading means
        // changing its row above.
        Assert.Contains("<h1>" + title + "</h1>", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Both addresses lie next to or beneath real pages, so they show that pages match by whole
    /// path and not by folder or prefix.
    /// </summary>
    [Theory]
    [InlineData("legal/other.html")]
    [InlineData("store/play/extra")]
    public async Task A_page_nobody_links_to_stays_unknown(string path)
    {
        using var response = await api.Http.GetAsync(api.BaseUrl + path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}
