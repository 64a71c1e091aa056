using System.Globalization;
using System.Numerics;
using common.events;
using Quilmere.Engine;

namespace GameGuide
{
    public enum GuideType
    {
        MainRoomGuide = 0,
        LevelGuide = 1,
    }

    public enum MaskType
    {
        FullScreen = 0,
        BoxButton = 1,
        CircilButton = 2,
    }

    public enum ArrowType
    {
        None = 0,
        Cat = 1,
        Point = 2,
    }

    public enum ArrowState
    {
        None = 0,
        SimpleShow = 1,
    }

    public enum ArrowDir
    {
        Right = 0,
        Left = 1,
    }

    /// <summary>The guide ids the screens send.</summary>
    public static class GameGuideID
    {
        /// <summary>The home-screen guide; its progress is <see cref="UserData.WhichGameGuideDone"/>.</summary>
        public const string MainRoomGuideID = "";

        /// <summary>The extra-word guide of the level screen.</summary>
        public const string ExtraWordGuideID = "ExtraWord";

        /// <summary>No guide; requests with it are ignored.</summary>
        public const string NoGuideID = "0";

        /// <summary>"1".."4" for levels 2, 3, 6 and 12; "0" for every other level.</summary>
        public static string LevelGuideID(int level) => level switch
        {
            2 => "1",
            3 => "2",
            6 => "3",
            12 => "4",
            _ => NoGuideID,
        };
    }

    /// <summary>Where the speech bubble stands and what it says.</summary>
    public class DialogeInfo
    {
        public RectTransform? target;
        public bool hasRole;
        public TextAnchor anchor;
        public string contont = "";
        public float showDelay;
        public float showTime;
    }

    /// <summary>The darkening and its hole.</summary>
    public class MaskInfo
    {
        public MaskType maskType;
        public RectTransform? area;
        public float shrinkTime;
        public Action? callBack;
    }

    /// <summary>Where the arrow points (authored with the step).</summary>
    [Serializable]
    public class ArrowInfo
    {
        public Vector3 offset;
        public ArrowDir dir;
        public RectTransform? target;
        public ArrowType arrowType;
        public ArrowState arrowState;
    }

    /// <summary>A touch area over the hole that forwards to a real button (authored with the step).</summary>
    [Serializable]
    public class MaskButtonInfo
    {
        public RectTransform? area;
        public Button? target;
        public bool isNext = true;
        public ArrowInfo arrowInfo = new();
    }

    /// <summary>One registered tutorial step.</summary>
    public class GuideInfo
    {
        public GuideType guideType;
        public string guideId = "";
        public int guideStep;
        public int nextGuideStep = -1;
        public int preGuideStep = -1;
        public float maskTime;
        public float dialogeTimeDelay;
        public float dialogeTime;
        public DialogeInfo dialogeInfo = new();
        public MaskInfo maskInfo = new();
        public MaskButtonInfo[]? maskButtonInfos;
        public bool isTureButton;
        public RectTransform? tureButton;

        public GuideInfo() { }

        public GuideInfo(string guideId) => this.guideId = guideId ?? "";
    }

    /// <summary>A level step: the booster it grants and its bubble text come from the "level_guide" row of its id.</summary>
    public class LevelGuideInfo : GuideInfo
    {
        public int level;
        public int num = -1;
        public string itemId = "";

        /// <summary>Reads the row whose id is the guide id; throws when the id is no row id (the step is then not built).</summary>
        public LevelGuideInfo(string guideId) : base(guideId)
        {
            if (!int.TryParse(this.guideId, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
                throw new ArgumentException($"level guide id \"{guideId}\" is not a number");
            var row = TableManager.Instance.GetLevelGuideByID(id)
                      ?? throw new ArgumentException($"level guide id {id} has no level_guide row");
            level = row.Level;
            num = row.Num;
            itemId = row.Item ?? "";
            dialogeInfo.contont = LocalizationManager.Instance?.Translate(row.Text) ?? row.Text;
        }
    }

    /// <summary>A screen asks for a tutorial step that could be due.</summary>
    public sealed class PlayGuideEvt : GameEventBase<PlayGuideEvt>
    {
        public string Id = "";
        public int step;

        public static PlayGuideEvt Create(string Id, int step)
        {
            var e = Create();
            e.Id = Id ?? "";
            e.step = step;
            return e;
        }
    }

    /// <summary>The manager hands a step to the guide dialog.</summary>
    public sealed class GameGuideUpdateEvt : GameEventBase<GameGuideUpdateEvt>
    {
        public GuideInfo? GuideInfo;

        public static GameGuideUpdateEvt Create(GuideInfo? guideInfo)
        {
            var e = Create();
            e.GuideInfo = guideInfo;
            return e;
        }
    }
}
