namespace Khiaban.Engine;

/// <summary>Lets Instantiate copy an event of any argument type with its persistent listeners.</summary>
internal interface ICopyableEvent
{
    void CopyPersistentFrom(object source, Func<object, object> remapTarget);
}
