/*
 * Builds the statistics page as one HTML string from counts and reports the caller has already
 * queried, so it touches neither the store nor the response. Render appends the fixed head, the
 * totals, a table of event names and a table of reports, keeping the order in which both lists
 * arrive. Stored text must pass through E before it is appended, while numbers go in directly.
 */
using System.Net;
using System.Text;

namespace Quml.DevServer;

/// <summary>The statistics summary as a small HTML page for a person; every stored text is HTML-encoded.</summary>
static class StatsPage
{
    public static string Render(long total, long errors, IReadOnlyList<KeyValuePair<string, long>> events, IReadOnlyList<StoredReport> recent)
    {
        var sb = new StringBuilder();
        // The blank last line of the literal gives the text a newline after the heading. The
        // refresh tag makes the browser reload the page every 5 seconds.
        sb.Append("""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><meta http-equiv="refresh" content="5">
            <title>Quml dev server: statistics</title>
            <style>
            body{font-family:sans-serif;margin:1.5em}table{border-collapse:collapse;margin-bottom:1.5em}
            td,th{border:1px solid #bbb;padding:.25em .6em;text-align:left;vertical-align:top}
            th{background:#eee}.v{white-space:pre-wrap;font-family:monospace}
            </style></head><body>
            <h1>Statistics</h1>

            """);
        // Events are derived rather than passed in: a total of 12 with 3 errors shows 9 events.
        sb.Append("<p>").Append(total).Append(" reports: ").Append(total - errors).Append(" events, ").Append(errors).Append(" errors.</p>\n");
        sb.Append("<h2>Events by name</h2>\n<table id=\"events\"><tr><th>event</th><th>count</th></tr>\n");
        foreach (var (name, count) in events)
            sb.Append("<tr><td>").Append(E(name)).Append("</td><td>").Append(count).Append("</td></tr>\n");
        sb.Append("</table>\n<h2>Latest reports</h2>\n<table id=\"recent\"><tr><th>id</th><th>received (UTC)</th><th>kind</th><th>event</th><th>parameters</th></tr>\n");
        foreach (var r in recent)
        {
            sb.Append("<tr><td>").Append(r.Id).Append("</td><td>").Append(E(r.ReceivedAt.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss")))
              .Append("</td><td>").Append(E(r.Kind)).Append("</td><td>").Append(E(r.Event ?? "")).Append("</td><td><table>");
            // Parameters are listed one row each, so a name sent twice gets two rows.
            foreach (var (name, value) in r.Parameters)
                sb.Append("<tr><th>").Append(E(name)).Append("</th><td class=\"v\">").Append(E(value)).Append("</td></tr>");
            sb.Append("</table></td></tr>\n");
        }
        sb.Append("</table>\n<p><a href=\"/app/stats\">JSON</a></p>\n</body></html>\n");
        return sb.ToString();
    }

    static string E(string text) => WebUtility.HtmlEncode(text);
}
