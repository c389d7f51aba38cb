using System.Globalization;
using System.Text;
using Kestova.Platform.Engine.Logging;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Framework.Resources;

namespace Kestova.Platform.Localisation;

/// <summary>
/// The text of a key in the current language, from "localization/{Language}.tsv" of the content folder: one
/// entry a line, the key and the text separated by a tab ("#" starts a comment line; "\n", "\t" and "\\" in a
/// text stand for a line break, a tab and a backslash). A key that is missing returns the key itself, and is
/// logged once per language.
/// </summary>
public static class Localization
{
    public const string DefaultLanguage = "English";

    private static LocalizationTable Table => EngineRuntime.Current.GetService<LocalizationTable>();

    /// <summary>The language texts come in; setting it reads that language's file at the next lookup.</summary>
    public static string Language
    {
        get => Table.Language;
        set => Table.SetLanguage(value);
    }

    public static bool HasString(string key) => Table.TryGet(key, out _);

    public static string GetString(string key)
    {
        var table = Table;
        if (table.TryGet(key, out var text)) return text;
        table.ReportMissing(key);
        return key;
    }

    /// <summary>The text of a key with {0}, {1}, ... filled in the current culture; a text that is not a valid format is returned as it is.</summary>
    public static string GetString(string key, params object?[] args)
    {
        var text = GetString(key);
        try
        {
            return string.Format(CultureInfo.CurrentCulture, text, args);
        }
        catch (FormatException)
        {
            Table.ReportBadFormat(key);
            return text;
        }
    }

    /// <summary>The content path of a language's file.</summary>
    public static string FileOf(string language) => $"localization/{language}.tsv";

    /// <summary>Reads the entries of a localisation file's text; bad lines are reported to <paramref name="onError"/> with their line number.</summary>
    public static Dictionary<string, string> Parse(string text, Action<int, string>? onError = null)
    {
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0 || line[0] == '#') continue;
            var tab = line.IndexOf('\t');
            if (tab <= 0)
            {
                onError?.Invoke(i + 1, "an entry needs a key, a tab and its text");
                continue;
            }

            var key = line[..tab];
            if (!entries.TryAdd(key, Unescape(line[(tab + 1)..]))) onError?.Invoke(i + 1, $"the key '{key}' is already defined");
        }

        return entries;
    }

    private static string Unescape(string text)
    {
        if (!text.Contains('\\')) return text;
        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c != '\\' || i + 1 == text.Length)
            {
                sb.Append(c);
                continue;
            }

            var next = text[++i];
            sb.Append(next switch
            {
                'n' => '\n',
                't' => '\t',
                '\\' => '\\',
                _ => next,
            });
        }

        return sb.ToString();
    }
}

/// <summary>The loaded texts of the current language for one runtime.</summary>
public sealed class LocalizationTable
{
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _entries;

    public string Language { get; private set; } = Localization.DefaultLanguage;

    public void SetLanguage(string language)
    {
        if (string.IsNullOrEmpty(language) || language == Language) return;
        Language = language;
        _entries = null;
        _reported.Clear();
    }

    public bool TryGet(string key, out string text)
    {
        _entries ??= Load();
        if (key != null && _entries.TryGetValue(key, out var found))
        {
            text = found;
            return true;
        }

        text = key ?? string.Empty;
        return false;
    }

    public void ReportMissing(string key)
    {
        if (_reported.Add(key ?? string.Empty)) EngineLog.Warning($"Localisation key '{key}' has no {Language} text; the key is shown.");
    }

    public void ReportBadFormat(string key)
    {
        if (_reported.Add("format:" + key)) EngineLog.Error($"The {Language} text of '{key}' is not a valid format; it is shown unformatted.");
    }

    private Dictionary<string, string> Load()
    {
        var relative = Localization.FileOf(Language);
        var path = ContentRoot.Resolve(relative);
        if (path == null || !File.Exists(path))
        {
            EngineLog.Error($"Localisation file {relative} is missing; every key shows as itself.");
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }

        try
        {
            return Localization.Parse(File.ReadAllText(path), (line, message) => EngineLog.Error($"{relative}:{line}: {message}; the line is skipped."));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Localisation file {relative} could not be read ({ex.Message}); every key shows as itself.");
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }
}
