using common.events;
using Quilmere.Engine;
using SaveType = UserDataEvents.ForceSaveUserData.SaveType;

namespace GameGuide
{
    /// <summary>
    /// The registry of tutorial steps and the rule that starts them: a requested step starts only when the saved
    /// progress of its guide stands exactly one step before it.
    /// </summary>
    public class GameGuideManager : Singleton<GameGuideManager>
    {
        public const string GuideDialogName = "GameGuideView";

        public Dictionary<string, List<GuideInfo>> guideInfoDict = new(StringComparer.Ordinal);

        /// <summary>The guide dialog most recently pushed.</summary>
        public PuGameGuideDialog? panel;

        private EventListener? _playListener;

        /// <summary>Whether the requests are listened to.</summary>
        public bool Registered => _playListener != null;

        public void Init() => RejesterEvent();

        /// <summary>Listens to the screens' requests; a second call adds no second listener.</summary>
        public void RejesterEvent()
        {
            if (_playListener != null) return;
            _playListener = GetEventComp().Listen<PlayGuideEvt>(OnPlayGuide);
        }

        /// <summary>Registers a step; a step registered again under the same id and number replaces the old one.</summary>
        public void AddGuideInfoDict(GuideInfo? guideInfo)
        {
            if (guideInfo == null) return;
            string id = guideInfo.guideId ?? "";
            if (!guideInfoDict.TryGetValue(id, out var list))
            {
                list = new List<GuideInfo>();
                guideInfoDict[id] = list;
            }
            int old = list.FindIndex(g => g.guideStep == guideInfo.guideStep);
            if (old >= 0) list.RemoveAt(old);
            list.Add(guideInfo);
        }

        public GuideInfo? GetGuideInfo(string id, int step)
        {
            if (!guideInfoDict.TryGetValue(id ?? "", out var list))
            {
                Log.Info("新手引导ID：" + id + "未找到！");
                return null;
            }
            return list.Find(g => g.guideStep == step);
        }

        public void StartGuide(string id, int step)
        {
            var info = GetGuideInfo(id, step);
            if (info != null) StartGuide(info);
        }

        /// <summary>Pushes a guide dialog and hands it the step; with no step, closes the last guide dialog.</summary>
        public void StartGuide(GuideInfo? guideInfo)
        {
            if (guideInfo == null)
            {
                if (panel != null) UIManager.Instance?.PopDialog(panel);
                return;
            }
            panel = UIManager.Instance?.PushDialog<PuGameGuideDialog>(GuideDialogName, true);
            Log.Info(string.Format("第{0}步新手指导开始了", guideInfo.guideStep));
            GetEventComp().Send(GameGuideUpdateEvt.Create(guideInfo));
        }

        /// <summary>Starts the step chained after (id, step), without the request rule.</summary>
        public void StartNextGuide(string id, int step)
        {
            var info = GetGuideInfo(id, step);
            if (info == null || info.nextGuideStep == -1) return;
            StartGuide(GetGuideInfo(id, info.nextGuideStep));
        }

        /// <summary>Records a guide's progress: a named guide in the map, the home-screen guide as its finished step.</summary>
        public void Save(string id, int step, GameGuideState state)
        {
            var userData = GameRuntime.Instance?.GetUserData();
            if (userData == null) return;
            if (!string.IsNullOrEmpty(id))
            {
                userData.GameGuideDics[id] = new GameGuideStsteInfo(step, state);
                return;
            }
            Log.Info(string.Format("主房间第{0}步新手引导完成", step));
            userData.WhichGameGuideDone = step;
        }

        /// <summary>Writes the save at once, locally and to the server.</summary>
        public static void ForceSave() =>
            EventManager.Instance?.Send(UserDataEvents.ForceSaveUserData.Create(SaveType.LocalAndServer));

        private void OnPlayGuide(PlayGuideEvt evt)
        {
            // The message is pooled: read it before anything else can send another.
            string id = evt.Id ?? "";
            int step = evt.step;
            if (id == GameGuideID.NoGuideID) return;
            var userData = GameRuntime.Instance?.GetUserData();
            if (userData == null) return;

            int saved;
            if (id.Length == 0)
            {
                Log.Info(string.Format("主页面游戏新手指导步骤:{0}", step));
                saved = userData.WhichGameGuideDone;
            }
            else if (userData.GameGuideDics.TryGetValue(id, out var record) && record != null)
            {
                saved = record.step;
            }
            else
            {
                Log.Error("存档中没有游戏新手指导ID:" + id);
                userData.GameGuideDics[id] = new GameGuideStsteInfo(0, GameGuideState.Start);
                // Writing into the map marks nothing; without this the new record would wait for an unrelated change.
                userData.MarkDirty();
                saved = 0;
            }

            if (step != saved + 1) return;
            // The same step asked again while its dialog still shows (a screen refreshed) must not stack a second one.
            if (panel != null && !panel.IsFinishing && panel.guideInfo != null
                && panel.guideInfo.guideId == id && panel.guideInfo.guideStep == step)
                return;
            Log.Info(string.Format("游戏新手指导ID:{0} 第{1}步新手指导请求开始开始", id, step));
            StartGuide(id, step);
        }
    }

    /// <summary>
    /// Home-screen repair: when the player left during steps 2 or 3, taps the slot again on start so that its
    /// choice panel opens and those steps are requested anew.
    /// </summary>
    public class TempGameGuideFix : ComponentBase
    {
        public Button? slotBtn;

        protected override void Start()
        {
            base.Start();
            int done = GameRuntime.Instance?.GetUserData().WhichGameGuideDone ?? 0;
            if ((done == 1 || done == 2) && slotBtn != null) slotBtn.OnClick.Invoke();
        }
    }
}
