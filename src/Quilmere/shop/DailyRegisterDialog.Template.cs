/*
 * Builds the sign-in calendar in code and registers it together with the reward dialog. Build
 * creates the tap area, the frame, the day cards and the two things that share the bottom place,
 * then stores them in the view for DailyRegisterDialog. BuildDay makes one card with two stacked
 * faces, open and collected, which the card's reach clip blends. Clips find their targets by
 * object name, so names and clip paths must change together.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// The calendar's template: a tap area around the panel, the shared frame, a row of seven day cards (four over
/// three, the last wide), the claim button and the collected sign; the click, reach and award clips.
/// </summary>
public static class DailyRegisterDialogTemplate
{
    public const string Path = "Dialogs/" + DailyRegisterDialog.ResName;
    public static readonly Vector2 Size = new(660, 880);
    public static readonly Vector2 DaySize = new(136, 170);

    public static SceneObject Build(Transform? parent)
    {
        var view = DialogTemplate.Create<DailyRegisterView>(DailyRegisterDialog.ResName, parent);
        // Fully transparent but still a tap target. It is built before the frame so that the panel
        // lies over it and taps beside the panel land here.
        var mask = UIFactory.CreateImage("ButtonMask", view.Transform, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0));
        mask.RectTransform.StretchToParent();
        mask.RaycastTarget = true;
        view.buttonMask = mask.SceneObject.AddComponent<Button>();

        var frame = DialogFrame.Build(view, Size, titleWidth: 420);
        view.buttonClose = frame.Close;
        view.textTitle = frame.Title;
        UIKit.SetText(view.textTitle, Tr("TID_UI_SIGN_IN"));
        view.groupAward = frame.Panel.SceneObject.AddComponent<CanvasGroup>();
        view.animAward = frame.Panel.SceneObject.AddComponent<KeyframeAnimation>();
        view.animAward.PlayAutomatically = false;
        // The path starts at the object that carries the animation, here the panel, so it reads
        // Body; the click clip below sits on the view's root and needs Panel/Body in front.
        view.animAward.AddClip(new KeyframeClip(DailyRegisterDialog.AwardClip)
            .Scale("Body", Ease.OutBack, (0f, 1f), (0.15f, 1.04f), (0.4f, 1f)));

        var body = frame.Body;
        var items = UIKit.Rect("Items", body, new Vector2(0, 40), new Vector2(Size.X - 40, 420));
        view.tfItems = items;
        float gap = 14;
        for (int i = 0; i < DailyRegisterDialog.Days; i++)
        {
            bool top = i < 4;
            int col = top ? i : i - 4;
            var size = i == DailyRegisterDialog.Days - 1 ? new Vector2(DaySize.X * 2 + gap, DaySize.Y) : DaySize;
            float rowWidth = 4 * DaySize.X + 3 * gap;
            // The row is 4 * 136 + 3 * 14 = 586 wide, which centres the columns at -225, -75, 75
            // and 225.
            float x = -rowWidth / 2 + DaySize.X / 2 + col * (DaySize.X + gap);
            // The wide last card fills columns 2 and 3: its centre moves from 75 to 150 and its
            // width is 286, so it spans 7 to 293 and ends flush with the top row.
            if (i == DailyRegisterDialog.Days - 1) x += (DaySize.X + gap) / 2;
            view.items.Add(BuildDay(items, i, new Vector2(x, top ? 95 : -95), size));
        }

        float buttonY = -Size.Y / 2 + 100;
        view.buttonRegister = UIKit.NewButton("ButtonRegister", body, "button_teal", new Vector2(0, buttonY), new Vector2(300, 100), Tr("TID_UI_CLAIM"), 42, out var label);
        view.textButtonRegister = label;
        UIKit.SetText(label, Tr("TID_UI_CLAIM"));
        // Takes the same place as the claim button; Init shows one or the other depending on
        // hasRegistered.
        var done = UIKit.Rect("HasRegistered", body, new Vector2(0, buttonY), new Vector2(520, 100));
        view.objHasRegistered = done.SceneObject;
        view.textHasRegistered = UIKit.NewLabel("Text", done, Vector2.Zero, new Vector2(520, 80), Tr("TID_UI_SIGN_IN_DONE"), 38, UIKit.Ink).BestFit(20, 38);
        done.SceneObject.SetActive(false);

        // Relies on DialogTemplate.Create having put an animation on the view's root; the click
        // clip is added to that one.
        view.SceneObject.GetComponent<KeyframeAnimation>()!.AddClip(new KeyframeClip(DailyRegisterDialog.ClickClip)
            .Scale("Panel/Body/ButtonRegister", Ease.OutQuad, (0f, 1f), (0.1f, 0.9f), (0.25f, 1f)));
        return view.SceneObject;
    }

    private static DailyRegisterItem BuildDay(Transform parent, int index, Vector2 pos, Vector2 size)
    {
        var root = UIKit.Rect("Day" + (index + 1), parent, pos, size);
        var item = root.SceneObject.AddComponent<DailyRegisterItem>();
        // The tap area is a sibling of Item, not a part of it, so the copy of Item that flies off
        // during a claim carries no button.
        var hit = UIFactory.CreateImage("Button", root, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0));
        hit.RectTransform.StretchToParent();
        hit.RaycastTarget = true;
        item.button = hit.SceneObject.AddComponent<Button>();

        var visual = UIKit.Rect("Item", root, Vector2.Zero, size);
        item.tfItem = visual;
        // Glow has to stay the first child of Effect, because SetDoneState switches on child 0.
        var glow = UIKit.Rect("Effect", visual, new Vector2(0, 10), Vector2.Zero);
        UIKit.NewImage("Glow", glow, "reward_halo", Vector2.Zero, new Vector2(size.Y, size.Y), new Color(1, 1, 1, 0.6f));
        item.tfEffect = glow;

        var undone = UIKit.Rect("Undone", visual, Vector2.Zero, size);
        UIKit.NewImage("Card", undone, "day_open", Vector2.Zero, size);
        item.groupUndone = undone.SceneObject.AddComponent<CanvasGroup>();
        var doneGroup = UIKit.Rect("Done", visual, Vector2.Zero, size);
        UIKit.NewImage("Card", doneGroup, "day_done", Vector2.Zero, size);
        item.groupDone = doneGroup.SceneObject.AddComponent<CanvasGroup>();

        // Days are shown from 1. When the translation is missing, the id holds no place for the
        // number, so the label reads TID_UI_DAY.
        UIKit.NewLabel("Day", visual, new Vector2(0, size.Y / 2 - 24), new Vector2(size.X - 16, 34),
            string.Format(System.Globalization.CultureInfo.InvariantCulture, Tr("TID_UI_DAY"), index + 1), 26, UIKit.InkSoft).BestFit(14, 26);
        item.icon = UIKit.NewImage("Icon", visual, "Icon_Double_Coin", new Vector2(0, 4), new Vector2(86, 86));
        item.text = UIKit.NewLabel("Count", visual, new Vector2(0, -size.Y / 2 + 26), new Vector2(size.X - 16, 36), "0", 30, UIKit.Ink);
        // Belongs to the Done face, so the tick fades in with it. On a normal card it sits 42
        // right of and 55 below the centre.
        UIKit.NewImage("Check", doneGroup, "day_check", new Vector2(size.X / 2 - 26, -size.Y / 2 + 30), new Vector2(48, 48));
        item.imageSelect = UIKit.NewImage("Select", visual, "day_frame", Vector2.Zero, size + new Vector2(10, 10));
        item.imageSelect.SceneObject.SetActive(false);

        var anim = root.SceneObject.AddComponent<KeyframeAnimation>();
        anim.PlayAutomatically = false;
        // Blends the two faces over half a second. Both must be active for this, which ShowReached
        // sees to before it plays the clip.
        anim.AddClip(new KeyframeClip(DailyRegisterItem.ReachClip)
            .Alpha("Item/Done", (0f, 0f), (0.5f, 1f))
            .Alpha("Item/Undone", (0f, 1f), (0.5f, 0f)));
        return item;
    }

    private static string Tr(string id) => LocalizationManager.Instance?.Translate(id) ?? id;
}

/// <summary>The reward dialog and the calendar, one line each.</summary>
public static class RewardTemplates
{
    public static void Register()
    {
        TemplateRegistry.Register(RewardDialogTemplate.Path, RewardDialogTemplate.Build);
        TemplateRegistry.Register(DailyRegisterDialogTemplate.Path, DailyRegisterDialogTemplate.Build);
    }
}
