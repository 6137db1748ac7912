using Emberveil.Engine;

namespace Emberveil.UI;

/// <summary>A page switch of a component: a list of pages, one of them selected; children follow it by page rules.</summary>
public sealed class UiController
{
    readonly List<string> _pages;
    int _selected;

    public UiController(string name, IEnumerable<string> pageNames, int selectedIndex = 0)
    {
        Name = name;
        _pages = pageNames.ToList();
        _selected = _pages.Count == 0 ? -1 : Math.Clamp(selectedIndex, 0, _pages.Count - 1);
    }

    public string Name { get; }
    public UiComponent? Owner { get; internal set; }
    public IReadOnlyList<string> PageNames => _pages;
    public int PageCount => _pages.Count;

    /// <summary>Raised after the selected page changed.</summary>
    public UiEventListener OnChanged { get; } = new();

    /// <summary>The selected page; an index outside the pages is ignored with a warning.</summary>
    public int SelectedIndex
    {
        get => _selected;
        set
        {
            if (value < 0 || value >= _pages.Count)
            {
                EngineLog.Warning($"page switch '{Name}' has no page {value}");
                return;
            }
            if (value == _selected) return;
            _selected = value;
            if (Owner != null) OnChanged.Call(new UiEvent(Owner, default, value));
        }
    }

    public string? SelectedPage
    {
        get => _selected >= 0 ? _pages[_selected] : null;
        set
        {
            int i = value == null ? -1 : _pages.IndexOf(value);
            SelectedIndex = i;
        }
    }
}
