using System.Text.Json;
using Emberveil.Engine;

namespace Emberveil.UI;

/// <summary>
/// Turns a component item's description into an element tree: children, page switches and page rules;
/// every authored text passes through the string source under "package/item/child/path".
/// </summary>
internal sealed class UiComponentBuilder
{
    const int MaxNesting = 16;
    readonly UiPackage _package;
    int _depth;

    public UiComponentBuilder(UiPackage package) { _package = package; }

    public UiObject? Build(UiPackageItem item)
    {
        switch (item.Type)
        {
            case UiItemType.Component:
                return BuildComponentItem(item);
            case UiItemType.Image:
                return new UiImage { Name = item.Name, Url = item.Url, Width = item.Width, Height = item.Height };
            default:
                EngineLog.Warning($"UI item {item.Url} cannot be shown");
                return null;
        }
    }

    UiComponent? BuildComponentItem(UiPackageItem item)
    {
        if (++_depth > MaxNesting)
        {
            EngineLog.Error($"UI item {item.Url} nests itself too deeply");
            _depth--;
            return null;
        }
        try
        {
            var c = NewComponent(item.Extension);
            c.Name = item.Name;
            c.PackageItem = item;
            c.SetSize(item.Width, item.Height);
            FillComponent(c, item.Definition, item.Name, "");
            return c;
        }
        finally { _depth--; }
    }

    static UiComponent NewComponent(string? extension) => extension?.ToLowerInvariant() switch
    {
        "button" => new UiButton(),
        "progressbar" => new UiProgressBar(),
        "window" => new UiWindow(),
        _ => new UiComponent(),
    };

    void FillComponent(UiComponent c, JsonElement def, string itemName, string path)
    {
        if (def.TryGetProperty("opaque", out var o)) c.Opaque = o.GetBoolean();
        if (def.TryGetProperty("clip", out var cl)) c.ClipChildren = cl.GetBoolean();
        if (def.TryGetProperty("controllers", out var ctrls) && ctrls.ValueKind == JsonValueKind.Array)
            foreach (var ce in ctrls.EnumerateArray())
            {
                var pages = ce.TryGetProperty("pages", out var pe) ? pe.EnumerateArray().Select(p => p.GetString() ?? "").ToList() : new List<string>();
                int sel = ce.TryGetProperty("selected", out var se) ? se.GetInt32() : 0;
                c.AddController(new UiController(Str(ce, "name") ?? "", pages, sel));
            }
        if (def.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
            foreach (var ch in children.EnumerateArray())
            {
                var name = Str(ch, "name") ?? "";
                var child = BuildChild(ch, itemName, path.Length == 0 ? name : path + "/" + name);
                if (child == null) continue;
                c.AddChild(child);
                ApplyPageRule(child, ch);
            }
        ApplyExtension(c, def, itemName, path);
    }

    UiObject? BuildChild(JsonElement def, string itemName, string path)
    {
        var type = (Str(def, "type") ?? "component").ToLowerInvariant();
        UiObject? obj;
        var src = Str(def, "src");
        if (src != null && type is "component" or "button" or "progressbar" or "window")
        {
            var item = UiUrl.TryParse(src, out var p, out var i) ? UiPackage.GetByName(p)?.GetItem(i) : _package.GetItem(src);
            if (item == null) { EngineLog.Warning($"UI package {_package.Name}: '{path}' uses missing item {src}"); return null; }
            var inner = item.Type == UiItemType.Component ? new UiComponentBuilder(item.Owner) { _depth = _depth }.BuildComponentItem(item) : null;
            if (inner == null) return null;
            ApplyExtension(inner, def, itemName, path);
            obj = inner;
        }
        else
        {
            obj = type switch
            {
                "text" => Text(new UiTextField(), def, itemName, path),
                "richtext" => Text(new UiRichTextField(), def, itemName, path),
                "input" => Input(def, itemName, path),
                "image" => Image(def),
                "graph" => Graph(def),
                "loader" => Loader(def),
                "component" or "button" or "progressbar" or "window" => Inline(type, def, itemName, path),
                _ => null,
            };
            if (obj == null) { EngineLog.Warning($"UI package {_package.Name}: '{path}' has unknown type {type}"); return null; }
        }
        obj.Name = Str(def, "name") ?? obj.Name;
        obj.X = Num(def, "x", obj.X);
        obj.Y = Num(def, "y", obj.Y);
        obj.SetSize(Num(def, "width", obj.Width), Num(def, "height", obj.Height));
        if (def.TryGetProperty("pivot", out var pv) && pv.ValueKind == JsonValueKind.Array && pv.GetArrayLength() == 2)
            obj.Pivot = new System.Numerics.Vector2((float)pv[0].GetDouble(), (float)pv[1].GetDouble());
        if (def.TryGetProperty("visible", out var v)) obj.Visible = v.GetBoolean();
        if (def.TryGetProperty("touchable", out var t)) obj.Touchable = t.GetBoolean();
        return obj;
    }

    UiComponent Inline(string type, JsonElement def, string itemName, string path)
    {
        var c = NewComponent(type);
        FillComponent(c, def, itemName, path);
        return c;
    }

    void ApplyExtension(UiComponent c, JsonElement def, string itemName, string path)
    {
        if (c is UiProgressBar bar)
        {
            if (def.TryGetProperty("min", out var mn)) bar.Min = mn.GetDouble();
            if (def.TryGetProperty("max", out var mx)) bar.Max = mx.GetDouble();
            if (def.TryGetProperty("value", out var va)) bar.Value = va.GetDouble();
        }
        if (c is UiButton button)
        {
            if (def.TryGetProperty("sound", out var s)) button.Sound = s.GetString();
            if (def.TryGetProperty("toggle", out var tg)) button.IsToggle = tg.GetBoolean();
            if (def.TryGetProperty("selected", out var sel)) button.Selected = sel.GetBoolean();
            if (def.TryGetProperty("volume", out var vol)) button.SoundVolume = (float)vol.GetDouble();
            if (def.TryGetProperty("title", out var ti))
                button.Title = UiStringSource.Translate(Key(itemName, path.Length == 0 ? "title" : path + "/title"), ti.GetString() ?? "");
        }
        if (c is UiWindow w && def.TryGetProperty("modal", out var m)) w.Modal = m.GetBoolean();
    }

    string Key(string itemName, string path) => _package.Name + "/" + itemName + "/" + path;

    T Text<T>(T field, JsonElement def, string itemName, string path) where T : UiTextField
    {
        field.FontSize = Num(def, "fontSize", field.FontSize);
        field.Color = UiColor.Parse(Str(def, "color"), field.Color);
        field.Align = Str(def, "align") switch { "center" => UiAlign.Center, "right" => UiAlign.Right, _ => UiAlign.Left };
        field.VerticalAlign = Str(def, "valign") switch { "middle" => UiVerticalAlign.Middle, "bottom" => UiVerticalAlign.Bottom, _ => UiVerticalAlign.Top };
        if (field is UiRichTextField rich && def.TryGetProperty("wordWrap", out var ww)) rich.WordWrap = ww.GetBoolean();
        var key = Str(def, "textId") ?? Key(itemName, path);
        field.Text = UiStringSource.Translate(key, Str(def, "text") ?? "");
        if (def.TryGetProperty("autoSize", out var a) && a.GetBoolean()) { field.AutoSize = true; field.FitToText(); }
        return field;
    }

    UiInputField Input(JsonElement def, string itemName, string path)
    {
        var f = Text(new UiInputField(), def, itemName, path);
        if (def.TryGetProperty("password", out var p)) f.Password = p.GetBoolean();
        if (def.TryGetProperty("maxLength", out var m)) f.MaxLength = m.GetInt32();
        if (Str(def, "prompt") is { } prompt) f.PromptText = UiStringSource.Translate(Key(itemName, path + "/prompt"), prompt);
        return f;
    }

    UiImage Image(JsonElement def)
    {
        var img = new UiImage { Color = UiColor.Parse(Str(def, "color"), Color32.White) };
        var src = Str(def, "src");
        if (src != null)
        {
            var item = UiUrl.TryParse(src, out var p, out var i) ? UiPackage.GetByName(p)?.GetItem(i) : _package.GetItem(src);
            if (item == null) EngineLog.Warning($"UI package {_package.Name}: image {src} is missing");
            else { img.Url = item.Url; img.SetSize(item.Width, item.Height); }
        }
        return img;
    }

    static UiGraph Graph(JsonElement def) => new()
    {
        FillColor = UiColor.Parse(Str(def, "fill"), Color32.White),
        LineColor = UiColor.Parse(Str(def, "line"), Color32.Clear),
        LineSize = Num(def, "lineSize", 0),
    };

    UiLoader Loader(JsonElement def)
    {
        var l = new UiLoader
        {
            Fill = Str(def, "fill") switch { "none" => UiLoaderFill.None, "scale" => UiLoaderFill.Scale, _ => UiLoaderFill.ScaleFree },
        };
        var url = Str(def, "url");
        if (url != null) l.Url = url.StartsWith(UiUrl.Prefix, StringComparison.OrdinalIgnoreCase) ? url : _package.GetItemUrl(url);
        return l;
    }

    static void ApplyPageRule(UiObject child, JsonElement def)
    {
        if (!def.TryGetProperty("pages", out var rule) || rule.ValueKind != JsonValueKind.Object) return;
        var name = Str(rule, "controller");
        if (name == null || !rule.TryGetProperty("show", out var show)) return;
        for (var c = child.Parent; c != null; c = c.Parent)
        {
            var ctrl = c.GetController(name);
            if (ctrl == null) continue;
            child.PageRule = new UiPageRule(ctrl, show.EnumerateArray().Select(e => e.GetInt32()));
            return;
        }
        EngineLog.Warning($"UI element '{child.Name}' follows a missing page switch {name}");
    }

    static string? Str(JsonElement el, string prop) =>
        el.ValueKind == JsonValueKind.Object && el.TryGetProperty(prop, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    static float Num(JsonElement el, string prop, float fallback) =>
        el.ValueKind == JsonValueKind.Object && el.TryGetProperty(prop, out var v) && v.ValueKind == JsonValueKind.Number ? (float)v.GetDouble() : fallback;
}
