using Quilmere.Engine;

/// <summary>
/// Plays the days of January 2025 in order on the daily screen: each opening resumes what the folder holds, the
/// element's own word is linked first (so elements are collected and some days end at the maximum), then the rest.
/// Coin cells are marked taken at each opening, so the only coins are the stars' ones.
/// </summary>
internal static class DailyLoop
{
    public static int Run(HeadlessHost host, UserData data)
    {
        bool first = true;
        for (; ; )
        {
            int day = 1;
            while (day < 31 && data.IsDailyChallengePassed(GameUtils.GetDailyIdByDate(2025, 1, day))) day++;
            int dailyId = GameUtils.GetDailyIdByDate(2025, 1, day);
            UIManager.Instance!.ClearAllDialogs();
            host.Step();
            bool done = false;
            var listener = common.events.EventManager.Instance!.Listen<SceneEvents.OpenDailyChallengeClearDialog>(_ => done = true);
            var screen = UIManager.Instance.PushDialog<DailyChallengeGameDialog>(DailyChallengeGameDialog.ResName)!;
            screen.isFirst = true;
            screen.Init(PuzzleType.DailyChallenge, dailyId);
            foreach (var row in screen.Model!.GetMapData())
                foreach (var lm in row)
                    if (lm.HasCoin) lm.IsCoinReceived = true;
            if (first)
            {
                Console.Out.WriteLine("ready " + dailyId + " " + data.Coin);
                Console.Out.Flush();
                Console.In.ReadLine();
                first = false;
            }
            while (!done)
            {
                var model = screen.Model!;
                var e = model.PuzzleData.GetElementData();
                var own = e.ElementState == ElementData.State.Collecting && e.AnswerIndex >= 0 && e.AnswerIndex < model.PuzzleData.Answers.Count
                    ? model.PuzzleData.Answers[e.AnswerIndex] : null;
                var next = own != null && !model.IsAnswerFilled(own) ? own : model.PuzzleData.Answers.FirstOrDefault(a => !model.IsAnswerFilled(a));
                if (next != null && screen.CurrentState == BaseGameDialog.State.PLAY && screen.IsTouchEnabled())
                {
                    screen.OnLinkStart();
                    foreach (char c in next.Word) screen.OnSelectLetter(c);
                    screen.OnLinkEnd(next.Word);
                }
                host.Step(5);
                // Real pauses, so that a kill lands anywhere in a day rather than between days.
                Thread.Sleep(2);
            }
            listener?.MarkDeleted();
        }
    }
}
