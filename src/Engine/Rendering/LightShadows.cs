/*
 * Shadow choices for a Light, which starts at None, the zero value.
 */
namespace Khiaban.Engine;

public enum LightShadows
{
    None,
    Hard,
    Soft,
}
