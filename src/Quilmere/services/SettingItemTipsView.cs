using common.events;
using Quilmere.Engine;

/// <summary>
/// The red dot of the settings entry: shown while system mail is unread, friend requests wait or friend messages are
/// unread. It computes nothing when created; until the first tip event the dot shows as its template has it.
/// </summary>
public class SettingItemTipsView : BehaviourBase
{
    public SceneObject? imageGo;

    protected override void Awake()
    {
        base.Awake();
        var events = GetEventComp();
        events.Listen<MailDialogEvent.RefreshMailTips>(_ => ShowTips());
        events.Listen<FriendViewEvent.RefreshFriendMessageTips>(_ => ShowTips());
        events.Listen<FriendViewEvent.RefreshNewFriendTips>(_ => ShowTips());
    }

    public void ShowTips()
    {
        if (!EngineObject.IsAlive(this)) return;
        var mail = MailManager.Instance;
        bool wanted = mail != null && (mail.HaveMailsToRead(MailBoxType.MAIL_BOX) || mail.FriendRequestCount > 0
            || mail.HaveMailsToRead(MailBoxType.FRIEND_MESSAGE_BOX));
        imageGo?.SetActive(wanted);
    }
}
