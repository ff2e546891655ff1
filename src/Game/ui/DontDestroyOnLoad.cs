using Khiaban.Engine;

namespace Khiaban.Game.ui;

/// <summary>Keeps its object alive through every later scene load, from its first start on.</summary>
public class DontDestroyOnLoad : Behaviour
{
    protected override void Start() => EngineObject.DontDestroyOnLoad(gameObject);
}
