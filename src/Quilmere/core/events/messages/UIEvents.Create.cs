using common.events;
using Quilmere.Engine;

namespace UIEvents
{
    public sealed partial class ShowTaskCompletePrompt
    {
        /// <summary>What the task-complete prompt shows.</summary>
        public sealed class TaskPromptData
        {
            public Sprite? icon;
            public string? text;
            public int coin;
        }

        /// <summary>Makes a new record each time, so a listener that kept the last one still sees its own values.</summary>
        public static ShowTaskCompletePrompt Create(Sprite? icon, string? text, int coin)
        {
            var e = Create();
            e.data = new TaskPromptData { icon = icon, text = text, coin = coin };
            return e;
        }
    }
}
