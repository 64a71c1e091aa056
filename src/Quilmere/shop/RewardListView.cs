using System.Globalization;
using System.Numerics;
using Quilmere.Engine;

/// <summary>One entry of a reward row: the icon of its kind and an "x" count.</summary>
public class RewardItem : Behaviour
{
    public Image? coinIcon, diamondIcon, hint1Icon, hint2Icon, hint3Icon;
    public Text? count;

    public void SetItem(MailRewardItemType type, int count)
    {
        var icons = new[] { coinIcon, diamondIcon, hint1Icon, hint2Icon, hint3Icon };
        int k = (int)type;
        // An unknown kind keeps whatever icon was showing.
        if (k >= 0 && k < icons.Length)
            for (int i = 0; i < icons.Length; i++) icons[i]?.SceneObject.SetActive(i == k);
        UIKit.SetText(this.count, "x" + count.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>A horizontal row of reward entries; the first entry is the laid-out template and is never destroyed.</summary>
public class RewardListView : Behaviour
{
    public List<RewardItem> items = new();

    public void Init(IReadOnlyList<MailContent_System.MailAttach> attaches)
    {
        if (items.Count == 0) return;
        ClearList();
        var template = items[0];
        var rt = template.Transform as RectTransform;
        float width = rt?.Rect.Width ?? 0;
        var origin = template.Transform.LocalPosition;
        for (int i = 0; i < attaches.Count; i++)
        {
            var a = attaches[i];
            var item = template;
            if (i > 0)
            {
                var copy = SceneObject.Instantiate(template.SceneObject, Transform);
                copy.Transform.LocalPosition = origin + new Vector3(width * i, 0, 0);
                item = copy.GetComponent<RewardItem>()!;
                items.Add(item);
            }
            item.SetItem(a.GetItemType(), a.amount);
        }
    }

    public void ClearList()
    {
        for (int i = items.Count - 1; i >= 1; i--)
        {
            if (EngineObject.IsAlive(items[i])) EngineObject.DestroyImmediate(items[i].SceneObject);
            items.RemoveAt(i);
        }
    }
}
