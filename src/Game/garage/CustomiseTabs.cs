using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game.garage;

/// <summary>
/// The garage's customisation tabs: one page open at a time in the customisation panel, the camera
/// flown to the tab's close-up of the shown car, and the browsing arrows put away meanwhile. Leaving
/// a tab (for another, or closing the panel) puts the shown car's record back on it, so a look that
/// was tried but not bought or applied does not stay.
/// </summary>
public sealed class CustomiseTabs : Behaviour
{
    public GameObject? panel;
    public Text? title;
    public List<GameObject> pages = [];
    public List<Image> tabs = [];
    public List<string> titles = [];
    /// <summary>Per tab, the name of the viewpoint object each car carries for it.</summary>
    public List<string> viewPoints = [];
    public GarageCamera? garageCamera;
    /// <summary>Controls that stay out of the way while a tab is open.</summary>
    public List<GameObject> hiddenWhileOpen = [];
    public Color tabColor;
    public Color openTabColor;

    public int openTab { get; private set; } = -1;

    protected override void Start() => Show(-1);

    public void Open(int tab)
    {
        if (tab < 0 || tab >= pages.Count)
        {
            Debug.LogError($"{name}: there is no tab {tab} among {pages.Count}.");
            return;
        }
        if (tab == openTab)
        {
            return;
        }
        if (openTab >= 0)
        {
            Leave();
        }
        Show(tab);
        var car = EngineObject.FindObjectOfType<ModelViewer>()?.CurrentModel;
        var point = car && tab < viewPoints.Count ? car!.transform.Find(viewPoints[tab]) : null;
        if (garageCamera && point is not null)
        {
            garageCamera!.SetSpecialView(point);
        }
    }

    public void Close()
    {
        if (openTab < 0)
        {
            return;
        }
        Leave();
        Show(-1);
        garageCamera?.SetNormalView();
    }

    // The page of another car, or of a car that is no longer owned, has nothing to offer.
    protected override void LateUpdate()
    {
        if (openTab >= 0 && EngineObject.FindObjectOfType<ModelViewer>()?.GetCurrentCar()?.CarSO?.CarData is not { CarBought: true })
        {
            Close();
        }
    }

    protected override void OnDisable() => Close();

    private void Leave()
    {
        EngineObject.FindObjectOfType<GaragePurchaseManager>()?.Clear();
        EngineObject.FindObjectOfType<ModelViewer>()?.GetCurrentCar()?.Spawn();
    }

    private void Show(int tab)
    {
        openTab = tab;
        for (var i = 0; i < pages.Count; i++)
        {
            pages[i]?.SetActive(i == tab);
        }
        for (var i = 0; i < tabs.Count; i++)
        {
            if (tabs[i])
            {
                tabs[i].color = i == tab ? openTabColor : tabColor;
            }
        }
        if (title)
        {
            title!.text = tab >= 0 && tab < titles.Count ? titles[tab] : "";
        }
        panel?.SetActive(tab >= 0);
        foreach (var control in hiddenWhileOpen)
        {
            control?.SetActive(tab < 0);
        }
    }
}
