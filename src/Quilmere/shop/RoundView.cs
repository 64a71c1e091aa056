/*
 * Turns a wheel so that a chosen sector comes to rest at the pointer. BeginSpinAnim works out the
 * whole angle to travel and resets the spin state; Update then calls Step once a frame, which uses
 * up leftAngle, writes the rotation, picks the next speed and calls back on the frame the angle
 * runs out. Step does nothing until BeginSpinAnim has run. Starting again in mid-spin replaces the
 * earlier callback without calling it.
 */
using System.Numerics;
using Quilmere.Engine;

/// <summary>
/// The turning part of the lucky wheel: speeds up to <see cref="MaxSpeed"/>, slows down in proportion to the angle
/// left, and stops with the chosen sector under the pointer; ticks once per sector crossed.
/// </summary>
public class RoundView : ComponentBase
{
    public const float MaxSpeed = 1500f;
    public const float MinSpeed = 50f;
    public const float Acceleration = 3800f;
    /// <summary>
    /// Speed limit per degree left: 300 degrees left allow 660 a second. It bites below about 682
    /// degrees, where it drops under MaxSpeed.
    /// </summary>
    public const float LeftAngleToSpeed = 2.2f;
    public const string TickSound = "e_game_lottery";
    public const double TickGap = 0.05;

    public Transform? rotateRoot;
    public float targetAngle;
    public float leftAngle;
    public float currentAngle;
    public float speed;
    public bool isRotating;
    public bool isBoostPeriod;
    public float anglePerFan;
    public float angle4fan;
    public double lastPlaySoundTime = Time.RealtimeSinceStartup;
    public int targetIndex;
    public double beginTime;
    public Action? onComplete;

    /// <summary>Full turns before the stop: 4 to 7 at random.</summary>
    public void BeginSpinAnim(int targetIndex, int division, Action? onComplete) =>
        BeginSpinAnim(targetIndex, division, onComplete, GameUtils.Random().Next(4, 8));

    public void BeginSpinAnim(int targetIndex, int division, Action? onComplete, int turns)
    {
        if (division <= 0) division = 1;
        this.targetIndex = targetIndex;
        this.onComplete = onComplete;
        anglePerFan = 360f / division;
        // Starts half a sector in, so the first tick comes when a sector edge passes, not its
        // middle.
        angle4fan = anglePerFan / 2;
        SetRotation(0);
        // With 8 sectors, index 3 and 5 turns this is 1800 - 135 = 1665; the final rotation of
        // -1665 equals +135, three sectors of 45.
        targetAngle = leftAngle = 360f * turns - anglePerFan * targetIndex;
        currentAngle = 0;
        speed = 0;
        isRotating = true;
        isBoostPeriod = true;
        beginTime = Time.RealtimeSinceStartup;
    }

    protected override void Update()
    {
        if (isRotating) Step(Time.DeltaTime);
    }

    /// <summary>One frame of the spin; the speed used is the one the previous frame computed.</summary>
    public void Step(float dt)
    {
        if (!isRotating) return;
        float step = speed * dt;
        if (leftAngle > step) leftAngle -= step;
        else
        {
            leftAngle = 0;
            isRotating = false;
        }

        angle4fan += step;
        if (angle4fan > anglePerFan)
        {
            angle4fan -= anglePerFan;
            double now = Time.RealtimeSinceStartup;
            if (now - lastPlaySoundTime > TickGap)
            {
                AudioManager.Instance?.PlaySound(TickSound, 1f);
                lastPlaySoundTime = now;
            }
        }

        currentAngle = targetAngle - leftAngle;
        SetRotation(-currentAngle);

        if (isBoostPeriod && speed < MaxSpeed)
        {
            speed += Acceleration * dt;
            if (speed > MaxSpeed)
            {
                speed = MaxSpeed;
                isBoostPeriod = false;
            }
        }
        speed = Math.Min(speed, LeftAngleToSpeed * leftAngle);
        // The proportional limit alone would only creep towards zero; this floor takes over below
        // about 23 degrees and makes the spin end.
        speed = Math.Max(speed, MinSpeed);

        if (!isRotating)
        {
            // Cleared before the call, so a callback that starts another spin keeps the new
            // callback it sets.
            var done = onComplete;
            onComplete = null;
            done?.Invoke();
        }
    }

    private void SetRotation(float degrees)
    {
        var root = rotateRoot ?? transform;
        root.LocalEulerAngles = new Vector3(0, 0, degrees);
    }
}
