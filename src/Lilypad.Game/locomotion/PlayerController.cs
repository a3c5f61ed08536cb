/*
 * Steers the character through one velocity, moveDirection, whose vertical part the jumps set.
 * Update does the wall bookkeeping, copies settings and the feet point, notes the jump press, then
 * decides on a ground jump, a double jump and a landing in that order, because the later steps
 * test flags the earlier ones set. Contact callbacks leave the latest slope angle and slide
 * direction in fields for other steps to read. Displacements go to the mover while it is active
 * and enabled, otherwise to the body, or to the bare transform when there is neither. Disabling
 * the component clears the jump, wall and speed state.
 */
using Lilypad.Engine;
using Lilypad.Engine.Animation;
using Lilypad.Engine.Physics;
using Lilypad.Engine.Rendering;

namespace Lilypad.Game.Locomotion;

/// <summary>
/// A third-person platformer character: runs where the stick points relative to the camera, walks up
/// gentle slopes and slides down steep ones, jumps in chains of rising height, double-jumps, clings to
/// walls and leaps off them. It moves the enabled <see cref="CharacterMover"/> on its object, or else the
/// <see cref="RigidBody"/> there. Input buffering, jump triggers and landing run per frame; walls,
/// turning, speed, ground, slopes, slides, gravity and the motion run in the fixed step.
/// </summary>
public sealed partial class PlayerController : Component, ICharacterMoverHitHandler, ICollisionStayHandler
{
    private const float FrameTick = 0.02f;
    private const float Rad2Deg = 57.2958f;

    public SceneObject? playerCamera;
    public float gravity = 20f;
    /// <summary>
    /// In degrees. The mover receives the same value, so what it refuses to climb matches what
    /// RecordContact turns into a slide direction.
    /// </summary>
    public float slopeLimit = 25f;
    public Grounded grounded = new();
    public Movement movement = new();
    public Jumping jumping = new();
    public WallJumping wallJumping = new();
    public int collisionLayers = LayerMask.AllLayers;

    // Working copies of the settings, refreshed every frame.
    private Vec3 maxGroundedHeight2;
    private float maxGroundedRadius2;
    private float maxGroundedDistance2;
    private Vec3 maxGroundedDistanceDown;
    private float forwardSpeed2, sideSpeed2, backSpeed2, midAirMovementSpeedMultiple2, acceleration2, slopeSlideSpeed2;
    /// <summary>
    /// Entry n - 1 is the upward speed given by the nth jump of the chain.
    /// </summary>
    private float[] jumpsToPerform = [];
    private float timeLimitBetweenJumps2;
    private SceneObject? jumpLandingEffect2;
    private bool allowDoubleJump2, doubleJumpPerformableIfInMidAirInGeneral2;
    private float doubleJumpHeight2;
    private SceneObject? doubleJumpEffect2;
    private float maxFallingSpeed2;
    private float rotationSpeed2;

    private Vec3 pos;

    /// <summary>
    /// Velocity in units per second: DoubleJump multiplies it by the frame time for the mover and
    /// hands it unscaled to the body.
    /// </summary>
    private Vec3 moveDirection;
    private float moveSpeed, moveSpeedAndFriction, airSpeed, accelerationRate;
    private readonly float deceleration = 1f;
    private float decelerationRate, h, v;

    private bool angHit;
    private float raycastSlopeAngle, collisionSlopeAngle;
    private Vec3 contactPoint;
    private bool slidePossible, sliding;
    private float slideSpeed = 6f;
    private Vec3 slidingVector, slideMovement;
    private bool uphill, inBetweenSlidableSurfaces, headHit;
    /// <summary>
    /// Height and vertical speed as of the previous frame. The head-hit test for a body compares
    /// against them before they are overwritten.
    /// </summary>
    private float yPos, yVel;
    private int noCollisionTimer;

    /// <summary>
    /// When the two are equal the chain is over, and the next jump starts again at the first
    /// height.
    /// </summary>
    private int currentJumpNumber, totalJumpNumber;
    private float jumpTimer, jumpPerformedTime, jumpPressedTimer;
    /// <summary>
    /// jumpPressed is a buffered press; jumpPerformed lasts from Jump until the ground is left or
    /// the head is hit; inMidAirFromJump lasts until the landing is handled.
    /// </summary>
    private bool jumpPressed, jumpPerformed, inMidAirFromJump, jumpEnabled, jumpPossible;
    /// <summary>
    /// Allows one double jump per flight: spent when it is used, restored on frames that find the
    /// character grounded.
    /// </summary>
    private bool doubleJumpPossible = true;

    private RaycastHit hit;
    private Animator? animator;

    private CharacterMover? _mover;
    private RigidBody? _body;
    // A "Jump" press seen by a frame waits here for the next fixed step, which may come a frame later.
    private bool _jumpDownForFixedStep;

    /// <summary>
    /// Asked anew on each use, so switching the mover off at run time hands control to the body.
    /// </summary>
    private bool HasMover => _mover is { } m && m.IsActiveAndEnabled;

    private PhysicsWorld Physics => PhysicsWorld.Of(Engine);

    protected override void Awake()
    {
        _mover = GetComponent<CharacterMover>();
        _body = GetComponent<RigidBody>();
        // From the first fixed step on, which comes before the first update refreshes it.
        if (_mover is not null) _mover.SlopeLimit = slopeLimit;
    }

    protected override void Start() => StartUp();

    /// <summary>Switches the component off and on again, which ends every jump, slide and cling.</summary>
    public void StartUp()
    {
        // Going through false is what runs the reset in OnDisable. The component ends up enabled
        // even if it was off before the call.
        Enabled = false;
        Enabled = true;
    }

    protected override void OnDisable()
    {
        // The body would otherwise keep coasting at the last speed it was given.
        if (_body is not null && !HasMover) _body.Velocity = Vec3.Zero;
        inMidAirFromWallJump = false;
        moveDirection.Y = 0;
        moveSpeed = 0;
        jumpPressed = false;
        middleWallJumpable = leftWallJumpable = rightWallJumpable = false;
        inMidAirFromJump = false;
        jumpEnabled = false;
        jumpPossible = false;
        doubleJumpPossible = true;
        // Marks the chain as finished, so the first jump after enabling uses the first height.
        currentJumpNumber = totalJumpNumber;
        currentlyOnWall = false;
        _jumpDownForFixedStep = false;
    }

    public void OnCharacterMoverHit(in ContactPoint contact) => RecordContact(contact.Point, contact.Normal);

    public void OnCollisionStay(in ContactPoint contact) => RecordContact(contact.Point, contact.Normal);

    private void RecordContact(Vec3 point, Vec3 normal)
    {
        contactPoint = point;
        collisionSlopeAngle = SlopeOf(normal);
        noCollisionTimer = 0;
        // Keeps the normal only for steep contacts. With a limit of 25, a normal with Y 0.9 lies
        // at about 25.8 degrees and is kept, while Y 0.95 lies at about 18.2 and gives zero. A
        // perfectly vertical wall has Y 0 and gives no slide direction. With several contacts, the
        // last one reported wins.
        slidingVector = collisionSlopeAngle >= slopeLimit && normal.Y != 0 ? normal : Vec3.Zero;
    }

    public void Jump()
    {
        jumpPerformed = true;
        // Restarts the chain when it is complete or has timed out, when no time window is set, or
        // when sliding must not advance it. With speeds 6, 8 and 12, the fourth quick jump finds 3
        // == 3 and gives 6 again.
        if (currentJumpNumber == totalJumpNumber || timeLimitBetweenJumps2 <= 0 || (jumping.doNotIncreaseJumpNumberWhenSliding && sliding))
            currentJumpNumber = 0;
        currentJumpNumber++;
        if (animator is { HasController: true }) animator.Play("Jump", -1, 0f);
        jumpTimer = 0;
        // The length check covers a list that is empty or was shortened during a chain; such a
        // jump gets no upward speed instead of an index error.
        moveDirection.Y = jumpsToPerform.Length >= currentJumpNumber ? jumpsToPerform[currentJumpNumber - 1] : 0f;
        inMidAirFromJump = true;
        jumpPressed = false;
    }

    public void DoubleJump()
    {
        inMidAirFromJump = true;
        // A wall jump may leave the character tilted, so pitch and roll are dropped, and clearing
        // the flag lets RefreshWorkingCopies restore air control.
        if (inMidAirFromWallJump)
        {
            KeepYawOnly();
            inMidAirFromWallJump = false;
        }
        // While rising the boost is added, while falling it replaces the fall: with a boost of 6,
        // a speed of 3 becomes 9 and a speed of -5 becomes 6.
        moveDirection.Y = moveDirection.Y > 0 ? moveDirection.Y + doubleJumpHeight2 : doubleJumpHeight2;
        if (HasMover) _mover!.Move(moveDirection * Time.DeltaTime);
        if (_body is not null) _body.Velocity = moveDirection;
        if (animator is { HasController: true }) animator.Play("DoubleJump", -1, 0f);
        if (doubleJumpEffect2.Exists())
            Engine.Instantiate(doubleJumpEffect2!, Transform.Position + new Vec3(0, 0.2f, 0), doubleJumpEffect2!.Transform.Rotation);
    }

    protected override void Update()
    {
        WallFrameBookkeeping();
        RefreshWorkingCopies();
        if (wallJumping.showWallJumpDetectors) DrawWallDetectors();
        animator = GetComponent<Animator>();
        var input = Engine.Input;
        bool jumpDown = input.GetButtonDown("Jump");
        // Only set here, never cleared by a frame without a press, so a quick tap survives several
        // frames between two fixed steps.
        if (jumpDown) _jumpDownForFixedStep = true;

        // Head hit.
        if (HasMover)
        {
            float vy = _mover!.Velocity.Y;
            // The controller still wants to rise but the mover reports hardly any upward speed:
            // wanting 6 and getting 0 counts as a hit.
            headHit = vy < 0.5f && moveDirection.Y > 0.5f && !grounded.currentlyGrounded;
            yVel = vy;
        }
        else if (_body is not null)
        {
            float y = Transform.Position.Y, vy = _body.Velocity.Y;
            // A body counts as blocked when its height has not changed since last frame although
            // its speed has not dropped by 0.1 or more, and the last contact was either an
            // overhang or flatter than the slope limit, not a wall or steep slope.
            headHit = y == yPos && yVel < vy + 0.1f && !jumpPerformed && noCollisionTimer == 0 && !sliding && moveDirection.Y > 0
                && !grounded.currentlyGrounded && (collisionSlopeAngle > 91 || collisionSlopeAngle < slopeLimit);
            yPos = y;
            yVel = vy;
        }

        // Jump buffer: the timers here tick 0.02 a frame, whatever the frame time.
        totalJumpNumber = jumpsToPerform.Length;
        if (jumpDown)
        {
            jumpPressed = true;
            jumpPressedTimer = 0;
        }
        else
        {
            jumpPressedTimer += FrameTick;
            // The press is forgotten after about ten frames, so a press shortly before touchdown
            // still jumps on landing.
            if (jumpPressedTimer > 0.2f) jumpPressed = false;
        }

        // Read once, so a press that triggers a ground jump in this frame cannot also pass the
        // airborne test of the double jump below.
        bool isGrounded = grounded.currentlyGrounded;
        if (isGrounded)
        {
            // On ground steeper than the limit, a jump needs the slide permission for the current
            // facing, or a position between two slidable surfaces.
            if (jumpPressed && jumpPossible && !jumpPerformed && totalJumpNumber > 0 && !onWallLastUpdate && jumpEnabled
                && (raycastSlopeAngle <= slopeLimit || SlideJumpAllowed || inBetweenSlidableSurfaces))
                Jump();
            doubleJumpPossible = true;
        }

        if (jumpDown && doubleJumpPossible && !isGrounded && allowDoubleJump2 && jumpEnabled
            && (doubleJumpPerformableIfInMidAirInGeneral2 || inMidAirFromJump)
            && (jumping.doubleJumpPerformableOutOfWallJump || !inMidAirFromWallJump) && !onWallLastUpdate)
        {
            // The ray starts 0.1 above the feet and so reaches 0.4 below them. When falling that
            // close to ground, the double jump is withheld and the press stays buffered for a
            // ground jump.
            bool nearGround = Ray(pos, Vec3.Down, 0.5f, out _);
            if ((!nearGround && moveDirection.Y < 0) || (!isGrounded && moveDirection.Y >= 0))
            {
                DoubleJump();
                doubleJumpPossible = false;
                jumpPressed = false;
            }
        }

        // Set only after both jump checks, so the first frame after enabling cannot jump.
        jumpEnabled = true;
        // Stored after the checks above, which therefore see the previous frame's wall state and
        // do not treat a press made on the wall as an ordinary jump.
        onWallLastUpdate = currentlyOnWall;
        bool performedBeforeLanding = jumpPerformed;
        jumpPerformedTime = jumpPerformed ? jumpPerformedTime + FrameTick : 0;

        // Landing.
        if (!inMidAirFromJump) jumpTimer += FrameTick;
        if (inMidAirFromJump && isGrounded)
        {
            bool landed = false;
            // In the first frames of a jump the ground may still be detected. jumpPerformed is
            // then still true, which keeps takeoff from being taken for a landing.
            if (!performedBeforeLanding)
            {
                SpawnLandingEffect();
                if (animator is { HasController: true }) animator.CrossFade("Movement", 0.2f);
                inMidAirFromJump = false;
                landed = true;
            }
            if (jumpTimer == 0 && jumpPerformedTime > 0.1f)
            {
                // A jump that never left the ground.
                SpawnLandingEffect();
                jumpPerformed = false;
                inMidAirFromJump = false;
                jumpTimer += FrameTick;
            }
            else if (landed)
            {
                jumpTimer += FrameTick;
            }
        }

        // With a window of 1, the chain expires after about fifty frames on the ground.
        if (jumpTimer > timeLimitBetweenJumps2 && timeLimitBetweenJumps2 > 0) currentJumpNumber = totalJumpNumber;
        if (animator is { HasController: true }) animator.SetFloat("jumpNumber", currentJumpNumber);
        if (jumpPerformed && (!isGrounded || headHit)) jumpPerformed = false;
    }

    private bool SlideJumpAllowed => uphill ? jumping.allowJumpWhenSlidingFacingUphill : jumping.allowJumpWhenSlidingFacingDownhill;

    private void SpawnLandingEffect()
    {
        if (jumpLandingEffect2.Exists())
            Engine.Instantiate(jumpLandingEffect2!, Transform.Position + new Vec3(0, 0.05f, 0), jumpLandingEffect2!.Transform.Rotation);
    }

    private void RefreshWorkingCopies()
    {
        var up = Transform.Up;
        maxGroundedHeight2 = up * grounded.maxGroundedHeight;
        // Slightly narrower than the setting: 0.2 becomes 0.1925.
        maxGroundedRadius2 = grounded.maxGroundedRadius - 0.0075f;
        maxGroundedDistance2 = grounded.maxGroundedDistance;
        maxGroundedDistanceDown = Vec3.Down * grounded.maxGroundedDistance;
        forwardSpeed2 = movement.forwardSpeed;
        sideSpeed2 = movement.sideSpeed;
        backSpeed2 = movement.backSpeed;
        // Zero during a wall jump, which removes the mid-air share of steering until that flag is
        // cleared.
        midAirMovementSpeedMultiple2 = inMidAirFromWallJump ? 0f : movement.midAirMovementSpeedMultiple;
        acceleration2 = movement.acceleration;
        slopeSlideSpeed2 = movement.slopeSlideSpeed;
        var list = jumping.numberAndHeightOfJumps;
        // Reallocates only when the number of jumps changes; the values themselves are copied on
        // each refresh, so edits at run time take effect.
        if (jumpsToPerform.Length != list.Count) jumpsToPerform = new float[list.Count];
        list.CopyTo(jumpsToPerform);
        timeLimitBetweenJumps2 = jumping.timeLimitBetweenJumps;
        jumpLandingEffect2 = jumping.jumpLandingEffect;
        allowDoubleJump2 = jumping.allowDoubleJump;
        doubleJumpPerformableIfInMidAirInGeneral2 = jumping.doubleJumpPerformableIfInMidAirInGeneral;
        doubleJumpHeight2 = jumping.doubleJumpHeight;
        doubleJumpEffect2 = jumping.doubleJumpEffect;
        maxFallingSpeed2 = jumping.maxFallingSpeed;
        RefreshWallCopies();
        RefreshFeetPoint();
        // The mover would otherwise walk up anything to its own 45°, where the controller slides.
        if (_mover is not null) _mover.SlopeLimit = slopeLimit;
    }

    private void RefreshFeetPoint()
    {
        var p = Transform.Position;
        // Raised by 0.1 so that downward rays start above the surface the feet rest on.
        pos = new Vec3(p.X, ColliderBottom() + 0.1f, p.Z);
    }

    /// <summary>
    /// World height of the collider's lowest point, taking the object as upright: the centre goes
    /// through the full transform, but the half height is only scaled. Without a known collider
    /// shape, the object's own position counts as the feet.
    /// </summary>
    private float ColliderBottom()
    {
        var t = Transform;
        var s = t.LossyScale;
        switch (GetComponent<Collider>())
        {
            case CharacterMover m:
                return t.TransformPoint(m.Center).Y - m.ScaledHeight / 2;
            case CapsuleCollider c:
                // A capsule is never shorter than its two end caps: at scale 1, height 1 and
                // radius 0.6 give 1.2, so the bottom lies 0.6 below the centre.
                float r = c.Radius * Math.Max(Math.Abs(s.X), Math.Abs(s.Z));
                return t.TransformPoint(c.Center).Y - Math.Max(c.Height * Math.Abs(s.Y), 2 * r) / 2;
            case SphereCollider sc:
                return t.TransformPoint(sc.Center).Y - sc.Radius * Math.Max(Math.Abs(s.X), Math.Max(Math.Abs(s.Y), Math.Abs(s.Z)));
            case BoxCollider b:
                return t.TransformPoint(b.Center).Y - b.Size.Y * Math.Abs(s.Y) / 2;
            default:
                return t.Position.Y;
        }
    }

    // Directions come from the current rotation on every use: turning happens between the probes.
    private Vec3 Forward => Transform.Forward;

    private Vec3 Right => Transform.Right;

    private Vec3 Up => Transform.Up;

    /// <summary>
    /// Angle from straight up for a unit normal: 0 for flat ground, 90 for a wall, 180 for a
    /// ceiling. The clamp keeps a rounding result such as 1.0000001 from making Acos return NaN.
    /// </summary>
    private static float SlopeOf(Vec3 normal) => MathF.Acos(Math.Clamp(normal.Y, -1f, 1f)) * Rad2Deg;

    private bool Ray(Vec3 origin, Vec3 direction, float length, out RaycastHit result) =>
        Physics.Raycast(origin, direction, out result, length, collisionLayers);

    private bool Line(Vec3 from, Vec3 to, out RaycastHit result) => Physics.Linecast(from, to, out result, collisionLayers);

    private void DebugLine(Vec3 from, Vec3 to, Color color) => DebugLines.Of(Engine).Add(Engine, from, to, color);

    private void KeepYawOnly() => Transform.Rotation = Quat.Euler(0, Transform.EulerAngles.Y, 0);

    private bool CameraIsChild
    {
        get
        {
            if (!playerCamera.Exists()) return false;
            // Climbs the whole parent chain, so a camera nested under a pivot of the character
            // counts too.
            for (var t = playerCamera!.Transform.Parent; t is not null; t = t.Parent)
                if (ReferenceEquals(t, Transform)) return true;
            return false;
        }
    }

    /// <summary>Places the character at once (a teleport of its body).</summary>
    private void PlaceAt(Vec3 position)
    {
        // An active mover takes precedence over a body on the same object.
        if (_body is not null && !HasMover) _body.MovePosition(position);
        else if (HasMover) _mover!.Teleport(position);
        else Transform.Position = position;
    }

    /// <summary>Moves the character by a displacement: swept with the mover, a position move of the body.</summary>
    private void Displace(Vec3 delta)
    {
        if (HasMover) _mover!.Move(delta);
        else if (_body is not null) _body.MovePosition(Transform.Position + delta);
        else Transform.Position += delta;
    }
}
