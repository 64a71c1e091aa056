/*
 * Shows rewarded ads through AdMediation and turns its events into the caller's four callbacks.
 * CheckShow stores the callbacks in fields, hooks the mediation events on first use and starts the
 * ad; the handlers then take the callbacks out of those fields as the ad is displayed, closed or
 * fails. One set of callbacks is held at a time, so a new show replaces the earlier set.
 */
using Quilmere.Engine;

// Least forms for start-up and the router; the shop, ads and rewards subsystem completes them.

/// <summary>The ads front: whether a rewarded ad is ready.</summary>
public class MaxAds : Singleton<MaxAds>
{
    public const string RewardedUnitId = "rewarded";

    public sealed class RewardedAds
    {
        public bool Available => AdMediation.Instance.IsRewardedAdReady(RewardedUnitId);

        private Action? _onCompleted, _onStart, _onClose, _onShowFailed;
        private bool _completed;
        private AdMediation? _hookedOn;

        /// <summary>Shows a rewarded ad; the reward callback runs only when a watched-through ad is closed, before the close callback.</summary>
        public void CheckShow(Action? onCompleted, Action? onStart, Action? onClose, Action? onShowFailed)
        {
            if (!Available)
            {
                // Returns before the fields are touched, so callbacks held for an earlier show
                // stay in place.
                onShowFailed?.Invoke();
                return;
            }
            (_onCompleted, _onStart, _onClose, _onShowFailed, _completed) = (onCompleted, onStart, onClose, onShowFailed, false);
            var ads = AdMediation.Instance;
            // Handlers are added once per AdMediation instance; hooking on each show would make
            // one closed ad request several loads.
            if (_hookedOn != ads)
            {
                _hookedOn = ads;
                ads.RewardedAdDisplayed += u => { if (u == RewardedUnitId) Take(ref _onStart)?.Invoke(); };
                ads.RewardedAdReceivedReward += (u, _, _) => { if (u == RewardedUnitId) _completed = true; };
                ads.RewardedAdHidden += u =>
                {
                    if (u != RewardedUnitId) return;
                    if (_completed)
                    {
                        _completed = false;
                        Take(ref _onCompleted)?.Invoke();
                    }
                    Take(ref _onClose)?.Invoke();
                    ads.LoadRewardedAd(RewardedUnitId);
                };
                ads.RewardedAdDisplayFailed += (u, code) =>
                {
                    if (u != RewardedUnitId) return;
                    Log.Warning("rewarded Play Failed, error code:" + code);
                    ads.LoadRewardedAd(RewardedUnitId);
                    Take(ref _onShowFailed)?.Invoke();
                };
            }
            ads.ShowRewardedAd(RewardedUnitId);
        }

        private static Action? Take(ref Action? slot)
        {
            // The slot is emptied before the caller invokes the result, so a repeated event finds
            // null instead of running the callback again.
            var a = slot;
            slot = null;
            return a;
        }
    }

    public RewardedAds RewardedVideo { get; } = new();
}
