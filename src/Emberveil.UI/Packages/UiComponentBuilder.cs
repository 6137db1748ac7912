/*
 * Builds a live element tree from the JSON definition of a package item. Build makes the root,
 * FillComponent reads a component's switches and then its children, and BuildChild makes each
 * child, either inline through FillComponent again or from a referenced item through a nested
 * builder for the package that owns it. Nested builders copy the current depth but share one
 * element counter, so the element limit holds for the whole tree. Fields are read through small
 * typed helpers that return null on absence or a wrong type, which leaves the element's earlier
 * value in place.
 */
using System.Text.Json;
using Emberveil.Engine;

namespace Emberveil.UI;

/// <summary>
/// Turns a component item's description into an element tree: children, page switches and page rules;
/// every authored text passes through the string source under "package/item/child/path". A package is
/// downloaded content: the tree is bounded in depth and in elements, and a value of the wrong type is skipped
/// with a warning naming package, item and field.
/// </summary>
internal sealed class UiComponentBuilder
{
    /// <summary>
    /// Counts referenced items only, the root included: level 16 is built and level 17 is refused,
    /// which is what ends an item that refers to itself. Inline components do not add to it.
    /// </summary>
    const int MaxNesting = 16;
    /// <summary>Elements one build may make: a few hundred bytes of nested references could fan out to millions.</summary>
    public const int MaxElements = 20_000;
    readonly UiPackage _package;
    int _depth;
    /// <summary>
    /// Shared by reference with nested builders and not reset after a build, so one builder should
    /// serve one Build call.
    /// </summary>
    ElementCount _made = new();

    /// <summary>
    /// A class rather than a struct, so that nested builders raise the same count and the limit is
    /// reported once per tree.
    /// </summary>
    sealed class ElementCount
    {
        public int Made;
        public bool Reported;
        public string Root = "";
    }

    public UiComponentBuilder(UiPackage package) { _package = package; }

    /// <summary>
    /// Only component and image items have a visible form; a sound or any other file gives a
    /// warning and null. An image item becomes a single element without going through the depth and
    /// element checks.
    /// </summary>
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
        // This runs before the try block, so the refused branch has to lower the depth itself; the
        // finally covers only the accepted one.
        if (++_depth > MaxNesting)
        {
            EngineLog.Error($"UI item {item.Url} nests itself too deeply");
            _depth--;
            return null;
        }
        // The outermost item sets this first, so the limit message can name the item whose build
        // ran over, not just the nested one where it stopped.
        if (_made.Root.Length == 0) _made.Root = item.Name;
        try
        {
            var c = NewComponent(item.Extension);
            c.Name = item.Name;
            c.PackageItem = item;
            c.SetSize(item.Width, item.Height);
            // The path starts empty again for each item, so a text inside a reused item has the
            // same translation key wherever that item is placed.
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

    /// <summary>
    /// Controllers are read before children because a child's page rule looks its switch up by name
    /// while the children are being added. The extension fields come last, when the children are in
    /// place.
    /// </summary>
    void FillComponent(UiComponent c, JsonElement def, string itemName, string path)
    {
        if (def.ValueKind != JsonValueKind.Object) { Skipped(itemName, path, "definition", "an object"); return; }
        if (Bool(def, "opaque", itemName, path) is { } o) c.Opaque = o;
        if (Bool(def, "clip", itemName, path) is { } cl) c.ClipChildren = cl;
        if (List(def, "controllers", itemName, path) is { } ctrls)
            foreach (var ce in ctrls.EnumerateArray())
            {
                if (ce.ValueKind != JsonValueKind.Object) { Skipped(itemName, path, "controllers", "a list of objects"); continue; }
                // A page that is not a string becomes an empty name instead of being dropped, so
                // later pages keep their index: ["a", 5, "c"] leaves "c" as page 2, the number
                // that page rules refer to.
                var pages = List(ce, "pages", itemName, path) is { } pe ? pe.EnumerateArray().Select(p => p.ValueKind == JsonValueKind.String ? p.GetString() ?? "" : "").ToList() : new List<string>();
                int sel = Int(ce, "selected", itemName, path) ?? 0;
                c.AddController(new UiController(Str(ce, "name") ?? "", pages, sel));
            }
        if (List(def, "children", itemName, path) is { } children)
            foreach (var ch in children.EnumerateArray())
            {
                // Counted before the entry is checked, so entries that are skipped or fail to
                // build use up the allowance too. Once it is spent, each enclosing FillComponent
                // also stops at its next child, which unwinds the build; the part made so far is
                // kept.
                if (!TakeElement(itemName)) return;
                if (ch.ValueKind != JsonValueKind.Object) { Skipped(itemName, path, "children", "a list of objects"); continue; }
                var name = Str(ch, "name") ?? "";
                // Names are joined from the item downwards: "label" inside the inline child "box"
                // gets the path "box/label". Siblings with equal names therefore share a path and
                // a default text key.
                var child = BuildChild(ch, itemName, path.Length == 0 ? name : path + "/" + name);
                if (child == null) continue;
                // The child must be added before its page rule is applied, because the search for
                // the switch starts at child.Parent.
                c.AddChild(child);
                ApplyPageRule(child, ch);
            }
        ApplyExtension(c, def, itemName, path);
    }

    UiObject? BuildChild(JsonElement def, string itemName, string path)
    {
        // A missing type, or one that is not a string, counts as "component".
        var type = (Str(def, "type") ?? "component").ToLowerInvariant();
        UiObject? obj;
        var src = Str(def, "src");
        // With a src, the type only has to be one of these four; the class of the element then
        // comes from the referenced item's own extension. For other types src is left to their own
        // reader, as Image does.
        if (src != null && type is "component" or "button" or "progressbar" or "window")
        {
            // A full URL may point into another loaded package; anything else is taken as an item
            // name in this package.
            var item = UiUrl.TryParse(src, out var p, out var i) ? UiPackage.GetByName(p)?.GetItem(i) : _package.GetItem(src);
            if (item == null) { EngineLog.Warning($"UI package {_package.Name}: '{path}' uses missing item {src}"); return null; }
            // The nested builder works for item.Owner, so plain names inside the item resolve in
            // the package it came from. Depth is copied by value and the counter by reference:
            // siblings do not deepen each other, but they do add up.
            var inner = item.Type == UiItemType.Component ? new UiComponentBuilder(item.Owner) { _depth = _depth, _made = _made }.BuildComponentItem(item) : null;
            if (inner == null) return null;
            // The item's own definition has already been applied in FillComponent; this second
            // pass lets the place of use override it, for example with its own title or value.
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
                "graph" => Graph(def, itemName, path),
                "loader" => Loader(def),
                "component" or "button" or "progressbar" or "window" => Inline(type, def, itemName, path),
                _ => null,
            };
            if (obj == null) { EngineLog.Warning($"UI package {_package.Name}: '{path}' has unknown type {type}"); return null; }
        }
        // Position, size and name fall back to what the element already has, so a referenced item
        // keeps its item size, an image its picture size and an auto-sized text its measured size
        // unless the child states its own.
        obj.Name = Str(def, "name") ?? obj.Name;
        obj.X = Num(def, "x", obj.X, itemName, path);
        obj.Y = Num(def, "y", obj.Y, itemName, path);
        obj.SetSize(Num(def, "width", obj.Width, itemName, path), Num(def, "height", obj.Height, itemName, path));
        if (List(def, "pivot", itemName, path) is { } pv)
        {
            // The length is tested first, so the two index reads stay within the array.
            if (pv.GetArrayLength() == 2 && pv[0].ValueKind == JsonValueKind.Number && pv[1].ValueKind == JsonValueKind.Number)
                obj.Pivot = new System.Numerics.Vector2((float)pv[0].GetDouble(), (float)pv[1].GetDouble());
            else Skipped(itemName, path, "pivot", "two numbers");
        }
        if (Bool(def, "visible", itemName, path) is { } v) obj.Visible = v;
        if (Bool(def, "touchable", itemName, path) is { } t) obj.Touchable = t;
        return obj;
    }

    UiComponent Inline(string type, JsonElement def, string itemName, string path)
    {
        var c = NewComponent(type);
        FillComponent(c, def, itemName, path);
        return c;
    }

    /// <summary>
    /// Runs for the definition of a component and again for the child entry that refers to it;
    /// absent fields change nothing, so the second run overrides only what it states.
    /// </summary>
    void ApplyExtension(UiComponent c, JsonElement def, string itemName, string path)
    {
        if (def.ValueKind != JsonValueKind.Object) return;
        if (c is UiProgressBar bar)
        {
            // The range has to be set before the value, which is clamped on assignment: with the
            // default maximum of 100, a value of 150 meant for 0 to 200 would be cut to 100 if it
            // came first.
            if (Double(def, "min", itemName, path) is { } mn) bar.Min = mn;
            if (Double(def, "max", itemName, path) is { } mx) bar.Max = mx;
            if (Double(def, "value", itemName, path) is { } va) bar.Value = va;
        }
        if (c is UiButton button)
        {
            if (Text(def, "sound", itemName, path) is { } s) button.Sound = s;
            if (Bool(def, "toggle", itemName, path) is { } tg) button.IsToggle = tg;
            if (Bool(def, "selected", itemName, path) is { } sel) button.Selected = sel;
            if (Double(def, "volume", itemName, path) is { } vol) button.SoundVolume = (float)vol;
            if (Text(def, "title", itemName, path) is { } ti)
                button.Title = UiStringSource.Translate(Key(itemName, path.Length == 0 ? "title" : path + "/title"), ti);
        }
        if (c is UiWindow w && Bool(def, "modal", itemName, path) is { } m) w.Modal = m;
    }

    /// <summary>
    /// Item "Panel" of package "Main" with path "box/label" gives "Main/Panel/box/label".
    /// Translations are looked up by this text, so renaming a package, item or child changes the
    /// key.
    /// </summary>
    string Key(string itemName, string path) => _package.Name + "/" + itemName + "/" + path;

    /// <summary>
    /// Generic so that Input gets its own field type back. It shares its name with the string
    /// reader further down, which takes a field name instead of an element.
    /// </summary>
    T Text<T>(T field, JsonElement def, string itemName, string path) where T : UiTextField
    {
        field.FontSize = Num(def, "fontSize", field.FontSize, itemName, path);
        field.Color = UiColor.Parse(Str(def, "color"), field.Color);
        field.Align = Str(def, "align") switch { "center" => UiAlign.Center, "right" => UiAlign.Right, _ => UiAlign.Left };
        field.VerticalAlign = Str(def, "valign") switch { "middle" => UiVerticalAlign.Middle, "bottom" => UiVerticalAlign.Bottom, _ => UiVerticalAlign.Top };
        if (field is UiRichTextField rich && Bool(def, "wordWrap", itemName, path) is { } ww) rich.WordWrap = ww;
        // A textId replaces the whole key and gets no package or item prefix, so several texts can
        // share one translation.
        var key = Str(def, "textId") ?? Key(itemName, path);
        field.Text = UiStringSource.Translate(key, Str(def, "text") ?? "");
        // AutoSize is still off when the text is assigned above, so the setter did not measure it
        // and the fit has to be asked for here.
        if (Bool(def, "autoSize", itemName, path) == true) { field.AutoSize = true; field.FitToText(); }
        return field;
    }

    UiInputField Input(JsonElement def, string itemName, string path)
    {
        var f = Text(new UiInputField(), def, itemName, path);
        if (Bool(def, "password", itemName, path) is { } p) f.Password = p;
        if (Int(def, "maxLength", itemName, path) is { } m) f.MaxLength = m;
        if (Str(def, "prompt") is { } prompt) f.PromptText = UiStringSource.Translate(Key(itemName, path + "/prompt"), prompt);
        return f;
    }

    /// <summary>
    /// A missing picture still gives an element, unlike a missing component reference, which drops
    /// the child.
    /// </summary>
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

    UiGraph Graph(JsonElement def, string itemName, string path) => new()
    {
        FillColor = UiColor.Parse(Str(def, "fill"), Color32.White),
        LineColor = UiColor.Parse(Str(def, "line"), Color32.Clear),
        LineSize = Num(def, "lineSize", 0, itemName, path),
    };

    UiLoader Loader(JsonElement def)
    {
        var l = new UiLoader
        {
            Fill = Str(def, "fill") switch { "none" => UiLoaderFill.None, "scale" => UiLoaderFill.Scale, _ => UiLoaderFill.ScaleFree },
        };
        var url = Str(def, "url");
        // A plain name is expanded to a URL of this package; whether the item exists is not
        // checked here.
        if (url != null) l.Url = url.StartsWith(UiUrl.Prefix, StringComparison.OrdinalIgnoreCase) ? url : _package.GetItemUrl(url);
        return l;
    }

    static void ApplyPageRule(UiObject child, JsonElement def)
    {
        if (!def.TryGetProperty("pages", out var rule) || rule.ValueKind != JsonValueKind.Object) return;
        var name = Str(rule, "controller");
        if (name == null || !rule.TryGetProperty("show", out var show)) return;
        // The whole list is checked before use, so one bad entry drops the rule and GetInt32 below
        // cannot fail. An empty list passes and gives a rule that matches no page.
        if (show.ValueKind != JsonValueKind.Array || show.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out _)))
        {
            EngineLog.Warning($"UI element '{child.Name}': field show is not a list of page numbers; skipped");
            return;
        }
        for (var c = child.Parent; c != null; c = c.Parent)
        {
            var ctrl = c.GetController(name);
            if (ctrl == null) continue;
            child.PageRule = new UiPageRule(ctrl, show.EnumerateArray().Select(e => e.GetInt32()));
            return;
        }
        EngineLog.Warning($"UI element '{child.Name}' follows a missing page switch {name}");
    }

    /// <summary>
    /// Unlike the typed reads below, this gives null for a wrong type without a warning.
    /// </summary>
    static string? Str(JsonElement el, string prop) =>
        el.ValueKind == JsonValueKind.Object && el.TryGetProperty(prop, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    // ---- typed reads: a present value of the wrong type is skipped with a warning ------------------------

    bool TakeElement(string itemName)
    {
        if (++_made.Made <= MaxElements) return true;
        if (!_made.Reported)
        {
            _made.Reported = true;
            EngineLog.Error($"UI package {_package.Name}: item {_made.Root} makes more than {MaxElements} elements; the rest are left out (from {itemName} on)");
        }
        return false;
    }

    void Skipped(string itemName, string path, string field, string expected) =>
        EngineLog.Warning($"UI package {_package.Name}: item {itemName} '{path}' field {field} is not {expected}; skipped");

    /// <summary>
    /// JSON has separate kinds for true and false, so the kind True stands for either here. An
    /// absent field is silent, while an explicit null counts as a wrong type and is warned about.
    /// </summary>
    bool TryField(JsonElement el, string prop, JsonValueKind kind, string itemName, string path, string expected, out JsonElement value)
    {
        value = default;
        if (el.ValueKind != JsonValueKind.Object || !el.TryGetProperty(prop, out value)) return false;
        bool matches = kind == JsonValueKind.True ? value.ValueKind is JsonValueKind.True or JsonValueKind.False : value.ValueKind == kind;
        if (!matches) Skipped(itemName, path, prop, expected);
        return matches;
    }

    bool? Bool(JsonElement el, string prop, string itemName, string path) =>
        TryField(el, prop, JsonValueKind.True, itemName, path, "true or false", out var v) ? v.GetBoolean() : null;

    double? Double(JsonElement el, string prop, string itemName, string path) =>
        TryField(el, prop, JsonValueKind.Number, itemName, path, "a number", out var v) ? v.GetDouble() : null;

    int? Int(JsonElement el, string prop, string itemName, string path)
    {
        if (!TryField(el, prop, JsonValueKind.Number, itemName, path, "a whole number", out var v)) return null;
        // A number such as 2.5 or 3000000000 passes the kind check but does not fit an int, so it
        // is reported here.
        if (v.TryGetInt32(out int n)) return n;
        Skipped(itemName, path, prop, "a whole number");
        return null;
    }

    string? Text(JsonElement el, string prop, string itemName, string path) =>
        TryField(el, prop, JsonValueKind.String, itemName, path, "a text", out var v) ? v.GetString() : null;

    /// <summary>
    /// Null means absent or of the wrong type; an empty list is returned as a value.
    /// </summary>
    JsonElement? List(JsonElement el, string prop, string itemName, string path) =>
        TryField(el, prop, JsonValueKind.Array, itemName, path, "a list", out var v) ? v : null;

    float Num(JsonElement el, string prop, float fallback, string itemName, string path) =>
        Double(el, prop, itemName, path) is { } d ? (float)d : fallback;
}
