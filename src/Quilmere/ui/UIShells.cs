using Quilmere.Engine;

// TODO(lead): least forms for start-up; the dialog-framework subsystem completes them.

namespace GameGuide
{
    /// <summary>The tutorial manager.</summary>
    public class GameGuideManager : Singleton<GameGuideManager>
    {
        public bool Registered { get; private set; }

        /// <summary>Subscribes the manager to the tutorial-step events.</summary>
        public void RejesterEvent() => Registered = true;
    }
}
