/*
 * Moves the character by one fixed step: the stick becomes a facing, a speed and finally
 * moveDirection, a velocity in units per second that the mover or the rigid body carries out. The
 * order inside FixedUpdate matters. Wall handling comes first and may switch currentlyOnWall, the
 * ground and slope probes then refresh grounded, angHit and raycastSlopeAngle, and
 * SetMoveDirection, Slide and HugGround each change the moveDirection left by the one before.
 * noCollisionTimer is raised here once per step, and small values are treated as recent contact.
 */
using Lilypad.Engine;

namespace Lilypad.Game.Locomotion;

public sealed partial class PlayerController
{
    /// <summary>
    /// The stick of this step, at most 1 long after ReadStick. They are not the fields h and v,
    /// which UpdateSpeed smooths into blend weights.
    /// </summary>
    private float _h, _v;

    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        ReadStick();
        noCollisionTimer++;
        // The feet point is refreshed per frame; a second fixed step in one frame would probe from where
        // the character stood a step ago.
        RefreshFeetPoint();
        // Copied and cleared at once, so one press serves a single fixed step even when several
        // run before the next frame.
        bool jumpDown = _jumpDownForFixedStep;
        _jumpDownForFixedStep = false;

        // Runs before ProbeGround, so the wall code works with the grounded state of the previous
        // step.
        WallPhases(dt, jumpDown);

        bool hasInput = _h != 0 || _v != 0;
        TurnAndAccelerate(dt, hasInput);
        UpdateSpeed(dt, hasInput);

        // Grows on each step and goes back to 0 while walking on the ground, so braking gets
        // harder with time. With deceleration 1 and a speed of 10, the first steps without input
        // leave 9, then 7.2, then 5.04.
        decelerationRate += deceleration / 10f;
        airSpeed = moveSpeed * midAirMovementSpeedMultiple2;
        // Closes part of the gap to moveSpeed: friction 6 and dt 0.02 give 24 / 6 * 0.02 = 0.08 of
        // it per step. Zero friction takes the other branch and so avoids the division.
        moveSpeedAndFriction = movement.movementFriction > 0
            ? MathUtil.Lerp(moveSpeedAndFriction, moveSpeed, 24f / movement.movementFriction * dt)
            : moveSpeed;

        ProbeGround();
        MeasureSlope();
        CheckUphill();
        SetMoveDirection(hasInput);
        Slide(dt);

        // Must come before HugGround, which does nothing as long as jumpPerformed is set.
        if ((grounded.currentlyGrounded || angHit) && jumpPerformed && noCollisionTimer < 5 && !inMidAirFromJump) jumpPerformed = false;

        HugGround();

        // The fall builds up over airborne steps because SetMoveDirection keeps Y there; in its
        // grounded branch Y restarts from 0 unless a jump is under way.
        if (!(jumpPressed && grounded.currentlyGrounded) && !currentlyOnWall) moveDirection.Y -= gravity * dt;
        if (moveDirection.Y < -maxFallingSpeed2) moveDirection.Y = -maxFallingSpeed2;
        if (headHit) moveDirection.Y = 0;

        // Cling has already placed the character for this step, so moveDirection must not move it
        // a second time.
        if (currentlyOnWall) return;
        if (HasMover) _mover!.Move(moveDirection * dt);
        else if (_body is not null)
        {
            // Has to come before the assignment below, as it reads the velocity the body arrived
            // with.
            CorrectRigidBodyFall();
            _body.Velocity = moveDirection;
        }
    }

    private void ReadStick()
    {
        var stick = VirtualJoystick.InstanceOf(Engine);
        float h = stick?.Horizontal() ?? Engine.Input.GetAxis("Horizontal");
        float v = stick?.Vertical() ?? Engine.Input.GetAxis("Vertical");
        // Both axes at full deflection (a keyboard diagonal) would otherwise scale the speed by 1.41 every
        // step, without bound.
        float length = MathF.Sqrt(h * h + v * v);
        // Only the excess is cut: (1, 1) becomes about (0.71, 0.71), while a half tilt of (0.5,
        // 0.5) is 0.71 long and passes unchanged.
        if (length > 1f)
        {
            h /= length;
            v /= length;
        }
        _h = h;
        _v = v;
    }

    /// <summary>
    /// In this state the turn is skipped and SetMoveDirection reverses the heading instead, because
    /// a child camera would swing round with the character. The slightest sideways input ends it.
    /// </summary>
    private bool WalkingBackwards => _h == 0 && _v < 0 && CameraIsChild;

    private void TurnAndAccelerate(float dt, bool hasInput)
    {
        if (!hasInput || currentlyOnWall)
        {
            // UpdateSpeed multiplies by this rate, so a stick held while clinging gives moveSpeed
            // 0, and each new start builds up from a small fraction.
            accelerationRate = 0;
            return;
        }
        float cameraYaw = playerCamera.Exists() ? playerCamera!.Transform.EulerAngles.Y : 0f;
        // With the sideways axis first, 0 degrees is straight ahead: (0, 1) gives 0, (1, 0) gives
        // 90, (0, -1) gives 180, all added to the camera's yaw. Without a camera the angles are
        // relative to the world.
        var target = Quat.Euler(0, MathF.Atan2(_h, _v) * 57.29578f + cameraYaw, 0);
        if (inMidAirFromWallJump)
            Transform.Rotation = Quat.Lerp(Transform.Rotation, target, rotationSpeed2 * wallJumping.rotationSpeedMultiple * dt);
        else if (!WalkingBackwards)
            Transform.Rotation = Quat.Lerp(Transform.Rotation, target, rotationSpeed2 * dt);
        // Added per step, without dt. With acceleration2 at 30 the rate runs 0.3, 0.6, 0.9, 1.2
        // and then 1, so it can pass 1 for one step.
        if (accelerationRate < 1) accelerationRate += acceleration2 * 0.01f;
        else accelerationRate = 1;
    }

    private void UpdateSpeed(float dt, bool hasInput)
    {
        float ah = Math.Abs(_h), av = Math.Abs(_v);
        // The targets of h and v add up to 1: straight ahead aims at 0 and 1, sideways at 1 and 0,
        // an even diagonal at 0.5 each.
        h = MathUtil.Lerp(h, (ah - av + 1) / 2, dt * 8);
        v = MathUtil.Lerp(v, (av - ah + 1) / 2, dt * 8);
        if (hasInput)
        {
            float ahead = Engine.Input.GetAxis("Vertical") >= 0 ? forwardSpeed2 : backSpeed2;
            float target = h * sideSpeed2 + v * ahead;
            float inputLength = MathF.Sqrt(_h * _h + _v * _v);
            // The scaled result is the start of the next step's Lerp, so a partial tilt compounds:
            // at half tilt, full accelerationRate and dt 0.02 the speed settles near 0.14 of the
            // target.
            moveSpeed = MathUtil.Lerp(moveSpeed, target, dt * 8) * inputLength * accelerationRate;
        }
        if (animator is { HasController: true }) animator.SetFloat("speed", moveSpeed);
    }

    private void CheckUphill()
    {
        // Compares the ground half a unit ahead with that behind. Equal heights count as uphill;
        // if a ray misses, the front ray alone decides, so a drop ahead is not uphill.
        var f = Forward / 2;
        bool front = Ray(pos + f + Up, Vec3.Down, 5f, out var frontHit);
        bool back = Ray(pos - f + Up, Vec3.Down, 5f, out var backHit);
        if (front && back) uphill = frontHit.Point.Y >= backHit.Point.Y;
        else uphill = front;
    }

    private void SetMoveDirection(bool hasInput)
    {
        var f = Forward;
        var heading = WalkingBackwards ? -f : f;
        // A hit by an outer ground probe is not enough: without recent contact there must also be
        // ground straight below the feet, else the airborne branch applies.
        if (grounded.currentlyGrounded && (noCollisionTimer < 5 || Ray(pos, Vec3.Down, maxGroundedDistance2, out _)))
        {
            moveDirection = new Vec3(_h, jumpPerformed ? moveDirection.Y : 0, _v);
            if (hasInput)
            {
                moveDirection.X = heading.X;
                moveDirection.Z = heading.Z;
                decelerationRate = 0;
            }
            else
            {
                moveDirection.X = f.X;
                moveDirection.Z = f.Z;
                // moveSpeedAndFriction was worked out before this, so the braking reaches the
                // motion one step later.
                if (moveSpeed > 0) moveSpeed -= moveSpeed * decelerationRate;
                if (moveSpeed <= 0) moveSpeed = 0;
            }
            moveDirection.X *= moveSpeedAndFriction;
            moveDirection.Z *= moveSpeedAndFriction;
            // Used from the next step on, as this step's turn is already done.
            rotationSpeed2 = movement.rotationSpeed;
        }
        else
        {
            moveDirection = new Vec3(_h, moveDirection.Y, _v);
            if (hasInput)
            {
                moveDirection.X = heading.X;
                moveDirection.Z = heading.Z;
            }
            else
            {
                // The stick is zero here, so the products below are zero too, and the character
                // lands with no speed left to coast on.
                moveSpeed = 0;
            }
            moveDirection.X *= airSpeed;
            moveDirection.Z *= airSpeed;
            rotationSpeed2 = movement.rotationSpeed * movement.midAirRotationSpeedMultiple;
        }
    }

    private void Slide(float dt)
    {
        // On the first step of a slide sliding is still false, so slidingVector is cleared here
        // and slideMovement can follow it only from a later step.
        if ((noCollisionTimer >= 5 && !grounded.currentlyGrounded) || inMidAirFromJump || jumpPerformed || !sliding) slidingVector = Vec3.Zero;
        if (!angHit && noCollisionTimer < 5 && slidingVector != Vec3.Zero && moveDirection.Y < -gravity) moveDirection.Y = -gravity;

        bool slidingThisStep = false;
        if (raycastSlopeAngle > slopeLimit && collisionSlopeAngle < 89 && !jumpPerformed && !inMidAirFromJump && slidePossible && !inBetweenSlidableSurfaces)
        {
            jumpPossible = SlideJumpAllowed;
            if (noCollisionTimer < 5 || grounded.currentlyGrounded)
            {
                if (!sliding) slideSpeed = 1;
                sliding = true;
                slidingThisStep = true;
                if (jumping.doNotIncreaseJumpNumberWhenSliding) currentJumpNumber = 0;
                slideMovement = SlerpVector(slideMovement, new Vec3(slidingVector.X, -slidingVector.Y, slidingVector.Z), dt * 6);
                var s = slideMovement * (slideSpeed * slopeSlideSpeed2);
                moveDirection.X += s.X;
                moveDirection.Z += s.Z;
                if (noCollisionTimer < 2 || !jumpPossible)
                {
                    if (HasMover) moveDirection.Y += s.Y - 8;
                    else if (_body is not null) PressBodyIntoSlope(s);
                }
                // A downward slideMovement speeds the slide up: Y -0.5, gravity 20 and dt 0.02 add
                // 0.2 per step. An upward one slows it.
                slideSpeed -= slideMovement.Y * dt * gravity;
                if (HasMover && ((noCollisionTimer > 2 && !grounded.currentlyGrounded) || moveDirection.Y <= -gravity) && !inMidAirFromJump)
                    moveDirection.Y = -gravity;
            }
            else
            {
                if (HasMover && sliding) moveDirection.Y = -gravity;
                sliding = false;
            }
        }
        else
        {
            jumpPossible = true;
            sliding = false;
        }

        // Without an active slide, what is left of the last one runs out here.
        if (!slidingThisStep) SlideFriction(dt);
    }

    private void PressBodyIntoSlope(Vec3 s)
    {
        if (yVel < gravity * -0.01f && Ray(pos, Vec3.Down, 1f, out var ground) && SlopeOf(ground.Normal) > slopeLimit)
        {
            // A body less than 0.2 above the slope is set onto it; a higher one is driven down by
            // the slide's own drop plus 8.
            if (Transform.Position.Y - ground.Point.Y < 0.2f)
                PlaceAt(new Vec3(Transform.Position.X, ground.Point.Y, Transform.Position.Z));
            else
                moveDirection.Y += s.Y - 8;
        }
    }

    private void SlideFriction(float dt)
    {
        if (movement.slideFriction <= 0)
        {
            slideSpeed = 1;
            return;
        }
        // After a jump the slide fades more slowly: friction 6 gives a rate of 4 on the ground and
        // about 2.67 in the air, or 8 and 5.3 percent per step at dt 0.02.
        float rate = inMidAirFromJump ? 24f / (1.5f * movement.slideFriction) : 24f / movement.slideFriction;
        slideMovement = SlerpVector(slideMovement, Vec3.Zero, dt * rate);
        // What is left of a slide fades through ever smaller steps; below this it is gone.
        if (slideMovement.SqrLength < 1e-10f) slideMovement = Vec3.Zero;
        if (slideMovement == Vec3.Zero) return;
        if (_body is not null && !HasMover && grounded.currentlyGrounded && noCollisionTimer < 5 && !jumpPerformed && !inMidAirFromJump
            && Ray(pos, Vec3.Down, 1f, out var ground))
            PlaceAt(new Vec3(Transform.Position.X, ground.Point.Y, Transform.Position.Z));
        var s = slideMovement * (slideSpeed * slopeSlideSpeed2);
        moveDirection.X += s.X;
        moveDirection.Z += s.Z;
        slideSpeed -= slideMovement.Y * dt * gravity;
    }

    // Ground hugging: walking down a slope faster than gravity pulls would make the character hop off it.
    // The mover is pressed down by what the slope drops over the horizontal speed, plus a margin; a
    // rigid body only by the margin, as its contacts keep it low.
    private void HugGround()
    {
        if (!grounded.currentlyGrounded || jumpPerformed) return;
        var from = _body is not null && !HasMover ? pos + Forward / 10 : pos;
        if (!Ray(from, Vec3.Down, 1f, out var ground)) return;
        bool applies = HasMover ? Math.Abs(raycastSlopeAngle) > 1 : _body is not null && SlopeOf(ground.Normal) <= slopeLimit && !sliding;
        if (!applies) return;
        var f = Forward / 2;
        bool front = Ray(pos + f + Up, Vec3.Down, 5f, out var aheadHit);
        bool back = Ray(pos - f + Up, Vec3.Down, 5f, out var behindHit);
        // Both rays must hit, so an edge with nothing below it adds no slope term.
        bool downhill = front && back && aheadHit.Point.Y < behindHit.Point.Y;
        float press = 0.5f;
        if (downhill)
        {
            float speed = MathF.Sqrt(moveDirection.X * moveDirection.X + moveDirection.Z * moveDirection.Z);
            // Capped at 60 degrees because the tangent grows without bound towards 90. At speed 6
            // on a 30 degree slope the press is 0.5 + 6 * 0.577 + 1, about 4.96. A rigid body gets
            // this term as well as the mover.
            float angle = Math.Min(Math.Abs(raycastSlopeAngle), 60f) * MathUtil.Deg2Rad;
            press += speed * MathF.Tan(angle) + 1f;
        }
        moveDirection.Y -= press;
    }

    // The two rigid-body corrections before its velocity is set: an upward speed the body picked up
    // from the ground itself (not from a jump) is dropped, and a body on ground that every near probe
    // finds is pressed onto it by one more unit per second, so it does not float off small bumps. A
    // rising jump is never pressed down.
    private void CorrectRigidBodyFall()
    {
        if (!grounded.currentlyGrounded || sliding) return;
        if (Math.Abs(_body!.Velocity.Y) > 1 && moveDirection.Y > 0 && noCollisionTimer > 5 && !jumpPerformed
            && Ray(pos, Vec3.Down, 1f, out var ground) && SlopeOf(ground.Normal) <= slopeLimit)
            moveDirection.Y = 0;
        if (moveDirection.Y <= 0 && noCollisionTimer < 5 && raycastSlopeAngle <= slopeLimit && AllNearProbesHit())
            moveDirection.Y -= 1f;
    }

    private bool AllNearProbesHit()
    {
        float r = maxGroundedRadius2 / 2;
        var f = Forward * r;
        var side = Right * r;
        // The probes reach further on a slope, where the downhill ones have more air below them:
        // 1.5 times as far at 45 degrees.
        var down = maxGroundedDistanceDown * (raycastSlopeAngle / 90f + 1f);
        return NearProbe(Vec3.Zero, down) && NearProbe(-f, down) && NearProbe(f, down) && NearProbe(-side, down) && NearProbe(side, down);
    }

    private bool NearProbe(Vec3 offset, Vec3 down) => Line(pos + maxGroundedHeight2 + offset, pos + down + offset, out _);

    /// <summary>Turns a vector towards another, both in direction and in length (a zero end turns nothing).</summary>
    internal static Vec3 SlerpVector(Vec3 a, Vec3 b, float t)
    {
        t = MathUtil.Clamp01(t);
        float la = a.Length, lb = b.Length;
        // A vector this short has no usable direction, so the blend is linear. Fading a slide to
        // zero takes this path and keeps its direction.
        if (la < 1e-6f || lb < 1e-6f) return Vec3.LerpUnclamped(a, b, t);
        var da = a / la;
        var db = b / lb;
        // Rounding can push the dot product just past 1, for which Acos returns NaN.
        float dot = Math.Clamp(Vec3.Dot(da, db), -1f, 1f);
        float angle = MathF.Acos(dot);
        Vec3 dir;
        if (angle < 1e-5f) dir = da;
        else
        {
            var axis = Vec3.Cross(da, db);
            // Right is replaced by Up when da lies nearly along X, since the cross product with a
            // parallel vector would vanish.
            if (axis.SqrLength < 1e-12f)
            {
                // Opposite directions: any perpendicular turns one into the other.
                axis = Vec3.Cross(da, Math.Abs(da.X) < 0.9f ? Vec3.Right : Vec3.Up);
            }
            dir = Quat.AngleAxis(angle * t * MathUtil.Rad2Deg, axis.Normalized) * da;
        }
        // Halfway from (2, 0, 0) to (0, 0, 4) this gives a vector 45 degrees between them with
        // length 3.
        return dir * MathUtil.LerpUnclamped(la, lb, t);
    }
}
