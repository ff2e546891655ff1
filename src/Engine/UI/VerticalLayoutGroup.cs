namespace Khiaban.Engine.UI;

/// <summary>Stacks its children from the top down (lists, menus).</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    protected override bool isVertical => true;
}
