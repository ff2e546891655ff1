using Khiaban.Engine;

namespace Khiaban.Game.ui;

/// <summary>The other link-and-quit component some menus carry; it behaves as <see cref="ApplicationOptions"/>.</summary>
public class Aplicatinoptions : Behaviour
{
    public void OpenURL(string url) => Application.OpenURL(url);

    public void Exit() => Application.Quit();
}
