using System.Collections;
using Quilmere.Engine;

namespace game.controller
{
    /// <summary>
    /// Debug builds only: while on, presses on the top dialog five times a second; each dialog decides what one step
    /// of play means for it.
    /// </summary>
    public class AILogic : LogicBase
    {
        public const float ExecuteInterval = 0.2f;

        private bool _isAutoPlayEnabled;

        public bool IsAutoPlayEnabled => _isAutoPlayEnabled;

        public override void registerEvents()
        {
            var ev = GetEventComp();
            ev.Listen<AIEvents.StartAutoPlay>(_ => _isAutoPlayEnabled = true);
            ev.Listen<AIEvents.StopAutoPlay>(_ => _isAutoPlayEnabled = false);
            ev.Listen<AIEvents.CurrentAutoPlayState>(e => e.onResult?.Invoke(_isAutoPlayEnabled));
            StartRoutine(DoAutoPlay());
        }

        private IEnumerator DoAutoPlay()
        {
            var wait = new WaitForSeconds(ExecuteInterval);
            while (true)
            {
                if (_isAutoPlayEnabled) Step();
                yield return wait;
            }
        }

        private static void Step()
        {
            var ui = UIManager.Instance;
            if (ui == null) return;
            var dialog = ui.GetOverlayTop() ?? ui.GetTop(0);
            // A dialog that animates in or out, or has its touches off, is not played.
            if (dialog == null || dialog.IsOpening || dialog.IsClosing || !dialog.IsTouchEnabled()) return;
            dialog.DoAIStep("");
        }
    }
}
