using Emberveil.UI;

namespace Emberveil.Fuzzing;

/// <summary>
/// Mutated package descriptions (loaded, their first components built, then removed) and string tables for the
/// UI toolkit: none may throw. The seeds are the shipped "loading" package and the Chinese string table.
/// </summary>
public sealed class UiPackageFuzz : IDisposable
{
    static readonly string[] Pieces = { "{", "}", "[", "]", ",", ":", "\"", "true", "1e308", "-1", "null", "\"src\":\"L\"", "\"children\":[{}]", "<", ">", "</string>", "&amp;", "&bogus;" };

    readonly string _description, _table;
    readonly string _folder = Directory.CreateTempSubdirectory("ev-ui-fuzz-").FullName;

    /// <param name="uiContent">the content project's UI folder (holding loading/ and Languages/)</param>
    public UiPackageFuzz(string uiContent)
    {
        _description = File.ReadAllText(Path.Combine(uiContent, "loading", "package.json"));
        _table = File.ReadAllText(Path.Combine(uiContent, "Languages", "ui_string_chs.xml"));
        Targets =
        [
            new("ui-package", (random, _) => Mutate(random, _description), CheckDescription),
            new("string-table", (random, _) => Mutate(random, _table), table => UiStringSource.SetXml(table)),
        ];
    }

    public IReadOnlyList<FuzzTarget> Targets { get; }

    static string Mutate(Random random, string seed)
    {
        var text = new System.Text.StringBuilder(seed);
        for (int edits = random.Next(1, 5); edits > 0; edits--)
        {
            int at = random.Next(text.Length + 1);
            if (random.Next(3) == 0 && at < text.Length) text.Remove(at, Math.Min(text.Length - at, random.Next(1, 6)));
            else text.Insert(at, Pieces[random.Next(Pieces.Length)]);
        }
        return text.ToString();
    }

    void CheckDescription(string description)
    {
        File.WriteAllText(Path.Combine(_folder, "package.json"), description);
        var pkg = UiPackage.AddPackage(_folder);
        if (pkg == null) return;
        try
        {
            foreach (var item in pkg.Items.Where(it => it.Type == UiItemType.Component).Take(3)) UiPackage.CreateObject(pkg.Name, item.Name);
        }
        finally { UiPackage.RemovePackage(pkg.Name); }
    }

    public void Dispose()
    {
        UiStringSource.Clear();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
