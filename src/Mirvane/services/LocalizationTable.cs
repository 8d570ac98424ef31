using System.Text;
using System.Text.RegularExpressions;

namespace Mirvane.Core;

/// <summary>
/// The localization table read from its comma-separated text: one column of texts per language,
/// in the header's order. Line 0 is the header (cell 0 ignored, cells 1..n the language codes, kept
/// in lower case); every other line is a key and its texts. Cells are split at commas outside double
/// quotes; a cell enclosed in double quotes loses them and its doubled quotes become single ones.
/// A quoted cell may hold line breaks (the record then goes on to the next line), as spreadsheets
/// write them. Faults in the table are tolerated and reported through the warning callback:
/// a missing cell leaves the key without a text in that language, a key or language defined twice
/// keeps its first definition, a line without a key is skipped.
/// </summary>
internal sealed class LocalizationTable
{
    // Splits at each comma followed by an even number of quotes up to the end of the record.
    private static readonly Regex CellSeparator = new(",(?=(?:[^\"]*\"[^\"]*\")*[^\"]*\\z)", RegexOptions.CultureInvariant);

    private readonly List<string> _languages = new();
    private readonly Dictionary<string, Dictionary<string, string>> _columns = new(StringComparer.Ordinal);

    /// <summary>Language codes in column order.</summary>
    public IReadOnlyList<string> Languages => _languages;

    /// <summary>The texts of one language by key, or null when the table has no such column.</summary>
    public IReadOnlyDictionary<string, string>? Column(string language) => _columns.GetValueOrDefault(language);

    /// <summary>Reads a table; <paramref name="warn"/> receives one line per fault found.</summary>
    public static LocalizationTable Parse(string text, Action<string> warn)
    {
        var table = new LocalizationTable();
        using var records = Records(text).GetEnumerator();
        if (!records.MoveNext()) return table;

        var header = Split(records.Current.Text);
        var columnOfCell = new Dictionary<int, (string Code, Dictionary<string, string> Texts)>();
        for (int i = 1; i < header.Count; i++)
        {
            string code = header[i].ToLowerInvariant();
            if (code.Length == 0)
            {
                warn($"Localization table: header cell {i} names no language; its column is skipped.");
                continue;
            }
            if (table._columns.ContainsKey(code))
            {
                warn($"Localization table: language \"{code}\" has a second column (header cell {i}); the first one is used.");
                continue;
            }
            var column = new Dictionary<string, string>(StringComparer.Ordinal);
            table._languages.Add(code);
            table._columns.Add(code, column);
            columnOfCell[i] = (code, column);
        }

        var firstLine = new Dictionary<string, int>(StringComparer.Ordinal);
        while (records.MoveNext())
        {
            var (line, record) = records.Current;
            if (record.Length == 0) continue;
            var cells = Split(record);
            string key = cells[0];
            if (key.Length == 0)
            {
                warn($"Localization table line {line}: no key; the line is skipped.");
                continue;
            }
            if (firstLine.TryGetValue(key, out int first))
            {
                warn($"Localization table line {line}: key \"{key}\" was already defined on line {first}; the first definition is used.");
                continue;
            }
            firstLine[key] = line;
            var missing = new List<string>();
            foreach (var (i, column) in columnOfCell)
            {
                if (i < cells.Count) column.Texts[key] = cells[i];
                else missing.Add(column.Code);
            }
            if (missing.Count > 0)
                warn($"Localization table line {line}: key \"{key}\" has no text for {string.Join(", ", missing)}; it shows as an invalid key there.");
        }
        return table;
    }

    /// <summary>Records with the line each starts on (1 = the header); a line break inside quotes continues the record.</summary>
    private static IEnumerable<(int Line, string Text)> Records(string text)
    {
        using var reader = new StringReader(text);
        var record = new StringBuilder();
        int lineNumber = 0, start = 1, quotes = 0;
        string? line;
        while ((line = reader.ReadLine()) != null)
        {
            lineNumber++;
            if (record.Length == 0 && quotes == 0) start = lineNumber;
            else record.Append('\n');
            record.Append(line);
            quotes += line.Count(c => c == '"');
            if (quotes % 2 != 0) continue;
            yield return (start, record.ToString());
            record.Clear();
            quotes = 0;
        }
        if (quotes != 0) yield return (start, record.ToString());
    }

    private static List<string> Split(string record) => CellSeparator.Split(record).Select(Unquote).ToList();

    private static string Unquote(string cell) =>
        cell.Length >= 2 && cell[0] == '"' && cell[^1] == '"' ? cell[1..^1].Replace("\"\"", "\"") : cell;
}
