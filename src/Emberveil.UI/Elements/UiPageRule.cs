namespace Emberveil.UI;

/// <summary>Shows an element only while a page switch is on one of the listed pages.</summary>
public sealed class UiPageRule
{
    readonly HashSet<int> _pages;

    public UiPageRule(UiController controller, IEnumerable<int> pages)
    {
        Controller = controller;
        _pages = new HashSet<int>(pages);
    }

    public UiController Controller { get; }
    public IReadOnlyCollection<int> Pages => _pages;

    public bool Matches => _pages.Contains(Controller.SelectedIndex);
}
