using System.Net;

namespace Velkarn.WebApi;

/// <summary>
/// The few web pages the game links to (store, developer and legal pages), so a link from a game that
/// plays against this server opens a readable page instead of an error. Only the known pages exist.
/// </summary>
public static class SitePages
{
    static readonly Dictionary<string, (string title, string body)> Pages = new(StringComparer.OrdinalIgnoreCase)
    {
        ["store/play"] = ("Velkarn for Android", "Velkarn is played on this server. Ask its host for the Android build."),
        ["store/app"] = ("Velkarn for iOS", "Velkarn is played on this server. Ask its host for the iOS build."),
        ["developer/play"] = ("More games", "Other games from the makers of Velkarn will be listed here."),
        ["developer/app"] = ("More games", "Other games from the makers of Velkarn will be listed here."),
        ["legal/privacy_policy.html"] = ("Privacy policy",
            "This server keeps your player id, name, coins and statistics so that your progress follows you. " +
            "It keeps no contact data and shares nothing with anyone."),
        ["legal/terms_conditions.html"] = ("Terms and conditions",
            "Velkarn is a game for fun. Coins have no money value and cannot be bought or exchanged."),
    };

    public static void Map(WebApplication app)
    {
        foreach (var (path, page) in Pages)
            app.MapGet("/" + path, () => Results.Content(Html(page.title, page.body), "text/html; charset=utf-8"));
    }

    static string Html(string title, string body) =>
        $$"""
        <!doctype html>
        <html lang="en"><head><meta charset="utf-8"><title>{{WebUtility.HtmlEncode(title)}}</title>
        <style>body{background:#0f4d2b;color:#f3ead2;font-family:sans-serif;max-width:40em;margin:4em auto;padding:0 1em}
        h1{color:#f0c85a}</style></head>
        <body><h1>{{WebUtility.HtmlEncode(title)}}</h1><p>{{WebUtility.HtmlEncode(body)}}</p></body></html>
        """;
}
