/*
 * Names the scene load modes; SceneManager.LoadScene uses Single when none is given.
 */
namespace Khiaban.Engine;

public enum LoadSceneMode
{
    Single,
    Additive,
}
