namespace Khiaban.Engine;

/// <summary>Material property access by a handle from <see cref="Shader.PropertyToID"/>.</summary>
public static class MaterialPropertyIds
{
    public static void SetColor(this Material material, int nameID, Color value)
    {
        if (Name(nameID) is { } name)
        {
            material.SetColor(name, value);
        }
    }

    /// <summary>Black with alpha 0 for an unknown handle, as for a property never set.</summary>
    public static Color GetColor(this Material material, int nameID) => Name(nameID) is { } name ? material.GetColor(name) : Color.clear;

    private static string? Name(int nameID)
    {
        var name = Shader.PropertyName(nameID);
        if (name is null)
        {
            Debug.LogError($"Material property handle {nameID} was never handed out by Shader.PropertyToID.");
        }
        return name;
    }
}
