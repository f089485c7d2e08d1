using Velmora.Game;

namespace Velmora.App;

/// <summary>
/// Radio-style buttons: exactly the item at <see cref="initialValue"/> starts selected (none when
/// it is out of range), and a click selects the clicked item, deselects the others and reports its index.
/// </summary>
public abstract class AppUIButtonGroup : Behaviour
{
    private AppUIButtonGroupItem[] _items = [];

    public IReadOnlyList<AppUIButtonGroupItem> items => _items;

    /// <summary>The index of the item selected at start.</summary>
    protected abstract int initialValue { get; }

    /// <summary>An item was clicked and is now the selected one.</summary>
    protected abstract void OnValueChanged(int index);

    protected override void Awake()
    {
        base.Awake();
        _items = GetComponentsInChildren<AppUIButtonGroupItem>();
    }

    protected override void Start()
    {
        base.Start();
        for (var i = 0; i < _items.Length; i++)
            _items[i].selected = i == initialValue;
    }

    public void OnItemClicked(AppUIButtonGroupItem sender)
    {
        var index = Array.IndexOf(_items, sender);
        if (index < 0)
            return;
        foreach (var item in _items)
            item.selected = item == sender;
        OnValueChanged(index);
    }
}
