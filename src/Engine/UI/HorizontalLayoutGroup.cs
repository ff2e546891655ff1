namespace Khiaban.Engine.UI;

/// <summary>Places its children in a row from the left (set reverseArrangement for a right-to-left row).</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    protected override bool isVertical => false;
}
