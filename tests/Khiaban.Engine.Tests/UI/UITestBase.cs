using Khiaban.Engine.UI;

namespace Khiaban.Engine.Tests.UI;

/// <summary>A host and a 1920×1080 window with one canvas; the tests build their widgets on it.</summary>
public abstract class UITestBase : IDisposable
{
    protected UITestBase()
    {
        host = new HeadlessHost(frameTime: 0.02f);
        host.SetScreenSize(1920, 1080);
        canvas = UIBuilder.CreateCanvas();
    }

    protected HeadlessHost host { get; }

    protected Canvas canvas { get; }

    public void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }
}
