using System.Xml;
using Emberveil.Engine;

namespace Emberveil.UI;

/// <summary>
/// The translation table of every package text: an XML list of id → text. Texts of components created
/// after the table is set are replaced by the table's entry for their id ("package/item/child/path").
/// </summary>
/// <example><code>
/// &lt;resources&gt;&lt;string name="loading/com_tip/btn_confirm/title"&gt;确定&lt;/string&gt;&lt;/resources&gt;
/// </code></example>
public static class UiStringSource
{
    static readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);

    public static int Count => Strings.Count;

    /// <summary>Replaces the table with the entries of the XML text; false (table unchanged) when it is not valid.</summary>
    public static bool SetXml(string xml)
    {
        UiToolkit.EnsureHooked();
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            // no DTDs: a downloaded table must not pull in external entities
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            using var reader = XmlReader.Create(new StringReader(xml), settings);
            // reading an element's text moves past it: the next node is looked at before reading on, or an
            // entry that follows another without white space between them would be skipped
            bool more = reader.Read();
            while (more)
            {
                if (reader.NodeType != XmlNodeType.Element || reader.Name != "string")
                {
                    more = reader.Read();
                    continue;
                }
                var id = reader.GetAttribute("name");
                var text = reader.ReadElementContentAsString();
                if (!string.IsNullOrEmpty(id)) table[id] = text;
                more = !reader.EOF;
            }
        }
        catch (XmlException e)
        {
            EngineLog.Error("UI string table is not valid XML: " + e.Message);
            return false;
        }
        Strings.Clear();
        foreach (var kv in table) Strings[kv.Key] = kv.Value;
        return true;
    }

    public static void Set(string id, string text)
    {
        UiToolkit.EnsureHooked();
        Strings[id] = text;
    }

    public static bool TryGet(string id, out string text) => Strings.TryGetValue(id, out text!);

    /// <summary>The table's text for the id, or the authored text.</summary>
    public static string Translate(string id, string authored) => Strings.TryGetValue(id, out var t) ? t : authored;

    public static void Clear() => Strings.Clear();
}
