/*
 * Serves one constant HTML page at /operator; the rest happens in the browser. The page's show()
 * fetches /v1/operator/ plus a name, with the typed key in a header, and puts the answer in the
 * text area. Its save() sends the edited text back with PUT to the name that show() last kept in
 * current, so a save needs a show before it, and the Save button starts out disabled.
 */
namespace Koseki.Server.Endpoints;

/// <summary>
/// The operator console: one static page whose script calls the operator endpoints with the key
/// the operator types in. The page holds no data and no key of its own.
/// </summary>
public static class ConsolePage
{
    public static void MapConsole(this IEndpointRouteBuilder app) =>
        app.MapGet("/operator", () => Results.Content(Html, "text/html; charset=utf-8"));

    /// <summary>
    /// The title-data read wraps its pairs in data while its PUT takes the bare pairs, so show()
    /// unwraps them to make the text ready to send back; remote-config is bare both ways. Save is
    /// enabled for these two names only, and only after a successful read. The path prefix and
    /// header name are literals here and have to match Routes.Operator and
    /// Routes.OperatorKeyHeader.
    /// </summary>
    private const string Html = """
        <!doctype html>
        <html lang="ja"><head><meta charset="utf-8"><title>Koseki operator</title>
        <style>body{font-family:sans-serif;margin:2em;max-width:60em}textarea{width:100%;height:18em;font-family:monospace}
        pre{background:#f4f4f4;padding:1em;overflow:auto}button{margin:.2em}</style></head>
        <body>
        <h1>Koseki operator console</h1>
        <p><label>Operator key <input id="key" type="password" autocomplete="off"></label></p>
        <p>
          <button onclick="show('title-data')">Title data</button>
          <button onclick="show('remote-config')">Remote config</button>
          <button onclick="show('payouts')">Payouts</button>
          <button onclick="show('sms-outbox')">SMS outbox</button>
        </p>
        <h2 id="what"></h2>
        <textarea id="body" spellcheck="false"></textarea>
        <p><button id="save" onclick="save()" disabled>Save changes (title data / remote config)</button></p>
        <pre id="out"></pre>
        <script>
        let current = '';
        const api = p => '/v1/operator/' + p;
        const headers = () => ({ 'X-Operator-Key': document.getElementById('key').value, 'Content-Type': 'application/json' });
        async function show(p) {
          current = p;
          document.getElementById('what').textContent = p;
          const r = await fetch(api(p), { headers: headers() });
          const j = await r.json();
          const data = p === 'title-data' ? j.data : j;
          document.getElementById('body').value = JSON.stringify(data, null, 2);
          document.getElementById('save').disabled = !(p === 'title-data' || p === 'remote-config') || !r.ok;
          document.getElementById('out').textContent = r.ok ? '' : JSON.stringify(j, null, 2);
        }
        async function save() {
          const r = await fetch(api(current), { method: 'PUT', headers: headers(), body: document.getElementById('body').value });
          document.getElementById('out').textContent = r.ok ? 'saved' : JSON.stringify(await r.json(), null, 2);
        }
        </script>
        </body></html>
        """;
}
