/*
 * Turns screen-request messages into dialogs on the UI manager. registerEvents ties each message
 * type to a handler, and most handlers go through Push or Overlay, which create the dialog and
 * leave it to Finish to run its Init or the fallback callback. Requests that need more have their
 * own methods: entering a level, a daily challenge or the home screen, the shop, gift bags and the
 * waiting cover. The class holds no state of its own; what is open is asked of the UI manager and
 * the dialogs.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using common.events;
using game.OTA;
using Quilmere.Engine;
using SceneEvents;

namespace game.controller
{
    /// <summary>
    /// The one place where screens are opened: answers each screen-request message by pushing the dialog's template
    /// by its resource name and calling the dialog's Init with the message's fields.
    /// </summary>
    public class SceneLogic : LogicBase
    {
        public const float GameLightIntensity = 0.6f;
        /// <summary>
        /// Offsets handed to PushOverlayDialog for the two dialogs that registerEvents opens
        /// through Overlay.
        /// </summary>
        public const int ChooseNextRoomOffset = 0;
        public const int UpdateNoteOffset = 20000;
        /// <summary>
        /// Used when a store entry names no template of its own.
        /// </summary>
        public const string DefaultGiftBagName = "Gift_Bag_Dialog";

        /// <summary>
        /// Looked up on each use and possibly null. Calls go through "?.", so without a manager a
        /// push yields null and ends in the same fallback as a missing template.
        /// </summary>
        private static UIManager? UI => UIManager.Instance;

        /// <summary>
        /// Wires every request to its dialog. The name string selects the template, while the type
        /// argument and the Init call must fit the dialog on it.
        /// </summary>
        public override void registerEvents()
        {
            var ec = GetEventComp();
            ec.Listen<SwitchToLevelGameDialog>(SwitchToLevelGameDialog);
            // The Init lambda runs inside Push, before the handler returns, so it can read the
            // message's fields directly. A handler that waits for something must copy them first,
            // as the home screen request does.
            ec.Listen<OpenLevelClearDialog>(e => Push<LevelClearDialog>("Level_Clear_Dialog", d => d.Init(e.level, e.combo, e.words)));
            // Received and deliberately left without effect: this message opens no screen.
            ec.Listen<SwitchToDailyChallengeDialog>(_ => { });
            ec.Listen<SwitchToDailyChallengeGameDialog>(SwitchToDailyChallengeGameDialog);
            ec.Listen<OpenDailyChallengeClearDialog>(e => Push<DailyChallengeClearDialog>("Daily_Challenge_Clear_Dialog",
                d => d.Init(e.level, e.combo, e.words, e.enterStar, e.exitStar, e.curElementCount, e.totalElementCount, e.starNeedElementCount)));
            ec.Listen<OpenSettingDialog>(_ => Push<MainSettingDialog>("Main_Setting_Dialog", d => d.Init()));
            ec.Listen<OpenGameMenuDialog>(_ => Push<GameMenuDialog>("Game_Menu_Dialog", d => d.Init()));
            ec.Listen<OpenRateUsDialog>(_ => Push<RateUsDialog>("Rate_Us_Dialog", d => d.Init()));
            ec.Listen<OpenRewardedAdToCoinDialog>(_ => Push<RewardedAdToCoinDialog>("Rewarded_Ad_To_Coin_Dialog", d => d.Init()));
            ec.Listen<OpenRewardedAdSuccessDialog>(e => Push<RewardedAdSuccessDialog>("Rewarded_Ad_Success_Dialog", d => d.Init(e.coinNum, e.onCollect)));
            ec.Listen<OpenBoxRewardSuccessDialog>(e => Push<BoxRewardSuccessDialog>("Box_Reward_Success_Dialog", d => d.Init(e.coinNum, e.boxIdx, e.onCollect)));
            ec.Listen<OpenHowToPlayDialog>(_ => Push<HowToPlayDialog>("How_To_Play_Dialog", d => d.Init()));
            ec.Listen<OpenCommonRuleDialog>(e => Push<CommonRuleDialog>(CommonRuleDialog.ResName, d => d.Init(e.title, e.content)));
            // onClose is passed twice: to Init for the normal case, and as the fallback that
            // Finish runs when no dialog could be made. The other requests with a completion or
            // close callback follow the same pattern, so a requester waiting on it is not left
            // hanging.
            ec.Listen<OpenCommonMessageDialog>(e => Push<CommonMessageDialog>(CommonMessageDialog.ResName,
                d => d.Init(e.title, e.content, e.buttonsState, e.confirm, e.onConfirm, e.cancel, e.onCancel, e.onClose), e.onClose));
            ec.Listen<OpenConnectSocialDialog>(e => Push<ConnectSocailDialog>("Connect_Social_Dialog", d => d.Init(e.type, e.onConnect)));
            ec.Listen<OpenUserAgreementDialog>(e => Push<UserAgreementDialog>("User_Agreement_Dialog", d => d.Init(e.onConfirm)));
            ec.Listen<OpenDictionaryDialog>(e => Push<DictonaryDialog>("Dictionary_Dialog", d => d.Init(e.words, e.type)));
            ec.Listen<OpenExtraWordDialog>(e => Push<ExtraWordDialog>("Extra_Word_Dialog", d => d.Init(e.extraFounds)));
            ec.Listen<OpenDailyBonusDialog>(_ => Push<DailyBonusDialog>("Daily_Bonus_Dialog", d => d.Init()));
            ec.Listen<OpenShopDialog>(OpenShopDialog);
            ec.Listen<OpenReleaseDebugDialog>(_ => Push<ReleaseDebugDialog>("Release_Debug_Dialog", d => d.Init()));
            ec.Listen<OpenLevelPiggyBank>(_ => Push<LevelPiggyBankDialog>("Level_Piggy_Bank_Dialog", d => d.Init()));
            ec.Listen<OpenRoomChangeDialog>(_ => Push<RoomChangeDialog>("Room_Change_Dialog", d => d.Init()));
            ec.Listen<SwitchToMainRoomDialog>(SwitchToMainRoomDialog);
            ec.Listen<OpenLevelGuideDialog>(_ => Push<LevelGuideDialog>("Level_Guide", d => d.Init()));
            ec.Listen<OpenAddsWatchDialog>(OpenNoAdsDialog);
            ec.Listen<OpenTaskDialog>(_ => Push<MainTaskDialog>("Task_Dialog", d => d.Init()));
            ec.Listen<OpenWheelDialog>(e => Push<WheelDialog>("Wheel_Dialog", d => d.Init(e.fromMain)));
            ec.Listen<OpenStarDesDialog>(_ => Push<StarDesDialog>(StarDesDialog.ResName, d => d.Init()));
            ec.Listen<OpenOpDialog>(e => Push<OpDialog>("Op_Dialog", d => d.Init(e.OnComplete), e.OnComplete));
            ec.Listen<OpenItemAppearDialog>(e => Push<ItemAppearDialog>("Item_Appear", d => d.Init(e.resName, e.OnComplete), e.OnComplete));
            ec.Listen<OpenRemoveAdsDialog>(_ => Push<RemoveAdsDialog>("RemoveAds_Dialog", d => d.Init()));
            ec.Listen<OpenGiftBagDialog>(OpenGiftBagDialog);
            ec.Listen<OpenRewardDialog>(e => Push<RewardDialog>("Section_Reward", d => d.Init(e.coin, e.diamond, e.hint1, e.hint2, e.hint3,
                e.startPos, e.startEuler, e.startScale, e.duration, e.useTips, e.OnComplete, e.needBoxAnim), e.OnComplete));
            ec.Listen<OpenDecorateCompleteDialog>(e => Push<DecorateCompleteDialog>("Decorate_Complete_Dialog", d => d.Init(e.RoomId, e.OnClose), e.OnClose));
            // Opened through Overlay, not Push, and so with an order offset, like the update note
            // below.
            ec.Listen<OpenChooseNextRoomDialog>(e => Overlay<ChooseNextRoomDialog>("Choose_Next_Room_Dialog", ChooseNextRoomOffset,
                d => d.Init(e.NextRoomId, e.CurrentRoomId, e.OnStay, e.OnGoNext, e.OnClose), e.OnClose));
            ec.Listen<OpenChoosePiggyBankDialog>(e => Push<ChoosePiggyBankDialog>("Choose_Piggybank", d => d.Init(e.OnSelect, e.OnClose, e.TWorldPos), e.OnClose));
            ec.Listen<OpenPiggyBankRewardDialog>(e => Push<PiggyBankGainDialog>("Piggybank_Level_Get", d => d.Init(e.Type, e.Added, e.Total, e.OnClose), e.OnClose));
            ec.Listen<OpenUpdateNoteDialog>(e => Overlay<UpdateNoteDialog>("Up_Date_Dialog", UpdateNoteOffset, d => d.Init(e.Type, e.Des, e.OnClose), e.OnClose));
            ec.Listen<OpenFacebookLikeDialog>(_ => Push<FacebookLikeDialog>("Facebook_Like_Dialog", d => d.Init()));
            ec.Listen<OpenSocailLoginDialog>(e => Push<SocailLoginDialog>("Social_Login_Dialog", d => d.Init(e.loginResult)));
            // The name has two overloads; the listener binds to the one that takes the message,
            // which unpacks it and calls the one that takes callbacks.
            ec.Listen<OpenWaitingDialog>(OpenWaitingDialog);
            ec.Listen<CloseWaitingDialog>(CloseWaitingDialog);
            ec.Listen<OpenDailyRegisterDialog>(_ => Push<DailyRegisterDialog>("7days_Login", d => d.Init()));
            ec.Listen<OpenMailDialog>(_ => Push<MailDialog>("Mail_Dialog", d => d.Init()));
            ec.Listen<OpenMailDetailsDialog>(e => Push<MailDetailsDialog>("Mail_Details_Dialog", d => d.Init(e.mailData)));
            ec.Listen<OpenFriendDialog>(_ => Push<FriendDialoge>("Friend_Dialog", d => d.Init()));
            ec.Listen<OpenNewFriendsDialog>(_ => Push<FriendRequestDialog>("FriendRequestDialog", d => d.Init()));
            ec.Listen<OpenFriendTipsDialog>(e => Push<FriendTipDialog>("FriendTipDialog",
                d => d.Init(e.type, e.data, e.friendRoomData, e.index, e.friendType, null)));
            ec.Listen<OpenFriendRoomDialog>(e => Push<FriendRoomDialog>("Friend_Room_Dialog",
                d => d.Init(e.roomData, e.roomAssets, e.index, e.friendData, e.friendType)));
        }

        /// <summary>Pushes and initialises; when nothing could be pushed the message's completion still runs.</summary>
        private static T? Push<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>(string resourceName, Action<T> init, Action? onNoDialog = null) where T : GameDialogBase
        {
            // Null both when there is no UI manager and when the manager returns no dialog; Finish
            // treats the two alike.
            var dialog = UI?.PushDialog<T>(resourceName, true);
            return Finish(dialog, resourceName, init, onNoDialog);
        }

        private static T? Overlay<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>(string resourceName, int offset, Action<T> init, Action? onNoDialog = null) where T : GameDialogBase
        {
            var dialog = UI?.PushOverlayDialog<T>(resourceName, offset);
            return Finish(dialog, resourceName, init, onNoDialog);
        }

        /// <summary>
        /// Common end of Push and Overlay. Exactly one of init and onNoDialog is used, and the null
        /// result lets a caller skip the steps that only make sense with an open screen.
        /// </summary>
        private static T? Finish<T>(T? dialog, string resourceName, Action<T> init, Action? onNoDialog) where T : GameDialogBase
        {
            if (dialog == null)
            {
                Log.Warning("no dialog for " + resourceName);
                onNoDialog?.Invoke();
                return null;
            }
            init(dialog);
            return dialog;
        }

        /// <summary>
        /// Enters a normal level: reports it to both analytics managers, clears the open dialogs
        /// and pushes the game screen.
        /// </summary>
        private static void SwitchToLevelGameDialog(SwitchToLevelGameDialog e)
        {
            // Read once at the start, so the reports and the dialog use the same level whatever
            // the calls in between do with the message.
            int level = e.level;
            UI?.SetLightIntensity(GameLightIntensity);
            EventManager.Instance?.Send(BIEvents.LogEnterLevel.Create(level));
            TAManager.Instance?.LogEnterLevel(level);
            // Has to come before the push, or the new game screen would be cleared along with the
            // old ones.
            UI?.ClearAllDialogs();
            if (Push<LevelGameDialog>("Level_Game_Dialog", d => d.Init(PuzzleType.LevelPuzzle, level)) == null) return;
            // Placed last, when the old dialogs are cleared and the new one is initialised, so
            // that assets the new screen uses count as used.
            AssetBundle.UnloadUnusedAssets();
        }

        /// <summary>
        /// Splits the id into year, month and day and joins them without zero padding: 2024, 3 and
        /// 5 give "2024-3-5-unknown". The invariant culture keeps the text the same on every
        /// device.
        /// </summary>
        public static string DailyAnalyticsText(int dailyId)
        {
            GameUtils.ParseDailyId(dailyId, out int y, out int m, out int d);
            return string.Format(CultureInfo.InvariantCulture, "{0}-{1}-{2}-unknown", y, m, d);
        }

        /// <summary>
        /// Enters a daily challenge. Unlike the normal level it does not clear the open dialogs;
        /// the game screen is pushed on top of them.
        /// </summary>
        private static void SwitchToDailyChallengeGameDialog(SwitchToDailyChallengeGameDialog e)
        {
            // Here the level is the daily id, which DailyAnalyticsText turns into a date for the
            // report.
            int level = e.level;
            bool first = e.first;
            EventManager.Instance?.Send(BIEvents.LogDailyChallengeEnterLevel.Create(DailyAnalyticsText(level)));
            UI?.SetLightIntensity(GameLightIntensity);
            Push<DailyChallengeGameDialog>("Daily_Challenge_Game_Dialog", d =>
            {
                // Set before Init, so that Init can already rely on it.
                d.isFirst = first;
                d.Init(PuzzleType.DailyChallenge, level);
            });
        }

        private static void OpenShopDialog(OpenShopDialog e)
        {
            // One shop at a time: a request made while a shop exists is dropped, and the open shop
            // keeps the reason and layer it was opened with.
            if (ShopDialog.Instance != null) return;
            // From the home screen the shop opens without the ad reward, whatever the request
            // says. The field is changed before it is copied below; with the two steps swapped,
            // Init would still get the requested value.
            if (UI?.GetTop(0) is MainRoomDialog) e.haveADReward = false;
            string? reason = e.reason;
            bool adReward = e.haveADReward;
            int layer = e.sortingLayer;
            Push<ShopDialog>("Shop_Dialog", d => d.Init(reason, adReward, layer));
        }

        /// <summary>
        /// Opens the home screen in two steps: settle the room id, then fetch the room's art and
        /// continue in OpenMainRoom from the callback.
        /// </summary>
        private void SwitchToMainRoomDialog(SwitchToMainRoomDialog e)
        {
            // Copied now: the message is pooled and carries another request by the time the art arrives.
            int roomId = KnownRoomOrHighest(e.roomID);
            bool autoPlayStory = e.autoPlayStory;
            var ota = OTAManager.Instance;
            if (ota == null)
            {
                // Without the asset manager the room still opens, only with no art.
                OpenMainRoom(roomId, autoPlayStory, null);
                return;
            }
            ota.GetRoomAssetFromLocal(roomId, asset => OpenMainRoom(roomId, autoPlayStory, asset), true);
        }

        /// <summary>A room of the house list as asked; any other id opens the highest unlocked room.</summary>
        public static int KnownRoomOrHighest(int roomId)
        {
            var rooms = RoomManager.Instance;
            // With no room manager or an empty list there is nothing to check against, so the id
            // passes unchanged.
            if (rooms == null || rooms.RoomList.Count == 0 || rooms.RoomList.Contains(roomId)) return roomId;
            // Example: with rooms 1, 2 and 3 listed and 2 the highest unlocked, a request for 9
            // opens 2, while a request for 3 stays 3, since being listed is enough. Without a
            // GameRuntime the requested id is kept.
            int highest = GameRuntime.Instance?.GeMaxUnlockRoomId() ?? roomId;
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "home screen: room {0} is not in the house, opening room {1}", roomId, highest));
            return highest;
        }

        /// <summary>
        /// Second half of the home screen request. The room data is switched first, so the dialog's
        /// Init runs with the new room already current.
        /// </summary>
        private static void OpenMainRoom(int roomId, bool autoPlayStory, OTAAsset? asset)
        {
            RoomManager.Instance?.UpdateDataByID(roomId);
            UI?.ClearAllDialogs();
            // Null without an asset; it is passed on to Init as it is, together with an empty
            // version.
            RoomAssets? roomAssets = asset?.LoadAsset<RoomAssets>("FurnitureTex");
            string version = asset != null ? asset.Hash.ToString() : "";
            Log.Info(string.Format(CultureInfo.InvariantCulture, "home screen of room {0} (art {1})", roomId, version.Length > 0 ? version : "none"));
            // Without a dialog the method ends here, and the visit is not reported to analytics.
            if (Push<MainRoomDialog>("Main_Room_Dialog", d => d.Init(roomAssets, version, autoPlayStory)) == null) return;
            AssetBundle.UnloadUnusedAssets();
            var row = TableManager.Instance.GetRoomByID(roomId);
            // Reported by the resource name from the room table; a room without a row there opens
            // normally but is not reported.
            if (row != null) TAManager.Instance?.LogEnterMain(row.ResourceName, version);
        }

        /// <summary>
        /// The request carries nothing that is used; the "watch" message simply leads to the no-ads
        /// dialog.
        /// </summary>
        private static void OpenNoAdsDialog(OpenAddsWatchDialog e) => Push<NoAdsDialog>("No_Ads_Dialog", d => d.Init());

        /// <summary>
        /// A null entry, an empty pack name and "-1" all mean the default bag; any other text is
        /// taken as the template name as it stands.
        /// </summary>
        public static string GiftBagResourceName(TableIapStore.Entry? entry) =>
            entry == null || string.IsNullOrEmpty(entry.ItemPack) || entry.ItemPack == "-1" ? DefaultGiftBagName : entry.ItemPack;

        private static void OpenGiftBagDialog(OpenGiftBagDialog e)
        {
            // The entry may be null: the default template is then chosen and Init receives the
            // null.
            var entry = e.entry;
            // A name from a table cell only ever picks a registered template (the registry is a plain lookup).
            Push<GiftBagDialog>(GiftBagResourceName(entry), d => d.Init(entry));
        }

        private static void OpenWaitingDialog(OpenWaitingDialog e)
        {
            Action? onOpen = e.OnOpen, onOpenComplete = e.OnOpenComplete;
            // The callbacks are moved out of the message before they run, so the message no longer
            // holds them once it has been handled and cannot pass them to a later request.
            e.OnOpen = null;
            e.OnOpenComplete = null;
            OpenWaitingDialog(onOpen, onOpenComplete);
        }

        /// <summary>
        /// The busy-cover rule: with a cover already on a stack both callbacks run at once; otherwise the cover is
        /// pushed as an overlay and closes over the screen. Without the template the callbacks run at once, so the
        /// requester never waits.
        /// </summary>
        public static void OpenWaitingDialog(Action? onOpen, Action? onOpenComplete)
        {
            // The result is null in three cases: a cover is already open, no template could be
            // pushed, or there is no UI manager. The branch below then serves them all.
            var dialog = UI?.FindDialog<WaitingDialog>() == null
                ? UI?.PushOverlayDialog<WaitingDialog>(WaitingDialog.ResName, WaitingDialog.OrderOffset)
                : null;
            if (dialog == null)
            {
                // The order matters to requesters: onOpen first, then onOpenComplete, as if a
                // cover had opened in no time.
                onOpen?.Invoke();
                onOpenComplete?.Invoke();
                return;
            }
            // From here the dialog owns both callbacks and decides when they run.
            dialog.Open(onOpen, onOpenComplete);
        }

        private static void CloseWaitingDialog(CloseWaitingDialog e)
        {
            Action? onClose = e.OnClose, onCloseComplete = e.OnCloseComplete;
            // Cleared for the same reason as in the opening handler: the message must not keep
            // callbacks that have already been taken over.
            e.OnClose = null;
            e.OnCloseComplete = null;
            CloseWaitingDialog(onClose, onCloseComplete);
        }

        /// <summary>Uncovers the screen; with no cover open both callbacks run at once.</summary>
        public static void CloseWaitingDialog(Action? onClose, Action? onCloseComplete)
        {
            // Finds the cover by its type, so any requester can close it, not only the one that
            // opened it. Opens are not counted: after two requests to open, a single close request
            // reaches the one cover.
            var dialog = UI?.FindDialog<WaitingDialog>();
            if (dialog == null)
            {
                onClose?.Invoke();
                onCloseComplete?.Invoke();
                return;
            }
            dialog.Close(onClose, onCloseComplete);
        }
    }
}
