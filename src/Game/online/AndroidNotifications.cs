using System.Numerics;
using Khiaban.Engine;

namespace Khiaban.Game.online;

/// <summary>Local notifications scheduled from the remote constants while the player is away.</summary>
public partial class AndroidNotifications : Behaviour
{
    /// <summary>One notification of the remote list.</summary>
    [Serializable]
    public struct NotificationInstance
    {
        public string Title = "";
        public string Text = "";
        public string SmallIcon = "";
        public string LargeIcon = "";

        /// <summary>Handed back by the system when the player opens the game from this notification.</summary>
        public string IntentData = "";

        /// <summary>Hours, minutes and seconds after leaving the game.</summary>
        public Vector3 FireTime;
        public bool Repeatable;

        /// <summary>Hours, minutes and seconds between repeats.</summary>
        public Vector3 RepeatTime;
        public bool OpenLink;
        public string Link = "";
        public bool OneTime;

        public NotificationInstance()
        {
        }
    }
}
