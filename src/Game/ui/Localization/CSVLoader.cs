using System.Text;
using System.Text.RegularExpressions;
using Flowerbed.Engine.Core;
using Flowerbed.Game.Core;

namespace Flowerbed.Game.Ui.Localization;

/// <summary>
/// Reads the localisation table: a CSV text whose header row names the language columns as
/// quoted names separated by a comma and a space, and whose later rows are a key followed by
/// one text per column. A language's column is the first header field containing its code.
/// </summary>
public sealed class CSVLoader
{
    public const string ResourcePath = "Localization/Localization";

    /// <summary>A larger table is refused unread.</summary>
    public const long MaxTableBytes = 4 * 1024 * 1024;

    /// <summary>
    /// A row with more commas than this is refused: the field splitter looks ahead to the end of
    /// the row at every comma, so the cap keeps a hostile table from costing more than a moment.
    /// </summary>
    public const int MaxCommasPerRow = 64;

    /// <summary>A comma followed by an even number of quotes up to the end of the row.</summary>
    private static readonly Regex FieldSplitter = new(",(?=(?:[^\"]*\"[^\"]*\")*(?![^\"]*\"))",
        RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));

    public string? csvFile;
    public char lineSeperator = '\n';
    public char surround = '"';
    public string[] fieldSeperator = { "\", \"" };

    private string[]? _header;
    private List<string[]>? _entries;

    /// <summary>Loads the table resource; a missing, oversized or unreadable one leaves <see cref="csvFile"/> empty.</summary>
    public void LoadCSV()
    {
        csvFile = ReadTable(ResourcePath);
        _header = null;
        _entries = null;
    }

    /// <summary>Uses <paramref name="text"/> as the table (authoring tools and tests).</summary>
    public void LoadText(string? text)
    {
        csvFile = text;
        _header = null;
        _entries = null;
    }

    /// <summary>
    /// Key to text for the column whose header contains <paramref name="attributeId"/>; empty when
    /// no header field contains it. Rows too short for the column give no entry; of two rows with
    /// the same key the first wins.
    /// </summary>
    public Dictionary<string, string> GetDictionaryValues(string attributeId)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        var column = ColumnOf(attributeId);
        if (column < 0) return result;
        foreach (var fields in Entries())
        {
            if (fields.Length <= column) continue;
            result.TryAdd(fields[0], fields[column]);
        }
        return result;
    }

    /// <summary>The index of the first header field containing <paramref name="attributeId"/>, or -1.</summary>
    public int ColumnOf(string attributeId)
    {
        if (string.IsNullOrEmpty(attributeId)) return -1;
        Parse();
        var header = _header!;
        for (var i = 0; i < header.Length; i++)
            if (header[i].Contains(attributeId, StringComparison.Ordinal)) return i;
        return -1;
    }

    private List<string[]> Entries()
    {
        Parse();
        return _entries!;
    }

    /// <summary>Splits the table once; every column is then read from the same rows.</summary>
    private void Parse()
    {
        if (_entries != null) return;
        _entries = new List<string[]>();
        var text = csvFile ?? "";
        var rows = text.Split(lineSeperator);
        _header = rows.Length > 0 && rows[0].Length > 0 ? rows[0].Split(fieldSeperator, StringSplitOptions.None) : Array.Empty<string>();

        for (var r = 1; r < rows.Length; r++)
        {
            var row = rows[r];
            if (row.Length == 0 || row == "\r") continue;
            var commas = row.AsSpan().Count(',');
            if (commas > MaxCommasPerRow)
            {
                Log.Warning($"Localisation table row {r + 1}: {commas} commas, more than {MaxCommasPerRow}; row skipped");
                continue;
            }
            if (row.AsSpan().Count(surround) % 2 != 0)
            {
                Log.Warning($"Localisation table row {r + 1}: a quote is not closed; row skipped");
                continue;
            }
            string[] fields;
            try
            {
                fields = FieldSplitter.Split(row);
            }
            catch (RegexMatchTimeoutException)
            {
                Log.Warning($"Localisation table row {r + 1}: could not be split in time; row skipped");
                continue;
            }
            for (var i = 0; i < fields.Length; i++) fields[i] = Trim(fields[i]);
            if (fields[0].Length == 0)
            {
                Log.Warning($"Localisation table row {r + 1}: no key; row skipped");
                continue;
            }
            if (fields.Length < _header.Length)
                Log.Warning($"Localisation table row {r + 1} ('{fields[0]}'): {fields.Length} fields where the header has {_header.Length}; the missing columns get no text");
            _entries.Add(fields);
        }
    }

    /// <summary>Leading spaces and quotes go, and trailing carriage returns and quotes; quotes inside stay.</summary>
    private string Trim(string field) => field.TrimStart(' ', surround).TrimEnd('\r', surround);

    /// <summary>The text of a content resource if it is a regular, non-empty file under the size cap, else null (logged).</summary>
    private static string? ReadTable(string resourcePath)
    {
        var path = Resources.Find(resourcePath);
        if (path == null)
        {
            Log.Error($"Localisation table '{resourcePath}' not found under {Application.ContentRoot}; texts show their keys");
            return null;
        }
        // Through the game's file policy: pipes, devices and the like are refused without being opened.
        switch (DataFile.Read(path, MaxTableBytes, out var buffer, out var fault))
        {
            case ReadOutcome.Read when buffer.Length > 0:
                var start = buffer.Length >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF ? 3 : 0;
                return Encoding.UTF8.GetString(buffer, start, buffer.Length - start);
            case ReadOutcome.Read or ReadOutcome.Missing:
                Log.Error($"Localisation table {path} is empty or missing; texts show their keys");
                return null;
            case ReadOutcome.Damaged:
                Log.Error($"Localisation table {path} cannot be used ({fault}); texts show their keys");
                return null;
            default:
                Log.Error($"Localisation table {path} cannot be read: {fault}; texts show their keys");
                return null;
        }
    }
}
