namespace Shirokage.Engine.UI;

/// <summary>One entry of an open drop-down list, or (index -1) the blocker behind it that closes it.</summary>
internal sealed class DropdownListEntry(Dropdown owner, int index) : Selectable
{
    public Dropdown Owner { get; } = owner;
    public int Index { get; } = index;

    internal override void OnClick()
    {
        if (Owner.IsExpanded)
        {
            Owner.Choose(Index);
        }
    }
}
