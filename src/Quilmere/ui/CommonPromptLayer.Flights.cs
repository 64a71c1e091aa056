/*
 * Flies reward objects from a start to a target, usually given as world points, and tells the
 * sender when they land. The usual path is to convert the points with ToLocal, fetch an object
 * with Take, animate it with a tween, then hand it back with GiveBack and run the sender's
 * callback through Call. If the pool yields nothing, such a flight counts as landed at once.
 * Butterflies report by a timer instead, and the level-complete star and the bank pig are the
 * sender's own objects, moved but not pooled. The coin tip tweens are shared between flights, and
 * OnDestroy in the other half of the class kills them.
 */
using System.Collections;
using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// Reward flights: pooled objects fly under <see cref="effect"/> in the layer's own space and report each landing
/// and the end through the sender's callbacks. Flights only animate; senders step their counters in the callbacks.
/// </summary>
public partial class CommonPromptLayer
{
    /// <summary>
    /// Local z forced on both ends of coin and diamond flights. GenSPath adds no z of its own, so
    /// the whole path stays on this plane.
    /// </summary>
    public const float CoinDepth = -500f;
    /// <summary>
    /// Seconds between coin launches. The diamond stagger repeats 0.08 as a literal, so change both
    /// if they are to stay equal.
    /// </summary>
    public const float CoinLaunchInterval = 0.08f;
    /// <summary>
    /// Layer-local point that spinning stars rise to wherever they started; their second leg is
    /// built from here.
    /// </summary>
    public static readonly Vector3 SpinRisePoint = new(-25, 250, 0);

    /// <summary>
    /// Opening and closing are held apart because both can run at once, and a later landing or
    /// OnDestroy must be able to kill either.
    /// </summary>
    private Tween? _coinTipTween;
    private Tween? _coinTipHideTween;

    /// <summary>The shared arguments of one flight, and how many of its objects have landed.</summary>
    private sealed class FlyRecord
    {
        /// <summary>
        /// Already in the layer's space with its depth set, so landings need no further conversion.
        /// </summary>
        public Vector3 to;
        public float flyTime;
        public Action<int>? onFlyEnd;
        public Action? onComplete;
        /// <summary>The object the callbacks belong to: once it is gone they are skipped (null: they always run).</summary>
        public EngineObject? owner;
        /// <summary>
        /// The amount printed on the tip, unrelated to how many objects fly.
        /// </summary>
        public int num;
        /// <summary>
        /// Settled at launch: coins need num above 0 and addCoin, diamonds just num above 0.
        /// </summary>
        public bool tipNum;
        /// <summary>
        /// Total objects in the flight, set at launch and not changed by landings. The landing
        /// whose index is count - 1 ends the flight.
        /// </summary>
        public int count;
    }

    /// <summary>The world point in the layer's local space.</summary>
    public Vector3 ToLocal(Vector3 world) => Transform.InverseTransformPoint(world);

    /// <summary>
    /// Looked up at each use, so it may be null: Take then returns null and GiveBack destroys the
    /// object instead of pooling it.
    /// </summary>
    private static ReusableObjectManager? Pools => ReusableObjectManager.Instance;

    /// <summary>
    /// Gives null when there is no pool or nothing to fetch, and callers must still report a
    /// landing then. Only rotation is reset here; each caller sets position and scale, which may be
    /// left over from an earlier flight.
    /// </summary>
    private Transform? Take(ReusableObjectType kind)
    {
        var so = Pools?.Fetch(kind, 0);
        if (so == null) return null;
        var t = so.Transform;
        // ToLocal works in the layer's space, but the results are used as local positions under
        // effect, so the two spaces must coincide.
        t.SetParent(effect ?? Transform, false);
        t.LocalRotation = Quaternion.Identity;
        return t;
    }

    /// <summary>
    /// Null or destroyed objects are ignored, which lets landings without an object call this too.
    /// Tweens and spin are stopped before recycling; otherwise they would go on moving the object
    /// after its next fetch.
    /// </summary>
    private static void GiveBack(ReusableObjectType kind, Transform? t)
    {
        if (!EngineObject.IsAlive(t)) return;
        Tweens.KillTarget(t!);
        t!.SceneObject.GetComponent<AutoSpin>()?.Stop();
        t.LocalRotation = Quaternion.Identity;
        var pools = Pools;
        if (pools != null) pools.Recycle(kind, t.SceneObject, 0);
        else EngineObject.Destroy(t.SceneObject);
    }

    private static void Spin(Transform t, Vector3 axis, int speed)
    {
        // GiveBack stops the spin but leaves the component on, so a reused object finds it here
        // rather than collecting a second one.
        var spin = t.SceneObject.GetComponent<AutoSpin>() ?? t.SceneObject.AddComponent<AutoSpin>();
        spin.StartSpin(axis, speed);
    }

    // ---------------- S-path ----------------

    /// <summary>Five points from <paramref name="from"/> to <paramref name="to"/> swinging to one side, then the other.</summary>
    public static Vector3[] GenSPath(Vector3 from, Vector3 to)
    {
        // Example without the random shift: (0,0) to (100,0) gives n = (1,0) and p = (0,-1), so
        // the second point is (25,-7.5) and the fourth (75,5). The side swing grows with the
        // distance.
        var d = to - from;
        float len = d.Length();
        // Equal end points would divide by zero; a zero direction leaves just the random shift of
        // the middle point.
        var n = len > 0 ? d / len : Vector3.Zero;
        var p = new Vector3(n.Y, -n.X, 0);
        var mid = (from + to) / 2;
        var m2 = mid + new Vector3(EngineRandom.Range(-20, 20), EngineRandom.Range(-20, 20), 0);
        return
        [
            from,
            (from + m2) / 2 + p * len * 0.075f,
            m2,
            (m2 + to) / 2 - p * len * 0.05f,
            to,
        ];
    }

    public void FlyObjectBySPath(Transform trans, Vector3 from, Vector3 to, float duration, Action? onComplete)
    {
        // Both points are local to the object's parent. Callers pass the object's present position
        // as the start, so it doesn't jump when the path begins.
        var path = GenSPath(from, to);
        trans.LocalPosition = from;
        trans.TweenLocalPath(path, duration, PathType.CatmullRom, 10).OnComplete(onComplete);
    }

    // ---------------- coins ----------------

    /// <summary>
    /// Launches <paramref name="repeat"/> coins one per 0.08 s; each drops, then flies to <paramref name="to"/>.
    /// The last landing always reports the end, with or without a tip, so the sender never waits for ever.
    /// </summary>
    public IEnumerator PlayFlyCoinAnim(int num, Vector3 from, Vector3 to, float flyTime, Action<int>? onFlyEnd, Action? onComplete, int repeat, bool addCoin, EngineObject? owner = null)
    {
        // As an iterator this runs nothing until StartRoutine steps it. The end points are
        // converted once, so a target that moves later is not followed.
        var f = ToLocal(from);
        f.Z = CoinDepth;
        var t = ToLocal(to);
        t.Z = CoinDepth;
        // A repeat of zero or less still flies one coin, so both callbacks are reached.
        int count = Math.Max(1, repeat);
        var rec = new FlyRecord { to = t, flyTime = flyTime, onFlyEnd = onFlyEnd, onComplete = onComplete, owner = owner, num = num, tipNum = num > 0 && addCoin, count = count };
        for (int i = 0; i < count; i++)
        {
            // The lambda below needs its own copy, since a for loop's variable is shared by all
            // its passes.
            int index = i;
            var coin = Take(ReusableObjectType.CoinFly);
            // A missing coin is reported under its own index, so the first and last landings still
            // open and end the flight.
            if (coin == null) CoinLanded(rec, null, index);
            else
            {
                // Six degrees a frame makes a full turn in 60 frames.
                Spin(coin, Vector3.UnitY, 6);
                var start = new Vector3(MathF.Round(f.X) + EngineRandom.Range(-30, 30), MathF.Round(f.Y) + EngineRandom.Range(-15, 15), CoinDepth);
                coin.LocalPosition = start;
                coin.LocalScale = Vector3.Zero;
                // Growth takes 0.4 s and the drop 0.5 s, so coin i lands about 0.08 * i + 0.9 +
                // flyTime seconds after the start. With ten coins and a flyTime of 0.6, the last
                // lands near 2.22 s.
                Seq().Append(coin.TweenScale(0.5f, 0.4f))
                    .Append(coin.TweenLocalPositionY(start.Y - 30, 0.5f).SetEase(Ease.Linear))
                    .OnComplete(() => CoinDropped(rec, coin, index))
                    .SetTarget(coin);
            }
            // Spaces the launches only; the routine ends while the last coins are still in the
            // air, and the end is reported by CoinLanded.
            yield return new WaitForSeconds(CoinLaunchInterval);
        }
    }

    private void CoinDropped(FlyRecord rec, Transform coin, int index)
    {
        // Even indexes alone play the sound, so ten coins make five sounds.
        if (index % 2 == 0) PlaySound("coin_fly");
        coin.TweenScale(1f, 0.5f);
        FlyObjectBySPath(coin, coin.LocalPosition, rec.to, rec.flyTime, () => CoinLanded(rec, coin, index));
    }

    /// <summary>
    /// The coin goes back before the sender's code runs. The end is tied to the highest index, not
    /// to a tally, so it relies on coins landing in launch order.
    /// </summary>
    private void CoinLanded(FlyRecord rec, Transform? coin, int index)
    {
        GiveBack(ReusableObjectType.CoinFly, coin);
        Call(rec.owner, rec.onFlyEnd, index);
        if (index == 0 && rec.tipNum) ShowCoinTip(rec.num);
        if (index == rec.count - 1)
        {
            if (rec.tipNum) HideCoinTip();
            Call(rec.owner, rec.onComplete);
        }
    }

    private void ShowCoinTip(int num)
    {
        // Without the tip object or a RectTransform on it the tip is skipped, while the flight's
        // callbacks carry on.
        if (tipCoinNumGo == null || tipCoinNumGo.RectTransform is not RectTransform rt) return;
        var group = tipCoinNumGo.GetComponent<CanvasGroup>();
        var counter = GameMoneyView.Current;
        if (counter != null)
        {
            // Only x follows the counter; height and depth stay as they are.
            var p = rt.Position;
            rt.Position = new Vector3(counter.Transform.Position.X, p.Y, p.Z);
        }
        // A later flight's landing moves and restarts the same tip.
        _coinTipTween?.Kill();
        // A hide left from an earlier flight would otherwise fade out the tip being opened.
        _coinTipHideTween?.Kill();
        rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, -40);
        if (coinNumText != null) coinNumText.text = PlusNum(num);
        var seq = Seq();
        // Fade and slide share the same 0.33 s; without a CanvasGroup only the slide runs.
        if (group != null) seq.Append(TweenShortcuts.To(() => group.Alpha, v => group.Alpha = v, 1f, 0.33f));
        seq.Join(rt.TweenAnchoredPositionY(-123, 0.33f));
        _coinTipTween = seq;
    }

    private void HideCoinTip()
    {
        if (tipCoinNumGo == null) return;
        var group = tipCoinNumGo.GetComponent<CanvasGroup>();
        var t = tipCoinNumGo.Transform;
        // Runs beside the fade-in (a one-coin flight opens and closes the tip at the same landing).
        _coinTipHideTween?.Kill();
        // The 0.3 s wait lets nearly all of the 0.33 s fade-in show when one landing both opens
        // and closes the tip. The 0.5 s fade comes next, then 0.5 s of growth.
        var seq = Seq().AppendInterval(0.3f);
        if (group != null) seq.Append(TweenShortcuts.To(() => group.Alpha, v => group.Alpha = v, 0f, 0.5f));
        seq.Append(t.TweenScale(1.1f, 0.5f));
        _coinTipHideTween = seq;
    }

    // ---------------- diamonds ----------------

    public void PlayFlyDiamondAnim(int num, Vector3 from, Vector3 to, float flyTime, Action<int>? onFlyEnd, Action? onComplete, int flyCount, EngineObject? owner = null)
    {
        // Unlike coins, a count of zero or less flies nothing and completes at once, without a
        // landing callback.
        if (flyCount <= 0)
        {
            Call(owner, onComplete);
            return;
        }
        var f = ToLocal(from);
        f.Z = CoinDepth;
        var t = ToLocal(to);
        t.Z = CoinDepth;
        var rec = new FlyRecord { to = t, flyTime = flyTime, onFlyEnd = onFlyEnd, onComplete = onComplete, owner = owner, num = num, tipNum = num > 0, count = flyCount };
        // Ten places on a ring around the start, each drawn once, so up to ten diamonds spread
        // without sharing a direction. Further ones pick at random and may repeat.
        var slots = new List<int>(10);
        for (int s = 0; s < 10; s++) slots.Add(s);
        for (int i = 0; i < flyCount; i++)
        {
            int index = i;
            var d = Take(ReusableObjectType.DiamondFly);
            if (d == null)
            {
                DiamondLanded(rec, null, index);
                continue;
            }
            int e = EngineRandom.Range(-20, 20);
            d.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, e * MathF.PI / 180f);
            // The spin axis is the up axis tilted by the same e degrees; e = 10 gives about
            // (-0.17, 0.98, 0).
            Spin(d, Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, e * MathF.PI / 180f)), 6);
            int slot;
            if (slots.Count > 0)
            {
                // Used as a list index, so the upper bound must be exclusive.
                int pick = EngineRandom.Range(0, slots.Count);
                slot = slots[pick];
                slots.RemoveAt(pick);
            }
            else slot = EngineRandom.Range(0, 10);
            // Slots are 36 degrees apart starting from straight up: slot 0 is 90 degrees, slot 5
            // is 270, straight down.
            float theta = (slot * 36 + 90) * MathF.PI / 180f;
            float r = EngineRandom.Range(20, 50);
            var ring = new Vector3(f.X + r * MathF.Cos(theta), f.Y + r * MathF.Sin(theta), CoinDepth);
            d.LocalPosition = f;
            d.LocalScale = Vector3.Zero;
            // All diamonds appear in the same frame, and the stagger comes from the wait on the
            // ring. Index 5 waits 0.4 s after its 0.4 s opening and leaves at 0.8 s.
            Seq().Append(d.TweenScale(0.6f, 0.4f))
                .Join(d.TweenLocalPosition(ring, 0.4f).SetEase(Ease.Linear))
                .AppendInterval(index * 0.08f)
                .OnComplete(() => DiamondWaited(rec, d, index))
                .SetTarget(d);
        }
    }

    private void DiamondWaited(FlyRecord rec, Transform d, int index)
    {
        if (index % 2 == 0) PlaySound("coin_fly");
        d.TweenScale(1f, 0.5f);
        FlyObjectBySPath(d, d.LocalPosition, rec.to, rec.flyTime, () => DiamondLanded(rec, d, index));
    }

    private void DiamondLanded(FlyRecord rec, Transform? d, int index)
    {
        GiveBack(ReusableObjectType.DiamondFly, d);
        Call(rec.owner, rec.onFlyEnd, index);
        // ShowTipCashGo also schedules its own close, unlike the coin tip, which closes only
        // through HideCoinTip.
        if (index == 0 && rec.tipNum) ShowTipCashGo(PlusNum(rec.num));
        if (index == rec.count - 1)
        {
            if (rec.tipNum) HideTipCashGo();
            Call(rec.owner, rec.onComplete);
        }
    }

    // ---------------- fly and scale ----------------

    /// <summary>x linear and y out-sine over the same time make a curved flight; the scale swells then settles.</summary>
    public void FlyAndScaleObject(Transform trans, float fromScale, float maxScale, float toScale, Vector3 from, Vector3 to, float delay, float duration, Action? onComplete)
    {
        // The start pose is set right away, so during a delay the object already stands at the
        // start. Halfway through, x has covered 50% and y about 71%, which bends the path; z keeps
        // its starting value.
        trans.LocalPosition = from;
        trans.LocalScale = new Vector3(fromScale, fromScale, fromScale);
        var seq = Seq()
            .Insert(0, trans.TweenLocalPositionX(to.X, duration).SetEase(Ease.Linear))
            .Insert(0, trans.TweenLocalPositionY(to.Y, duration).SetEase(Ease.OutSine))
            .Insert(0, trans.TweenScale(maxScale, duration / 2).SetEase(Ease.OutSine))
            .Insert(duration / 2, trans.TweenScale(toScale, duration / 2).SetEase(Ease.InSine))
            .OnComplete(onComplete)
            .SetTarget(trans);
        if (delay > 0) seq.SetDelay(delay);
    }

    public void PlayFlyLetterCoinAnim(float fromScale, float toScale, Vector3 from, float delay, float flyTime, Action? onFlyEnd, EngineObject? owner = null)
    {
        var coin = Take(ReusableObjectType.LetterCoinFly);
        if (coin == null)
        {
            Call(owner, onFlyEnd);
            return;
        }
        // The target is read now, before any delay, and stays fixed. A fromScale of 1 swells to
        // 1.3 at half time, then goes to toScale.
        FlyAndScaleObject(coin, fromScale, fromScale * 1.3f, toScale, ToLocal(from), GetCoinToPosition(), delay, flyTime, () =>
        {
            GiveBack(ReusableObjectType.LetterCoinFly, coin);
            Call(owner, onFlyEnd);
        });
    }

    /// <summary>The live coin counter's icon in the layer's space; the layer's origin when no counter is live.</summary>
    public Vector3 GetCoinToPosition()
    {
        var counter = GameMoneyView.Current;
        if (counter == null) return Vector3.Zero;
        // The icon's local position is read as relative to the counter; without an icon the
        // counter's own origin is used.
        var icon = counter.iconTrans != null ? counter.iconTrans.LocalPosition : Vector3.Zero;
        return ToLocal(counter.Transform.TransformPoint(icon));
    }

    // ---------------- combo elements ----------------

    /// <summary>Flowers fly one per 0.05 s into the badge's icon (the message names no target).</summary>
    public void PlayFlyComboElementAnim(Vector3 from, Vector3? to, float fromScale, float toScale, float flyTime, Action<int>? onFlyEnd, Action? onComplete, int repeat, EngineObject? owner = null)
    {
        // Worked out once for all flowers, in world space. A repeat of zero skips the loop and
        // runs neither callback, so pass at least 1.
        var target = to ?? (comboElementIcon != null ? comboElementIcon.Position : Vector3.Zero);
        var f = ToLocal(from);
        var t = ToLocal(target);
        for (int i = 0; i < repeat; i++)
        {
            int index = i;
            bool last = i == repeat - 1;
            var obj = Take(ReusableObjectType.ComboElement);
            var view = obj?.SceneObject.GetComponent<ComboElementView>();
            // An object without its view cannot be animated, so it goes straight back and counts
            // as landed.
            if (obj == null || view == null)
            {
                if (obj != null) GiveBack(ReusableObjectType.ComboElement, obj);
                Call(owner, onFlyEnd, index);
                if (last) Call(owner, onComplete);
                continue;
            }
            view.Reset();
            // All flowers are taken at once and staggered by delay; PlayFlyAnim is handed over as
            // the start callback of the y tween.
            FlyAndScaleObjectForComboElement(view, fromScale, fromScale * 1.5f, toScale, f, t, index * 0.05f, flyTime, view.PlayFlyAnim, () =>
            {
                view.PlayExplodeAnim();
                // The flower stays out one more second for its explosion, while the sender's
                // callbacks run at landing.
                this.Delay(1f, () => GiveBack(ReusableObjectType.ComboElement, obj));
                Call(owner, onFlyEnd, index);
                if (last) Call(owner, onComplete);
            });
        }
    }

    /// <summary>x first backs away from the target, then comes in; y and the flower's scale as the other fly-and-scale flights.</summary>
    public void FlyAndScaleObjectForComboElement(ComboElementView view, float fromScale, float maxScale, float toScale, Vector3 from, Vector3 to,
        float delay, float duration, Action? onFlyStart, Action? onComplete)
    {
        var tr = view.Transform;
        tr.LocalPosition = from;
        view.Scale = fromScale;
        float d = duration;
        // With x going from 0 to 100, the flower backs off to -30 in the first half and reaches
        // 100 in the second. Scale is driven through the view, not the transform.
        var seq = Seq()
            .Insert(0, tr.TweenLocalPositionX(from.X - 0.3f * (to.X - from.X), 0.5f * d).SetEase(Ease.OutSine))
            .Insert(0.5f * d, tr.TweenLocalPositionX(to.X, 0.5f * d).SetEase(Ease.InSine))
            .Insert(0, tr.TweenLocalPositionY(to.Y, d).SetEase(Ease.OutSine).OnStart(onFlyStart))
            .Insert(0, TweenShortcuts.To(() => view.Scale, v => view.Scale = v, maxScale, 0.5f * d).SetEase(Ease.OutSine))
            .Insert(0.5f * d, TweenShortcuts.To(() => view.Scale, v => view.Scale = v, toScale, 0.5f * d).SetEase(Ease.InSine))
            .OnComplete(onComplete)
            .SetTarget(tr);
        if (delay > 0) seq.SetDelay(delay);
    }

    // ---------------- stars and items ----------------

    public void PlayFlyStarAnim(ReusableObjectType type, Vector3 from, Vector3 to, float duration, float delay, Action? onComplete,
        float fromScale, float toScale, float maxScale, float round, bool isSpin, EngineObject? owner = null)
    {
        var f = ToLocal(from);
        var t = ToLocal(to);
        var star = Take(type);
        if (star == null)
        {
            Call(owner, onComplete);
            return;
        }
        star.LocalScale = new Vector3(fromScale, fromScale, fromScale);
        star.LocalPosition = f;
        float d = duration;
        var seq = Seq();
        if (isSpin)
        {
            // The path starts where the rise ends, so the legs join. A duration of 2 gives 0.8 s
            // of rise, 0.2 s of hold and 1 s of flight with three full turns.
            var path = PathUtils.GetFlyStarPath(SpinRisePoint, t, round).ToArray();
            seq.Append(star.TweenLocalPosition(SpinRisePoint, 0.4f * d).SetEase(Ease.OutCubic))
                .Join(star.TweenScale(maxScale, 0.4f * d).SetEase(Ease.OutCubic))
                .AppendInterval(0.1f * d)
                .Append(star.TweenLocalPath(path, 0.5f * d).SetEase(Ease.InSine))
                .Join(star.TweenScale(toScale, 0.5f * d).SetEase(Ease.InSine))
                .Join(star.TweenRotateBy(new Vector3(0, 0, -1080), 0.5f * d).SetEase(Ease.InSine));
        }
        else
        {
            var path = PathUtils.GetFlyStarPath(f, t, round);
            // The first third of the points takes half the time and the rest the other half: 30
            // points split into 10 and 20. Ease-in followed by ease-out makes the star fastest
            // around the middle.
            int third = path.Count / 3;
            seq.Append(star.TweenLocalPath(path.Take(third).ToArray(), 0.5f * d).SetEase(Ease.InSine))
                .Append(star.TweenLocalPath(path.Skip(third).ToArray(), 0.5f * d).SetEase(Ease.OutSine))
                .Insert(0, star.TweenScale(maxScale, 0.5f * d).SetEase(Ease.OutSine))
                .Insert(0.5f * d, star.TweenScale(toScale, 0.5f * d).SetEase(Ease.InSine));
        }
        if (delay > 0) seq.SetDelay(delay);
        seq.OnComplete(() =>
        {
            GiveBack(type, star);
            Call(owner, onComplete);
        }).SetTarget(star);
    }

    // ---------------- butterflies ----------------

    public const string ButterflyCloseClip = "Ani-butterfly-close";
    public const string ButterflyShadowCloseClip = "Ani-butterflyShadow-close";

    public void PlayFlyButterFlyAnim(Vector3 from, Vector3 to, float targetScale, float duration, Action? onComplete, int roundTime, EngineObject? owner = null)
    {
        float d = duration;
        var f = ToLocal(from);
        var t = ToLocal(to);
        // Reported at d + 0.5 whatever the flight did.
        this.Delay(d + 0.5f, () => Call(owner, onComplete));
        var bf = Take(ReusableObjectType.Butterfly);
        if (bf == null) return;
        bf.LocalPosition = new Vector3(f.X, f.Y, 0);
        bf.LocalScale = Vector3.Zero;
        // Longer flights may swell more: d = 5 allows 1 to 2. The second half then settles at
        // targetScale + 0.2.
        float swell = EngineRandom.Range(1f, 1f + d / 5f);
        bf.TweenScale(swell, 0.5f * d).OnComplete(() => { if (EngineObject.IsAlive(bf)) bf.TweenScale(targetScale + 0.2f, 0.5f * d); });

        // An even choice between two routes: 1 draws the first pass height from 100 to 300 and
        // flips the direction, 0 keeps the height at 100.
        int c = EngineRandom.Range(0, 2);
        var pass1 = new Vector3(EngineRandom.Range(-50, 50), c == 1 ? EngineRandom.Range(100, 300) : 100, 0);
        var pass2 = new Vector3(EngineRandom.Range(-30, 30), EngineRandom.Range(-300, -100), 0);
        float dir = c == 1 ? -1 : 1;
        float bend = EngineRandom.Range(0.6f, 0.8f) * d / 5f;
        var raw = PathUtils.GetUnsmoothButterflyPath(new Vector3(f.X, f.Y, 0), pass1, pass2, new Vector3(t.X, t.Y, 0), bend, dir, roundTime);
        var path = PathUtils.SmoothPath(raw, 2);
        // FlyFacing reads the first point and the shadow reads both ends, so a path too short
        // falls back to a straight line.
        if (path.Count < 2) path = [new Vector3(f.X, f.Y, 0), new Vector3(t.X, t.Y, 0)];
        // Arrival at d leads to the return at d + 0.5, the time at which the sender's callback is
        // also due.
        FlyFacing(bf, path, d, () => CloseAndGiveBack(bf, ButterflyCloseClip, ReusableObjectType.Butterfly));

        if (roundTime < 1) return;
        var shadow = Take(ReusableObjectType.ButterflyShadow);
        if (shadow == null) return;
        shadow.LocalScale = Vector3.Zero;
        shadow.LocalPosition = path[0];
        // The shadow's growth takes 2.5 s less than the flight; a short flight grows it at once, never backwards.
        shadow.TweenScale(targetScale + 0.2f, MathF.Max(0f, d - 2.5f)).SetEase(Ease.InQuad);
        // The shadow has its own path made from the butterfly's, but the same duration and easing.
        var shadowPath = PathUtils.GetButterflyShadowPath(path, roundTime == 1 ? 0.2f : 0.4f);
        if (shadowPath.Count < 2) shadowPath = [path[0], path[^1]];
        FlyFacing(shadow, shadowPath, d, () => CloseAndGiveBack(shadow, ButterflyShadowCloseClip, ReusableObjectType.ButterflyShadow));
    }

    /// <summary>Straight segments through the points (in-out-quad), the object turned to its direction of travel.</summary>
    private static void FlyFacing(Transform trans, List<Vector3> points, float duration, Action onArrive)
    {
        // Needs at least one point.
        trans.LocalPosition = points[0];
        var last = points[0];
        trans.TweenLocalPath(points.ToArray(), duration).SetEase(Ease.InOutQuad)
            .OnUpdate(() =>
            {
                if (!EngineObject.IsAlive(trans)) return;
                var p = trans.LocalPosition;
                var step = p - last;
                // Compares squared length, so moves under 0.01 units in a frame keep the old angle
                // instead of turning on a near-zero step.
                if (step.X * step.X + step.Y * step.Y > 1e-4f)
                {
                    // The art faces up: turn it so its top points along the travel.
                    float angle = MathF.Atan2(step.Y, step.X) - MathF.PI / 2;
                    // Travel to the right gives 0 - 90 = -90 degrees, and straight up gives 0.
                    trans.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
                }
                last = p;
            })
            .OnComplete(onArrive)
            .SetTarget(trans);
    }

    /// <summary>
    /// Both timers count from arrival: the clip starts at 0.2 s and the object goes back at 0.5 s.
    /// Each checks again that the object is alive, as it may be destroyed in between.
    /// </summary>
    private void CloseAndGiveBack(Transform t, string clip, ReusableObjectType kind)
    {
        this.Delay(0.2f, () =>
        {
            if (EngineObject.IsAlive(t)) GameUtils.PlayAnim(t, clip);
        });
        this.Delay(0.5f, () =>
        {
            if (!EngineObject.IsAlive(t)) return;
            // GiveBack doesn't undo a clip, so it is run backwards and stopped here before the
            // object can be reused.
            GameUtils.PlayAnim(t, clip, reverse: true, immediately: true);
            t.SceneObject.GetComponent<KeyframeAnimation>()?.Stop();
            GiveBack(kind, t);
        });
    }

    // ---------------- the sender's own objects ----------------

    public void PlayFlyStarAnimOnLevelComplete(Transform? tfStar, Vector3 fromPos, Vector3 toPos, Action? onComplete, EngineObject? owner = null)
    {
        // A missing star still completes at once. A live one is not handed back after landing: it
        // stays under the new parent at half scale, and the sender decides what becomes of it.
        if (!EngineObject.IsAlive(tfStar))
        {
            Call(owner, onComplete);
            return;
        }
        tfStar!.SetParent(effect ?? Transform, true);
        var path = PathUtils.GetFlyStarPath(ToLocal(fromPos), ToLocal(toPos), -3).ToArray();
        // A 0.45 s hold and a 1.05 s flight report after 1.5 s; -720 degrees is two full turns.
        Seq().AppendInterval(0.45f)
            .Append(tfStar.TweenLocalPath(path, 1.05f).SetEase(Ease.InOutSine))
            .Join(tfStar.TweenRotateBy(new Vector3(0, 0, -720), 1.05f).SetEase(Ease.InOutSine))
            .Join(tfStar.TweenScale(0.5f, 1.05f).SetEase(Ease.OutCubic))
            .OnComplete(() => Call(owner, onComplete))
            .SetTarget(tfStar);
    }

    public void PlayFlyPigAnimOnChooseBank(Transform? tfPig, Vector3 fromPos, Vector3 toPos, Vector3 toScale, Action? onComplete, EngineObject? owner = null)
    {
        if (!EngineObject.IsAlive(tfPig))
        {
            Call(owner, onComplete);
            return;
        }
        // The pig also stays with the sender after landing, left at toScale under the new parent.
        // It has no opening hold, so the end comes after 1.05 s.
        tfPig!.SetParent(effect ?? Transform, true);
        var path = PathUtils.GetFlyStarPath(ToLocal(fromPos), ToLocal(toPos), 2).ToArray();
        Seq().Append(tfPig.TweenLocalPath(path, 1.05f).SetEase(Ease.InOutSine))
            .Join(tfPig.TweenScale(toScale, 1.05f).SetEase(Ease.InOutSine))
            .OnComplete(() => Call(owner, onComplete))
            .SetTarget(tfPig);
    }
}
