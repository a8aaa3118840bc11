/*
 * Turns the text of a tab-separated term table into language names, codes and rows, leaving the
 * merge to the caller. Parse walks the lines once: the first that is neither blank nor a # comment
 * goes to ParseHeader, which fixes the column count, and later ones must match that count to
 * become rows, their cells passing through Unescape. A bad header logs an error and gives null,
 * while a bad row costs only itself.
 */
using System.Text;
using System.Text.RegularExpressions;
using Artillery.Engine.Core;

namespace Artillery.Engine.Localization;

/// <summary>One term table as read from a TSV file, before it is merged.</summary>
internal sealed class ParsedTermTable
{
    public ParsedTermTable(string[] names, string[] codes)
    {
        Names = names;
        Codes = codes;
    }

    public string[] Names { get; }

    public string[] Codes { get; }

    /// <summary>Rows in file order; cells follow <see cref="Codes"/>.</summary>
    public List<(string Term, string[] Cells, int Line)> Rows { get; } = new();
}

/// <summary>
/// Reads "Term / English [en] / Russian [ru]" tables. Translators edit these in spreadsheets,
/// so a bad row is skipped with its line number rather than failing the whole file.
/// </summary>
internal static partial class TermTableParser
{
    /// <summary>
    /// The code must be the last bracket pair, so "Name [x] [en]" gives name "Name [x]" and code
    /// "en". Empty brackets still match; ParseHeader rejects them.
    /// </summary>
    [GeneratedRegex(@"^(?<name>.*?)\s*\[(?<code>[^\[\]]*)\]\s*$")]
    private static partial Regex LanguageColumn();

    /// <summary>The table, or null (with an error logged) when the header is unusable.</summary>
    public static ParsedTermTable? Parse(string? text, string source)
    {
        var lines = (text ?? "").Split('\n');
        ParsedTermTable? table = null;
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);

        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            // Trim does not count a byte order mark as white space, so one left here would hide a
            // leading '#' and make that comment the header.
            if (i == 0)
                line = line.TrimStart('\uFEFF');
            if (line.Trim().Length == 0 || line.StartsWith('#'))
                continue;

            var lineNo = i + 1;
            var columns = line.Split('\t');

            if (table == null)
            {
                table = ParseHeader(columns, source, lineNo);
                if (table == null)
                    return null;
                continue;
            }

            var term = columns[0].Trim();
            // With two languages a row needs three columns; an empty translation passes as long as
            // its tab is there.
            if (columns.Length != table.Codes.Length + 1 || term.Length == 0)
            {
                Log.Warn($"Localization: {source} line {lineNo}: expected {table.Codes.Length + 1} tab-separated columns with a term first, found {columns.Length}; line skipped.");
                continue;
            }

            // Both rows stay in Rows in file order, so the later one wins only if the merge
            // applies them in that order.
            if (seen.TryGetValue(term, out var firstLine))
                Log.Warn($"Localization: {source} line {lineNo}: term '{term}' repeats line {firstLine}; the later one wins.");
            seen[term] = lineNo;

            // Cells are not trimmed, unlike the term, so spaces around a translation survive.
            var cells = new string[table.Codes.Length];
            for (var c = 0; c < cells.Length; c++)
                cells[c] = Unescape(columns[c + 1]);
            table.Rows.Add((term, cells, lineNo));
        }

        // Reached without a table only when every line was blank or a comment; a bad header has
        // already returned.
        if (table == null)
            Log.Error($"Localization: {source} has no header line (Term<TAB>English [en]<TAB>...); not loaded.");
        return table;
    }

    private static ParsedTermTable? ParseHeader(string[] columns, string source, int lineNo)
    {
        if (columns.Length < 2)
        {
            Log.Error($"Localization: {source} line {lineNo}: the header names no language column; not loaded.");
            return null;
        }

        var names = new string[columns.Length - 1];
        var codes = new string[columns.Length - 1];
        // Starts at 1 because column 0 heads the terms; its text is not checked.
        for (var c = 1; c < columns.Length; c++)
        {
            var match = LanguageColumn().Match(columns[c]);
            var name = match.Success ? match.Groups["name"].Value.Trim() : "";
            var code = match.Success ? match.Groups["code"].Value.Trim() : "";
            if (name.Length == 0 || code.Length == 0)
            {
                Log.Error($"Localization: {source} line {lineNo}: header column {c + 1} '{columns[c]}' should look like 'English [en]'; not loaded.");
                return null;
            }

            // Searches just the c - 1 codes filled so far, ignoring case, so "en" and "EN" clash.
            if (Array.FindIndex(codes, 0, c - 1, x => string.Equals(x, code, StringComparison.OrdinalIgnoreCase)) >= 0)
            {
                Log.Error($"Localization: {source} line {lineNo}: language code '{code}' appears twice in the header; not loaded.");
                return null;
            }

            names[c - 1] = name;
            codes[c - 1] = code;
        }

        return new ParsedTermTable(names, codes);
    }

    /// <summary>\n, \t and \\ become a line break, a tab and a backslash; any other backslash stays as written.</summary>
    internal static string Unescape(string cell)
    {
        if (!cell.Contains('\\'))
            return cell;

        var sb = new StringBuilder(cell.Length);
        for (var i = 0; i < cell.Length; i++)
        {
            var ch = cell[i];
            // A backslash ending the cell has nothing to pair with and is kept.
            if (ch == '\\' && i + 1 < cell.Length)
            {
                var next = cell[i + 1];
                var replaced = next switch
                {
                    'n' => '\n',
                    't' => '\t',
                    '\\' => '\\',
                    _ => '\0',
                };
                if (replaced != '\0')
                {
                    sb.Append(replaced);
                    // Skips the escaped character too, so two backslashes followed by n give one
                    // backslash and an n, not a line break.
                    i++;
                    continue;
                }
            }

            sb.Append(ch);
        }

        return sb.ToString();
    }
}
