/*
 * Runs one of two content jobs chosen by the first argument and returns its result as the exit
 * code: 0 when the output is written, 2 when the command is unknown or lacks a required option.
 * Compile gathers the errors of tables and localisation files in one shared list and writes only
 * when that list is empty.
 */
using Kestova.ContentCompiler;
using Kestova.Platform.Localisation;

// compile --tables DIR --localization DIR --out DIR
//   compiles every table source DIR/*.tsv into OUT/NAME.bytes and checks every localisation file;
//   each error is printed as "file(line,column): error CODE: message" and the exit code is 1.
// sorting-levels --out FILE [--count N] [--seed N]
//   writes the ball-sorting level table, every level proven solvable.
var options = new Dictionary<string, string>(StringComparer.Ordinal);
// Pairs start after the command; a repeated option keeps its last value and a trailing name
// without a value is dropped. With "compile --tables T --out", i = 3 fails 4 < 4, so --out stays
// unset and the usage is printed.
for (var i = 1; i + 1 < args.Length; i += 2) options[args[i]] = args[i + 1];
var command = args.Length > 0 ? args[0] : string.Empty;

switch (command)
{
    case "compile" when options.ContainsKey("--tables") && options.ContainsKey("--out"):
        return Compile(options["--tables"], options.GetValueOrDefault("--localization"), options["--out"]);
    case "sorting-levels" when options.ContainsKey("--out"):
        var count = int.Parse(options.GetValueOrDefault("--count", "500"), System.Globalization.CultureInfo.InvariantCulture);
        var seed = int.Parse(options.GetValueOrDefault("--seed", "20260714"), System.Globalization.CultureInfo.InvariantCulture);
        File.WriteAllText(options["--out"], SortingLevelGenerator.WriteSource(SortingLevelGenerator.Generate(count, seed)));
        Console.WriteLine($"wrote {count} levels to {options["--out"]}");
        return 0;
    default:
        Console.Error.WriteLine("usage: compile --tables DIR [--localization DIR] --out DIR | sorting-levels --out FILE [--count N] [--seed N]");
        return 2;
}

static int Compile(string tablesDir, string? localizationDir, string outDir)
{
    var errors = new List<ContentError>();
    var tables = new List<TableSource>();
    // Ordinal order keeps the error list and the output independent of the order the file system
    // lists files in.
    foreach (var file in Directory.GetFiles(tablesDir, "*.tsv").OrderBy(f => f, StringComparer.Ordinal))
    {
        var table = TableSource.Read(Path.GetFullPath(file), File.ReadAllText(file), errors);
        if (table != null) tables.Add(table);
    }

    if (localizationDir != null && Directory.Exists(localizationDir))
    {
        foreach (var file in Directory.GetFiles(localizationDir, "*.tsv").OrderBy(f => f, StringComparer.Ordinal))
        {
            var full = Path.GetFullPath(file);
            // Only the callback matters here, the parsed result is dropped; it gives no column, so
            // 1 is reported.
            Localization.Parse(File.ReadAllText(file), (line, message) => errors.Add(new ContentError(full, line, 1, "KC0010", message)));
        }
    }

    foreach (var error in errors) Console.WriteLine(error);
    // Returns before the output folder is created or any table written, so earlier output stays as
    // it was.
    if (errors.Count > 0) return 1;
    Directory.CreateDirectory(outDir);
    foreach (var table in tables) File.WriteAllBytes(Path.Combine(outDir, table.Name + ".bytes"), table.ToBinary());
    Console.WriteLine($"compiled {tables.Count} tables to {outDir}");
    return 0;
}
