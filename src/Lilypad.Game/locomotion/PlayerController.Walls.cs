/*
 * Lets the character cling to a wall, slide down it and jump off. WallPhases runs once per fixed
 * step: line detectors look for a wall ahead, a valid one sets currentlyOnWall, Cling holds and
 * turns the character until its back is to the wall, and a jump press hands over to
 * WallJumpFlight. wallNormal and wallHitPoint are fixed at the start of a cling and steer the rest
 * of it. RefreshWallCopies must have run first, since the detectors read its copies of the
 * settings.
 */
using Lilypad.Engine;

namespace Lilypad.Game.Locomotion;

public sealed partial class PlayerController
{
    // Heights of the seven lines of a detector column, as parts of the column height.
    private static readonly float[] DetectorSteps = [0f, 3 / 16f, 6 / 16f, 9 / 16f, 12 / 16f, 15 / 16f, 18 / 16f];
    private static readonly Color BelowTestColor = new(0, 1, 1);

    private Vec3 spaceOnWallNeededToWallJumpUpAmount2;
    private float spaceOnWallNeededToWallJumpHeight2, spaceOnWallNeededToWallJumpLength2, spaceOnWallNeededToWallJumpWidth2;
    private Vec3 spaceBelowNeededToWallJump2;

    private bool currentlyOnWall, onWallLastUpdate;
    private bool middleWallJumpable, leftWallJumpable, rightWallJumpable;
    private Vec3 wallNormal, wallHitPoint;
    private float angleBetweenPlayerAndWall;
    private bool wallBackHit;
    private float distFromWall, firstDistFromWall;
    private float wallJumpTimer, slideDownSpeed2;
    private Vec3 wallJumpDirection, originalWallJumpDirection;
    private float forwardDir, rightDir, originalForwardDir, originalRightDir;
    private bool inMidAirFromWallJump, jumpedOffWallForWallJump, onWallAnimation;
    private bool rbUsesGravity, canChangeRbGravity;

    /// <summary>Launches a wall jump from the current state (an animation event may call it).</summary>
    public void WallJump()
    {
        // Sets only the airborne flag and the velocity. The sideways flight depends on
        // inMidAirFromWallJump, which Cling sets on a jump press.
        inMidAirFromJump = true;
        moveDirection = wallJumpDirection;
    }

    private void RefreshWallCopies()
    {
        var w = wallJumping;
        spaceOnWallNeededToWallJumpUpAmount2 = Transform.Up * w.spaceOnWallNeededToWallJumpUpAmount;
        spaceOnWallNeededToWallJumpHeight2 = w.spaceOnWallNeededToWallJumpHeight;
        // L1 adds 1 again, so the detectors reach half a unit beyond the setting: 1 becomes 0.5
        // here and 1.5 there.
        spaceOnWallNeededToWallJumpLength2 = w.spaceOnWallNeededToWallJumpLength - 0.5f;
        spaceOnWallNeededToWallJumpWidth2 = w.spaceOnWallNeededToWallJumpWidth;
        spaceBelowNeededToWallJump2 = Transform.Up * w.spaceBelowNeededToWallJump;
    }

    private void WallFrameBookkeeping()
    {
        // A flight begins with the wall still in contact, so it counts as clear of it only after
        // five steps without contact. Without this the takeoff itself would end the flight below.
        if (currentlyOnWall) jumpedOffWallForWallJump = false;
        else if (inMidAirFromWallJump && noCollisionTimer >= 5) jumpedOffWallForWallJump = true;
        if (jumpedOffWallForWallJump && noCollisionTimer < 5 && inMidAirFromWallJump)
        {
            // The flight touched something: it is over.
            KeepYawOnly();
            inMidAirFromWallJump = false;
        }
    }

    private Vec3 DetectorBase => Transform.Position + spaceOnWallNeededToWallJumpUpAmount2;

    /// <summary>
    /// The column's lines are 3/16 of this apart and its top is at 18/16: a height setting of 0.6
    /// gives 1.6, lines every 0.3 and a top at 1.8.
    /// </summary>
    private float H1 => spaceOnWallNeededToWallJumpHeight2 + 1;

    private float L1 => spaceOnWallNeededToWallJumpLength2 + 1;

    private float W1 => spaceOnWallNeededToWallJumpWidth2 + 1;

    /// <summary>
    /// Folds the angle around the vertical, so a wall leaning back at 80 degrees and an overhang at
    /// 100 both count as 80.
    /// </summary>
    private bool IsWall(Vec3 normal) => 90f - Math.Abs(90f - SlopeOf(normal)) >= wallJumping.minimumWallAngle;

    /// <summary>Whether every line of one column, shifted sideways by <paramref name="shift"/> at its far end, meets a wall.</summary>
    private bool ColumnPasses(Vec3 shift)
    {
        // The shift is applied to the far end only, so the left, middle and right columns fan out
        // from the same start points. One miss or one surface that is too flat fails the whole
        // column.
        var b = DetectorBase;
        var u = Up;
        var reach = Forward * L1;
        foreach (float k in DetectorSteps)
        {
            var start = b + u * (H1 * k);
            if (!Line(start, start + reach + shift, out var line) || !IsWall(line.Normal)) return false;
        }
        return true;
    }

    private void RunWallDetectors()
    {
        float needed = wallJumping.inputPercentageNeededToWallJump / 100f;
        // A wall counts only with recent contact, off the ground and with the stick pushed far
        // enough: a setting of 50 needs a stick length of 0.5.
        bool eligible = noCollisionTimer < 5 && !grounded.currentlyGrounded && MathF.Sqrt(_h * _h + _v * _v) >= needed;
        var side = Right * (W1 / 3);
        middleWallJumpable = eligible && ColumnPasses(Vec3.Zero);
        leftWallJumpable = eligible && ColumnPasses(-side);
        rightWallJumpable = eligible && ColumnPasses(side);
    }

    private void DrawWallDetectors()
    {
        var b = DetectorBase;
        var u = Up;
        var reach = Forward * L1;
        var side = Right * (W1 / 3);
        foreach (float k in DetectorSteps)
        {
            // Mirrors the lines of ColumnPasses; change both together or the drawing no longer
            // shows what is tested.
            var start = b + u * (H1 * k);
            DebugLine(start, start + reach, ProbeColor);
            DebugLine(start, start + reach - side, ProbeColor);
            DebugLine(start, start + reach + side, ProbeColor);
        }
        var p = Transform.Position;
        DebugLine(p, p - u * 0.3f - spaceBelowNeededToWallJump2, BelowTestColor);
    }

    private Quat FacingAwayFromWall => Quat.LookRotation(wallNormal);

    private void WallPhases(float dt, bool jumpDown)
    {
        var w = wallJumping;
        bool hasAnimator = animator is { HasController: true };

        // Gravity of a rigid body is off while it clings.
        if (_body is not null)
        {
            if (currentlyOnWall)
            {
                // Marks that the cling switched gravity off. Once off the wall it is switched back
                // on only if rbUsesGravity recorded it as on before, so a body that had no gravity
                // stays without it.
                canChangeRbGravity = true;
                _body.UseGravity = false;
            }
            else
            {
                if (_body.UseGravity) rbUsesGravity = true;
                if (rbUsesGravity && canChangeRbGravity)
                {
                    _body.UseGravity = true;
                    canChangeRbGravity = false;
                }
                if (!_body.UseGravity) rbUsesGravity = false;
            }
        }

        RunWallDetectors();

        // Clinging.
        var position = Transform.Position;
        // One side column must pass along with the middle, so a narrow post is not enough, and the
        // space below must be free, so nobody clings just above the ground.
        if (!headHit && w.allowWallJumping && !grounded.currentlyGrounded && middleWallJumpable && (leftWallJumpable || rightWallJumpable)
            && !Line(position, position - Up * 0.3f - spaceBelowNeededToWallJump2, out _))
        {
            if (inMidAirFromWallJump)
            {
                KeepYawOnly();
                inMidAirFromWallJump = false;
            }
            wallJumpDirection = Vec3.Zero;
            // The hold is looked up only when a cling begins. Later the character turns its back
            // to the wall, and forward lines would no longer find it.
            if (!currentlyOnWall)
            {
                slideDownSpeed2 = 0;
                wallJumpTimer = 0;
                FindWallHold();
            }
            if (!sliding) currentlyOnWall = true;
        }

        var f = Forward;
        var r = Right;
        // These factors compare the current flight with the one at takeoff; SteerFlight uses them
        // below, so they must be refreshed first.
        forwardDir = DirectionFactor(forwardDir, Vec3.Dot(f, wallJumpDirection), strictFirst: true);
        rightDir = DirectionFactor(rightDir, Vec3.Dot(r, wallJumpDirection), strictFirst: true);
        originalForwardDir = DirectionFactor(originalForwardDir, Vec3.Dot(f, originalWallJumpDirection), strictFirst: false);
        originalRightDir = DirectionFactor(originalRightDir, Vec3.Dot(r, originalWallJumpDirection), strictFirst: false);

        BackTest();

        // Once the character has turned its back fully and the lines behind it meet nothing, the
        // wall has ended, for example after sliding past its lower edge.
        if (wallNormal != Vec3.Zero && Quat.Angle(Transform.Rotation, FacingAwayFromWall) <= 0.1f && !wallBackHit)
        {
            if (hasAnimator && currentlyOnWall) onWallAnimation = false;
            currentlyOnWall = false;
        }

        if (w.allowWallJumping && currentlyOnWall) Cling(dt, jumpDown, hasAnimator);
        else if (hasAnimator) onWallAnimation = false;

        if (grounded.currentlyGrounded)
        {
            currentlyOnWall = false;
            if (inMidAirFromWallJump)
            {
                KeepYawOnly();
                inMidAirFromWallJump = false;
            }
            if (hasAnimator && animator!.CurrentStateName(0) == "WallJump" && animator.GetFloat("wallState") == 0) animator.Play("Movement", -1, 0f);
        }

        // A jump press in Cling sets this flag, so the flight starts within the same step.
        if (inMidAirFromWallJump) WallJumpFlight(dt, hasAnimator);

        if (hasAnimator)
        {
            float state = animator!.GetFloat("wallState");
            // 3 and 4 are the clinging states set by Cling, 1 and 2 the flight states set by
            // WallJumpFlight. Only the first two end with the hold; touching ground ends them all.
            if ((!currentlyOnWall && state is 3 or 4) || grounded.currentlyGrounded) animator.SetFloat("wallState", 0);
        }
    }

    private void FindWallHold()
    {
        var b = DetectorBase;
        var u = Up;
        var reach = Forward * L1;
        foreach (float k in DetectorSteps)
        {
            var start = b + u * (H1 * k);
            // The lowest line that meets a wall supplies the hold. If none does, the earlier hold
            // stays.
            if (!Line(start, start + reach, out var line) || !IsWall(line.Normal)) continue;
            wallNormal = line.Normal;
            // Keeps the hold off the surface along the normal: a distance setting of 0.75 moves it
            // out by 0.2.
            wallHitPoint = line.Point + line.Normal * (wallJumping.distanceToKeepFromWallWhenOnWall / 3.75f);
            angleBetweenPlayerAndWall = Vec3.Angle(Right, line.Normal);
            return;
        }
    }

    private static float DirectionFactor(float previous, float d, bool strictFirst)
    {
        // Maps a dot product to a factor that is not negative: 3 gives 4, -0.5 gives 0.5, -4 gives
        // 0.25. At exactly -1 the strict form gives 1 and the other gives 0, which is why
        // SteerFlight checks its divisors.
        if (strictFirst ? d + 1 > 0 : d + 1 >= 0) return d + 1;
        if (d != 0) return 1 / Math.Abs(d);
        return previous;
    }

    private void BackTest()
    {
        var b = DetectorBase;
        var u = Up;
        var reach = Forward * L1;
        var p = Transform.Position;
        foreach (float k in DetectorSteps)
        {
            var start = b + u * (H1 * k);
            // Any surface behind counts here, whatever its angle. Only the horizontal distance is
            // kept, and on a miss distFromWall retains its last value.
            if (!Line(start, start - reach, out var back)) continue;
            wallBackHit = true;
            distFromWall = new Vec2(back.Point.X - p.X, back.Point.Z - p.Z).Length;
            return;
        }
        wallBackHit = false;
    }

    private void Cling(float dt, bool jumpDown, bool hasAnimator)
    {
        var w = wallJumping;
        if (hasAnimator && !onWallAnimation && !sliding)
        {
            animator!.SetFloat("wallState", angleBetweenPlayerAndWall >= 90 ? 4 : 3);
            animator.Play("WallJump", -1, 0f);
            onWallAnimation = true;
        }
        // Counts 0.02 per step whatever dt is, so a time limit of 1 is passed after about 50
        // steps.
        wallJumpTimer += 0.02f;
        moveDirection = Vec3.Zero;
        if (_body is not null) _body.Velocity = Vec3.Zero;

        var facing = FacingAwayFromWall;
        // Forward now points away from the wall, so contact during a slide eases the hold outwards
        // by 0.008 per step.
        if (Quat.Angle(Transform.Rotation, facing) <= 0.1f && w.slideDownWalls && noCollisionTimer < 5) wallHitPoint += Forward / 125;

        var p = Transform.Position;
        // Only X and Z are drawn to the hold; the height belongs to the downward slide below.
        PlaceAt(Vec3.Lerp(p, new Vec3(wallHitPoint.X, p.Y, wallHitPoint.Z), dt * 10));

        // The distance is recorded while the character still turns. After that, drifting more than
        // 0.01 further out moves it back by 0.008 per step.
        if (Quat.Angle(Transform.Rotation, facing) >= 0.01f) firstDistFromWall = distFromWall;
        else if (distFromWall - firstDistFromWall > 0.01f) Displace(-Forward / 125);

        Transform.Rotation = Quat.Slerp(Transform.Rotation, facing, w.rotationToWallSpeed * 2 * dt);
        // Taken from the present facing on each step, so a jump pressed before the turn is
        // finished leaves along the partly turned direction.
        originalWallJumpDirection = wallJumpDirection = Forward * w.wallJumpDistance + Up * w.wallJumpHeight;

        // The gain itself rises with wallJumpTimer: a slideDownSpeed of 50 adds 0.01, 0.02 and
        // 0.03 in the first three steps, which makes 0.06.
        if (w.slideDownWalls && w.slideDownSpeed != 0)
        {
            // Grows with the cling time, never past gravity.
            slideDownSpeed2 = slideDownSpeed2 < gravity ? Math.Min(gravity, slideDownSpeed2 + w.slideDownSpeed / 100 * wallJumpTimer) : gravity;
            Displace(new Vec3(0, -slideDownSpeed2, 0) * dt);
            if (Quat.Angle(Transform.Rotation, FacingAwayFromWall) <= 0.1f && noCollisionTimer < 5) wallHitPoint = Transform.Position + Forward / 125;
        }

        if (jumpDown)
        {
            inMidAirFromWallJump = doubleJumpPossible = inMidAirFromJump = true;
            currentlyOnWall = false;
            // SetMoveDirection later replaces X and Z but keeps Y while airborne, so this supplies
            // the upward part and WallJumpFlight the sideways part.
            moveDirection = wallJumpDirection;
        }

        if (w.useWallJumpTimeLimit && wallJumpTimer > w.wallJumpTimeLimit) currentlyOnWall = false;
    }

    private void WallJumpFlight(float dt, bool hasAnimator)
    {
        var w = wallJumping;
        if (hasAnimator && onWallAnimation)
        {
            animator!.SetFloat("wallState", angleBetweenPlayerAndWall >= 90 ? 2 : 1);
            animator.Play("WallJump", -1, 0f);
            onWallAnimation = false;
        }
        if (jumpedOffWallForWallJump)
        {
            float t = w.wallJumpDecelerationRate * dt;
            // Both directions fade alike in X and Z, so the takeoff direction stays a fair measure
            // for the steering. Y is left alone.
            originalWallJumpDirection = Vec3.Lerp(originalWallJumpDirection, new Vec3(0, originalWallJumpDirection.Y, 0), t);
            wallJumpDirection = Vec3.Lerp(wallJumpDirection, new Vec3(0, wallJumpDirection.Y, 0), t);
            if (noCollisionTimer >= 5 && !currentlyOnWall) SteerFlight();
        }
        // Height is left out because moveDirection already carries it, with gravity applied.
        Displace(new Vec3(wallJumpDirection.X, 0, wallJumpDirection.Z) * dt);
    }

    private void SteerFlight()
    {
        var w = wallJumping;
        var input = Engine.Input;
        // The axes as they are, as the running input is not: each is at most 1, so the steering stays
        // bounded, and a keyboard diagonal steers as strongly as a full stick would.
        float ax = input.GetAxis("Horizontal"), ay = input.GetAxis("Vertical");
        var cam = playerCamera.Exists() ? playerCamera!.Transform : Transform;
        // Added on each step in the camera's frame: a full axis with overallMovementSpeed 4 adds
        // 0.5.
        wallJumpDirection += cam.Right * (ax * w.overallMovementSpeed * 0.125f) + cam.Forward * (ay * w.overallMovementSpeed * 0.125f);

        var f = Forward;
        var r = Right;
        // A ratio of zero would divide by zero and send the character to infinity: that correction waits.
        if (originalForwardDir != 0)
        {
            // Scales the correction by how far the flight has moved from its takeoff direction. A
            // multiple of 1 makes the last bracket 0 and so corrects nothing; 0.5 makes it 0.05.
            float ratio = forwardDir / originalForwardDir;
            if (forwardDir > originalForwardDir)
                wallJumpDirection -= f * ratio * (1 - (w.forwardMovementSpeedMultiple * 0.1f + 0.9f));
            else if (forwardDir < originalForwardDir && ratio != 0)
                wallJumpDirection += f / ratio * (1 - (w.backMovementSpeedMultiple * 0.1f + 0.9f));
        }
        if (rightDir > originalRightDir)
        {
            // No division here, so an originalRightDir of 0 is harmless and simply gives no
            // correction. With a side multiple of 0.5 the last bracket is 0.25.
            wallJumpDirection -= r * (originalRightDir * (rightDir - originalRightDir)) * (1 - (w.sideMovementSpeedMultiple * 0.5f + 0.5f));
        }
        else if (rightDir < originalRightDir && originalRightDir != 0)
        {
            float ratio = rightDir / originalRightDir * 2;
            if (ratio != 0) wallJumpDirection += r / ratio * (1 - (w.sideMovementSpeedMultiple * 0.075f + 0.925f));
        }
    }
}
