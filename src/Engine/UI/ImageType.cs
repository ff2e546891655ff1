namespace Khiaban.Engine.UI;

public enum ImageType
{
    /// <summary>The whole image over the rectangle.</summary>
    Simple,

    /// <summary>Only the part given by <see cref="Image.fillAmount"/> (gauges, progress bars).</summary>
    Filled,
}
