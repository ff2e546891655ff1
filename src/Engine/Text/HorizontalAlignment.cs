namespace Khiaban.Engine.Text;

/// <summary>Where each line sits in the text's box. The sides are absolute: a right-to-left line with <see cref="Right"/> sits on the right.</summary>
public enum HorizontalAlignment
{
    Left,
    Center,
    Right,
}
