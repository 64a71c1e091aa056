using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// The pet beside the wheel: its drawn parts under a skeletal stand-in with the two animations the level screen
/// plays, "pet-standby" (breathing, tail swaying) and "pet-feel well" (head wiggle, shut eyes, a rising heart).
/// </summary>
public static class PetTemplate
{
    public static readonly Vector2 Size = new(130, 130);
    public const float StandbyLength = 2f;
    public const float FeelWellLength = 1.2f;

    static readonly Vector3 HeadAt = new(0, 22, 0);
    static readonly Vector3 HeartAt = new(30, 62, 0);

    /// <summary>One pet object (a reaction of the level screen), posed at its first frame.</summary>
    public static SceneObject Build(string name, Transform parent, bool active)
    {
        var root = UIKit.Rect(name, parent, new Vector2(0, 22), Size);
        var tail = UIKit.NewImage("Tail", root, "pet_tail", new Vector2(30, -34), new Vector2(64, 28));
        // The tail turns about its base.
        tail.RectTransform.Pivot = new Vector2(0.05f, 0.4f);
        UIKit.NewImage("Body", root, "pet_body", new Vector2(0, -30), new Vector2(96, 72));
        var head = UIKit.NewImage("Head", root, "pet_head", new Vector2(HeadAt.X, HeadAt.Y), new Vector2(100, 88));
        var shut = UIKit.NewImage("Shut", head.Transform, "pet_eyes_shut", new Vector2(0, 0), new Vector2(48, 16));
        shut.Alpha = 0;
        var heart = UIKit.NewImage("Heart", root, "pet_heart", new Vector2(HeartAt.X, HeartAt.Y), new Vector2(40, 36));
        heart.Alpha = 0;

        var skeleton = root.SceneObject.AddComponent<SkeletonAnimation>();
        var standby = new KeyframeClip(BaseGameDialog.PetStandbyClip, StandbyLength, ClipWrap.Loop);
        skeleton.AddAnimation(standby
            .Scale("Body", Ease.InOutSine, (0f, 1f), (1f, 1.04f), (StandbyLength, 1f))
            .LocalPosition("Head", (0f, HeadAt), (1f, HeadAt + new Vector3(0, 3, 0)), (StandbyLength, HeadAt))
            .RotationZ("Head", (0f, 0f), (StandbyLength, 0f))
            .RotationZ("Tail", (0f, -8f), (1f, 10f), (StandbyLength, -8f))
            .Alpha("Head/Shut", (0f, 0f), (StandbyLength, 0f))
            .Alpha("Heart", (0f, 0f), (StandbyLength, 0f)));
        skeleton.AddAnimation(new KeyframeClip(BaseGameDialog.PetWellClip, FeelWellLength)
            .Scale("Body", (0f, 1f), (0.3f, 1.08f), (0.6f, 1f), (0.9f, 1.06f), (FeelWellLength, 1f))
            .LocalPosition("Head", (0f, HeadAt), (0.3f, HeadAt + new Vector3(0, 6, 0)), (FeelWellLength, HeadAt))
            .RotationZ("Head", (0f, 0f), (0.3f, 12f), (0.6f, -12f), (0.9f, 8f), (FeelWellLength, 0f))
            .RotationZ("Tail", (0f, -8f), (0.2f, 18f), (0.4f, -14f), (0.6f, 18f), (0.8f, -14f), (FeelWellLength, -8f))
            .Alpha("Head/Shut", (0f, 0f), (0.1f, 1f), (1.05f, 1f), (FeelWellLength, 0f))
            .Alpha("Heart", (0f, 0f), (0.15f, 1f), (0.9f, 1f), (FeelWellLength, 0f))
            .LocalPosition("Heart", (0f, HeartAt), (FeelWellLength, HeartAt + new Vector3(6, 40, 0))));
        if (active)
        {
            // The shown pet breathes from the start, before any reaction has set its animation.
            var anim = root.SceneObject.GetComponent<KeyframeAnimation>()!;
            anim.DefaultClip = standby;
            anim.PlayAutomatically = true;
        }
        root.SceneObject.SetActive(active);
        return root.SceneObject;
    }
}
