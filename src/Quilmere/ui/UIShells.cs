using Quilmere.Engine;

// TODO(lead): least forms for start-up; the dialog-framework subsystem completes them.

/// <summary>The prompt layer (texts, reward flights); loaded once at start-up.</summary>
public class CommonPromptLayer
{
    public const string TemplateName = "Dialogs/Common_Prompt_Layer";

    public static void Load() => UIManager.Instance?.LoadFloatLayer(TemplateName, UIManager.FLOAT_ORDER_PROMPT_TOP);
}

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
