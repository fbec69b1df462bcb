/*
 * Writes one page into a string builder: the constructor opens the frame up to the heading, the
 * chained methods append parts in the order they are called, and Finish closes the page and
 * returns it. Tables with an id are also kept as plain rows, so the object that drew a page can
 * answer its CSV export through Csv. CsvBase must be set before such a table is added, because the
 * link is written at that moment. An instance serves a single page, and Finish belongs at the end,
 * once, as it appends the closing tags.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>A console page being written: the frame with its navigation, then the page's parts, every text encoded.</summary>
internal sealed class ConsoleHtml
{
    /// <summary>
    /// The order here is the menu's order. A path must equal both the route under /console and the
    /// name a page passes as current, or its link breaks or is not highlighted.
    /// </summary>
    public static readonly (string Path, string Title)[] Pages =
    {
        ("players", "Players"), ("packets", "Red packets"), ("withdrawals", "Withdrawals"), ("wheel", "Prize wheel"),
        ("events", "Events"), ("errors", "Error reports"), ("variants", "A/B variants"), ("config", "Configuration"),
    };

    readonly StringBuilder _b = new(16 * 1024);
    /// <summary>
    /// Rows are held unencoded, because CSV needs the bare text and has its own quoting.
    /// </summary>
    readonly List<(string Id, IReadOnlyList<string> Headers, List<IReadOnlyList<string>> Rows)> _tables = new();

    /// <summary>Where the page's tables are exported from ("/console/players.csv?…"), or null for no CSV links.</summary>
    public string CsvBase { get; set; }

    /// <summary>
    /// A null session leaves out the navigation and the sign-out form, which needs the session's
    /// token. The title is encoded here, so callers pass it as plain text.
    /// </summary>
    public ConsoleHtml(string title, string current, ConsoleSession session)
    {
        _b.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>").Append(E(title)).Append(" · BlockPuzzle console</title>")
          .Append("<link rel=\"stylesheet\" href=\"/console/style.css\"></head><body><header><span class=\"brand\">BlockPuzzle console</span><nav>");
        if (session != null)
        {
            foreach (var (path, name) in Pages)
                _b.Append("<a href=\"/console/").Append(path).Append('"').Append(path == current ? " class=\"current\"" : "").Append('>').Append(E(name)).Append("</a>");
        }
        _b.Append("</nav>");
        if (session != null)
        {
            _b.Append("<form method=\"post\" action=\"/console/signout\" class=\"signout\">");
            Token(session);
            _b.Append("<span>").Append(E(session.Operator)).Append("</span><button type=\"submit\">Sign out</button></form>");
        }
        _b.Append("</header><main><h1>").Append(E(title)).Append("</h1>");
    }

    /// <summary>
    /// Null becomes empty text. Quotes are escaped as well as angle brackets, so the result fits
    /// inside a quoted attribute as well as between tags.
    /// </summary>
    public static string E(string text) => HtmlEncoder.Default.Encode(text ?? "");

    /// <summary>
    /// Groups thousands with commas whatever the server's locale, so 1234567 becomes 1,234,567.
    /// ConsoleCsv puts such a field in quotes because of the commas.
    /// </summary>
    public static string N(long n) => n.ToString("N0", CultureInfo.InvariantCulture);
    /// <summary>
    /// Dividing by 100.0 rather than 100 keeps the cents: 123456 becomes 1,234.56.
    /// </summary>
    public static string Money(long cents) => (cents / 100.0).ToString("N2", CultureInfo.InvariantCulture);
    /// <summary>
    /// Zero or a negative value counts as "no time" and gives an empty cell instead of a date in
    /// 1970 or earlier.
    /// </summary>
    public static string Time(long ms) => ms <= 0 ? "" : DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC";
    /// <summary>
    /// Days are counted from 1970-01-01, which is day 0, so day 31 is 1970-02-01. ConsoleFilter
    /// reads the same format back into a day number.
    /// </summary>
    public static string DayText(long day) => DateTimeOffset.FromUnixTimeMilliseconds(day * ConsoleStore.DayMs).UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// Nothing is encoded here; a caller that builds markup from outside text has to pass that text
    /// through E first.
    /// </summary>
    public ConsoleHtml Raw(string html)
    {
        _b.Append(html);
        return this;
    }

    /// <summary>
    /// Only the text is encoded. The tag and class are written as given and should be fixed
    /// strings. Text("p", "a&lt;b") gives a paragraph that shows a&lt;b literally.
    /// </summary>
    public ConsoleHtml Text(string tag, string text, string cssClass = null)
    {
        _b.Append('<').Append(tag);
        if (cssClass != null) _b.Append(" class=\"").Append(cssClass).Append('"');
        _b.Append('>').Append(E(text)).Append("</").Append(tag).Append('>');
        return this;
    }

    public ConsoleHtml Message(string text, bool problem) => Text("p", text, problem ? "message problem" : "message");

    /// <summary>The session's form token as a hidden field.</summary>
    public ConsoleHtml Token(ConsoleSession session) => Hidden(ConsoleAuth.FormField, session.FormToken);

    /// <summary>The field a payment or a change takes a fresh password or code in (needed when the last is older than <paramref name="minutes"/>).</summary>
    public ConsoleHtml StepUp(int minutes) => Raw("<label class=\"stepup\">Your password or a new code <input name=\"" + ConsoleAuth.StepUpField +
        "\" type=\"password\" autocomplete=\"off\" size=\"14\" placeholder=\"needed after " + minutes.ToString(CultureInfo.InvariantCulture) + " min\"></label> ");

    /// <summary>
    /// Name and value are both encoded, so a quote in the value cannot end the attribute early.
    /// </summary>
    public ConsoleHtml Hidden(string name, string value)
    {
        _b.Append("<input type=\"hidden\" name=\"").Append(E(name)).Append("\" value=\"").Append(E(value)).Append("\">");
        return this;
    }

    /// <summary>
    /// The time range and A/B label form at the head of a page (a plain GET form: the filter is in the address, so a
    /// page can be bookmarked and its CSV export shows the same).
    /// </summary>
    public ConsoleHtml FilterBar(string path, ConsoleFilter filter, IReadOnlyList<string> labels, bool labelApplies = true)
    {
        _b.Append("<form method=\"get\" action=\"/console/").Append(path).Append("\" class=\"filter\" id=\"filter\"><span>Range</span>");
        foreach (var (key, title) in ConsoleFilter.Ranges)
            _b.Append("<label><input type=\"radio\" name=\"range\" value=\"").Append(key).Append('"').Append(filter.Range == key ? " checked" : "").Append('>').Append(E(title)).Append("</label>");
        // The date fields show the days in use even for a preset such as 7d, which gives a custom
        // range a starting point. ConsoleFilter.Parse looks at them only when the range is custom.
        _b.Append("<label>from <input type=\"date\" name=\"from\" value=\"").Append(ConsoleHtml.DayText(filter.FromDay)).Append("\"></label>")
          .Append("<label>to <input type=\"date\" name=\"to\" value=\"").Append(ConsoleHtml.DayText(filter.ToDay)).Append("\"></label>");
        if (labelApplies)
        {
            _b.Append("<label>A/B label <select name=\"label\"><option value=\"\">every label</option>");
            // The extra option selects data without a known label. When filter.Label is null no
            // option is marked, so the browser shows the first one, "every label".
            foreach (var l in labels.Append(ConsoleFilter.NoLabel))
                _b.Append("<option value=\"").Append(E(l)).Append('"').Append(filter.Label == l ? " selected" : "").Append('>').Append(E(l)).Append("</option>");
            _b.Append("</select></label>");
        }
        // Describe puts the label after a comma and its dates contain none, so the part before the
        // first comma is the dates alone. That is what a page shows when labels do not apply to
        // it.
        _b.Append("<button type=\"submit\">Show</button><span class=\"range-shown\">").Append(E(labelApplies ? filter.Describe() : filter.Describe().Split(',')[0])).Append("</span></form>");
        return this;
    }

    /// <summary>A table's figures for its CSV export, when the page draws the table itself; adds the export link.</summary>
    public ConsoleHtml Data(string id, IReadOnlyList<string> headers, IEnumerable<IReadOnlyList<string>> rows)
    {
        // Copying the rows runs a lazy sequence now, so a later export does not run its query
        // again.
        _tables.Add((id, headers, rows.ToList()));
        return CsvLink(id);
    }

    ConsoleHtml CsvLink(string id)
    {
        // Without a base the table is still recorded, only the link is left out. The base may
        // already carry the filter: /console/players.csv?range=7d gets &table=..., while one
        // without a query gets ?table=.... The id is escaped first for the address, and the whole
        // address is then encoded for the attribute.
        if (CsvBase != null)
            _b.Append("<p class=\"csv\"><a href=\"").Append(E(CsvBase + (CsvBase.Contains('?') ? "&" : "?") + "table=" + Uri.EscapeDataString(id))).Append("\" id=\"csv-").Append(E(id)).Append("\">CSV</a></p>");
        return this;
    }

    /// <summary>The table of this id as CSV (the first table without an id), or null when the page has none such.</summary>
    public string Csv(string id)
    {
        // The entries are value tuples, so a failed search gives a default one rather than null;
        // its null Headers are what the next line tests. "First" means the order in which tables
        // were added.
        var t = _tables.FirstOrDefault(x => string.IsNullOrEmpty(id) || x.Id == id);
        return t.Headers == null ? null : ConsoleCsv.Write(t.Headers, t.Rows);
    }

    /// <summary>A table of texts (encoded) with a header row; the first column is a row header.</summary>
    /// <param name="link">The address a cell links to (its row and column), or null for plain text.</param>
    public ConsoleHtml Table(IReadOnlyList<string> headers, IEnumerable<IReadOnlyList<string>> rows, string id = null, string emptyText = "nothing yet",
                             Func<IReadOnlyList<string>, int, string> link = null)
    {
        // Only a table with an id can be exported. Its rows are put in a list because they are
        // read twice, once for the export and once for drawing, and a lazy source would otherwise
        // run twice. Data also writes the link, which therefore stands above the table.
        if (id != null)
        {
            var list = rows.ToList();
            rows = list;
            Data(id, headers, list);
        }
        _b.Append("<table");
        if (id != null) _b.Append(" id=\"").Append(id).Append('"');
        _b.Append("><thead><tr>");
        foreach (var h in headers) _b.Append("<th>").Append(E(h)).Append("</th>");
        _b.Append("</tr></thead><tbody>");
        // Counted while drawing, since rows may be a sequence whose length is not known
        // beforehand.
        int count = 0;
        foreach (var row in rows)
        {
            count++;
            _b.Append("<tr>");
            // Runs over the row's own cells, not the headers, so a row should have as many fields
            // as there are headers to line up.
            for (int i = 0; i < row.Count; i++)
            {
                _b.Append(i == 0 ? "<th>" : "<td>");
                // The callback is asked for each cell, the first column included, and gets the
                // unencoded row. A null answer leaves plain text; an address is encoded here, so
                // the callback must not do it itself.
                if (link?.Invoke(row, i) is { } href) _b.Append("<a href=\"").Append(E(href)).Append("\">").Append(E(row[i])).Append("</a>");
                else _b.Append(E(row[i]));
                _b.Append(i == 0 ? "</th>" : "</td>");
            }
            _b.Append("</tr>");
        }
        // An empty table keeps its header and gets one cell across all columns, so the page says
        // there is no data instead of showing a bare header.
        if (count == 0) _b.Append("<tr><td colspan=\"").Append(headers.Count).Append("\" class=\"empty\">").Append(E(emptyText)).Append("</td></tr>");
        _b.Append("</tbody></table>");
        return this;
    }

    /// <summary>
    /// A figure drawn on the server, as an image: its SVG (which holds texts from outside, such as event names) is
    /// never part of the page's markup, and an image runs nothing.
    /// </summary>
    public ConsoleHtml Chart(string svg, string caption)
    {
        // Base64 contains no quotes or angle brackets, so the image data needs no encoding inside
        // the attribute. The caption does, and it appears twice: as alternative text and below the
        // picture.
        _b.Append("<figure><img alt=\"").Append(E(caption)).Append("\" src=\"data:image/svg+xml;base64,")
          .Append(Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(svg))).Append("\"><figcaption>").Append(E(caption)).Append("</figcaption></figure>");
        return this;
    }

    /// <summary>
    /// The default of -1 leaves the footer out, while 0 is a real measurement and prints "0 ms".
    /// </summary>
    public string Finish(long renderMs = -1)
    {
        _b.Append("</main>");
        if (renderMs >= 0) _b.Append("<footer>").Append(renderMs.ToString(CultureInfo.InvariantCulture)).Append(" ms</footer>");
        _b.Append("</body></html>");
        return _b.ToString();
    }

    /// <summary>
    /// Served as /console/style.css. Its selectors rely on class names written as strings in the
    /// methods above, such as message, problem, filter, range-shown, csv and empty, so a rename has
    /// to be made in both places. The tbody th rule left-aligns the row headers that Table makes of
    /// the first column, while the other cells stay right-aligned for figures.
    /// </summary>
    public const string Style = """
        body { font: 14px/1.4 "DejaVu Sans", sans-serif; margin: 0; color: #1d2330; background: #f6f7f9; }
        header { display: flex; align-items: center; gap: 16px; padding: 8px 16px; background: #1d2330; color: #fff; flex-wrap: wrap; }
        header .brand { font-weight: bold; }
        header nav a { color: #cfd6e4; margin-right: 12px; text-decoration: none; }
        header nav a.current { color: #fff; border-bottom: 2px solid #e07b39; }
        header .signout { margin-left: auto; display: flex; gap: 8px; align-items: center; }
        main { padding: 8px 24px 24px; }
        h1 { font-size: 20px; } h2 { font-size: 16px; margin-top: 24px; }
        table { border-collapse: collapse; background: #fff; margin: 8px 0; }
        th, td { border: 1px solid #d5d9e0; padding: 3px 8px; text-align: right; }
        thead th { background: #eceff4; text-align: center; }
        tbody th { text-align: left; font-weight: normal; }
        td.empty { text-align: center; color: #777; }
        figure { margin: 8px 0; } figcaption { color: #555; font-size: 12px; }
        figure img { background: #fff; max-width: 100%; height: auto; }
        .message { padding: 6px 10px; background: #e3f1e8; border: 1px solid #9bc9ab; }
        .message.problem { background: #f8e3e3; border-color: #d99; }
        form.inline { display: inline-flex; gap: 4px; margin: 0; }
        textarea { width: 100%; font: 12px/1.3 monospace; }
        pre { background: #fff; border: 1px solid #d5d9e0; padding: 6px; white-space: pre-wrap; max-height: 240px; overflow: auto; }
        footer { color: #999; font-size: 11px; padding: 0 24px 12px; }
        .signin { max-width: 320px; display: grid; gap: 8px; }
        form.filter { display: flex; flex-wrap: wrap; gap: 10px; align-items: center; padding: 6px 10px; background: #fff; border: 1px solid #d5d9e0; margin: 4px 0 8px; }
        form.filter .range-shown { color: #555; }
        p.csv { margin: 0 0 4px; font-size: 12px; }
        .flag { color: #a33; font-weight: bold; }
        .revealed td, .revealed th { background: #fff8e6; }
        .desk { display: grid; gap: 8px; max-width: 640px; background: #fff; border: 1px solid #d5d9e0; padding: 10px 14px; }
        .qr img { width: 220px; height: 220px; image-rendering: pixelated; }
        code.secret { font-size: 16px; letter-spacing: 1px; }
        """;
}
