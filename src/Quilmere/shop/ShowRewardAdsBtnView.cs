using System.Collections;
using common.events;
using Quilmere.Engine;

/// <summary>
/// Turns a button into a rewarded-ad button: a tap waits up to 10 s of game time for an ad (a loading sign in place
/// of the label), shows it, and the completion runs only after a watched-through ad was closed.
/// </summary>
public class ShowRewardAdsBtnView : ComponentBase
{
    public const float WaitSeconds = 10f;
    public const string NoAdsTextId = "TID_NO_ADS";

    public SceneObject? loadingObj;
    public SceneObject? textObj;
    public Routine? waiting;

    public bool IsWaiting => waiting is { IsDone: false };

    public void AddRewardAdsEvent(Action? onComplete, Action? onClick)
    {
        var button = sceneObject.GetComponent<Button>();
        if (button == null)
        {
            Log.Error("ad button without a button: " + sceneObject.Name);
            return;
        }
        button.OnClick.AddListener(() => OnAdsClick(onComplete, onClick));
    }

    private void OnAdsClick(Action? onComplete, Action? onClick)
    {
        onClick?.Invoke();
        TAManager.Instance?.LogTapRvAd("UNLOCK_GET");
        if (IsWaiting) return;
        loadingObj?.SetActive(true);
        textObj?.SetActive(false);
        // The first step runs inside StartRoutine, so a ready ad is shown in this very frame.
        var routine = StartRoutine(Wait(onComplete));
        if (!routine.IsDone) waiting = routine;
    }

    private static bool Ready => MaxAds.Instance?.RewardedVideo?.Available ?? false;

    private IEnumerator Wait(Action? onComplete)
    {
        double start = Time.GameTime;
        while (!Ready && Time.GameTime - start < WaitSeconds) yield return null;
        waiting = null;
        loadingObj?.SetActive(false);
        textObj?.SetActive(true);
        var video = MaxAds.Instance?.RewardedVideo;
        if (video != null && video.Available) video.CheckShow(onComplete, null, null, null);
        else EventManager.Instance?.Send(UIEvents.ShowPromptText.Create(LocalizationManager.Instance?.Translate(NoAdsTextId) ?? NoAdsTextId));
    }
}
