using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.content;
using Khiaban.Game.ui;

namespace Khiaban.Game.garage;

/// <summary>Writes the shown car's Persian name and its place in the row ("۲ از ۶", in the chosen digits).</summary>
public sealed class ShowroomCarName : Behaviour
{
    public Text? label;
    public Text? counter;
    public ModelViewer? viewer;

    protected override void Update()
    {
        if (!viewer || viewer!.GetCurrentCar()?.CarSO?.CarData is not { } data)
        {
            return;
        }
        if (label)
        {
            label!.text = CarCatalogue.DisplayName(data.Name);
        }
        if (counter)
        {
            counter!.text = $"{NumberText.Of(viewer.CurrentIndex + 1)} از {NumberText.Of(viewer.Models.Count)}";
        }
    }
}
