using System.Reflection;

namespace Koseki.Server.Endpoints;

/// <summary>
/// The operator console: a static page, its style sheet and its script, built into the server.
/// The script calls the operator endpoints with the key the operator types in; the page holds
/// no data and no key of its own, and runs no inline script.
/// </summary>
public static class ConsolePage
{
    public const string Path = "/operator";

    private static readonly (string Name, string Type)[] Assets =
    [
        ("console.html", "text/html; charset=utf-8"),
        ("console.css", "text/css; charset=utf-8"),
        ("console.js", "text/javascript; charset=utf-8"),
        ("koseki.ttf", "font/ttf"),
    ];

    public static void MapConsole(this IEndpointRouteBuilder app)
    {
        var files = Assets.ToDictionary(a => a.Name, a => (Bytes: Load(a.Name), a.Type));
        app.MapGet(Path, (HttpContext http) => Serve(http, files["console.html"]));
        app.MapGet(Path + "/{file}", (string file, HttpContext http) =>
            file != "console.html" && files.TryGetValue(file, out var f) ? Serve(http, f) : Results.NotFound());
    }

    private static IResult Serve(HttpContext http, (byte[] Bytes, string Type) f)
    {
        var h = http.Response.Headers;
        h.ContentSecurityPolicy = "default-src 'none'; script-src 'self'; style-src 'self'; connect-src 'self'; img-src 'self' data: blob:; font-src 'self'; frame-ancestors 'none'; form-action 'none'";
        h.XContentTypeOptions = "nosniff";
        h["Referrer-Policy"] = "no-referrer";
        h.CacheControl = f.Type.StartsWith("font/", StringComparison.Ordinal) ? "public, max-age=86400" : "no-cache";
        return Results.Bytes(f.Bytes, f.Type);
    }

    private static byte[] Load(string name)
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("Koseki.Server.Console." + name)
                      ?? throw new InvalidOperationException($"The console asset {name} is not built into the server.");
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }
}
