/*
 * Checks that shader property names map to stable integer handles and that materials accept either
 * form. Handles are case-sensitive and convert back to their names. Values written through one
 * form must be readable through the other. There is no host here, so the second test collects log
 * messages straight from Debug.
 */
namespace Khiaban.Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class ShaderPropertyTests
{
    [Fact]
    public void A_handle_names_one_property_for_the_whole_process_and_reaches_the_same_value_as_the_name()
    {
        var emission = Shader.PropertyToID("_EmissionColor");
        Assert.Equal(emission, Shader.PropertyToID("_EmissionColor"));
        Assert.NotEqual(emission, Shader.PropertyToID("_emissioncolor"));
        Assert.NotEqual(emission, Shader.PropertyToID("_Color"));
        Assert.Equal("_EmissionColor", Shader.PropertyName(emission));

        var material = new Material();
        material.SetColor(emission, Color.red);
        Assert.Equal(Color.red, material.GetColor("_EmissionColor"));
        material.SetColor("_EmissionColor", Color.blue);
        Assert.Equal(Color.blue, material.GetColor(emission));
    }

    [Fact]
    public void A_handle_never_handed_out_is_reported_and_changes_nothing()
    {
        var logged = new List<string>();
        void OnLog(LogType type, string message) => logged.Add(message);
        Debug.MessageLogged += OnLog;
        try
        {
            var material = new Material();
            var before = material.version;
            material.SetColor(-42, Color.red);
            Assert.Equal(Color.clear, material.GetColor(-42));
            Assert.Equal(before, material.version);
            // One message comes from the write and one from the read, each naming the bad handle.
            Assert.Equal(2, logged.Count(m => m.Contains("-42", StringComparison.Ordinal)));
        }
        finally
        {
            // The event is static and would hold this handler after the test, so it is removed
            // even when an assert fails.
            Debug.MessageLogged -= OnLog;
        }
    }
}
