using Quilmere.Engine;

/// <summary>The home screen's layout: the room's parent, the buttons over it, the counters and the loading panel's place.</summary>
public class MainRoomView : DialogViewBase
{
    public RectTransform? dialogRoot;
    public RoomSlots? roomSlots;
    public RoomAssets? roomAssets;
    public RectTransform? roomRoot;
    public SceneObject? selectMask;
    public SceneObject? uiRootGo;
    public Button? levelButton;
    public Text? levelText;
    public Button? paintButton;
    public Button? paintBackButton;
    public Button? mRoomPrint;
    public Button? roomChangeButton;
    public Button? taskButton;
    public Button? DayChallengeButton;
    public Button? settingButton;
    public Button? rvButton;
    public Button? mailButton;
    public Button? menuBtn;
    public Button? friendBtn;
    public Button? dailychallengeButton;
    public Button? buttonFacebookLike;
    public Button? buttonShare;
    public SceneObject? roomRootMask;
    public SceneObject? taskButtonRedPoint;
    public RectTransform? loadingPanelRoot;
    public SceneObject? newRoomEffect;
    public RectTransform? moneyBg;
    public SceneObject? menuRoot;
    public KeyframeAnimation? animDailyRegister;
    public Transform? tfDailyRegisterBox;
    public Image? mDailychallengeImage;
    public Image? mRedPointImage;
    public Sprite? mDailychallengeReceivedSprite;
    public Sprite? mDailychallengeNoReceivedSprite;
    public SelectPanelView? selectPanel;
    public Material? blingMat;
    public Material? fadeMat_NoBg;
    public Material? fadeMat_WithBG;
    public ParticleEmitter? slotSelectFX;
    public RenovationProgressView? progressBar;
    public AnimRenovationProgressControllerView? mRenovationProgressController;
}

/// <summary>The panel over an empty room while its art downloads: a bar filled by the download's progress.</summary>
public class RoomLoadingView : Behaviour
{
    public Image? progress;
    public Text? message;
    public Button? retryButton;
}

/// <summary>Marks the task button of the home screen.</summary>
public class DoTaskButtonView : Behaviour
{
}
