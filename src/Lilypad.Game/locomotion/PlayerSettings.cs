/*
 * Holds the tunable values of PlayerController in four plain classes, with one instance of each
 * owned by the controller. Update copies many of them into working fields once per frame and reads
 * others directly, so changes made during play take effect without a restart. Nothing here
 * validates a value.
 */
using Lilypad.Engine;

namespace Lilypad.Game.Locomotion;

/// <summary>How <see cref="PlayerController"/> looks for the ground under its feet, and what it found.</summary>
public sealed class Grounded
{
    public bool showGroundDetectionRays;
    public float maxGroundedHeight = 0.2f;
    /// <summary>
    /// The controller uses 0.0075 less than this.
    /// </summary>
    public float maxGroundedRadius = 0.2f;
    public float maxGroundedDistance = 0.2f;
    /// <summary>
    /// A result rather than a setting: the controller's jump, landing and head-hit decisions read
    /// it.
    /// </summary>
    public bool currentlyGrounded;
}

/// <summary>Running, turning and sliding rates of <see cref="PlayerController"/>.</summary>
public sealed class Movement
{
    public float forwardSpeed = 6f;
    public float sideSpeed = 4f;
    public float backSpeed = 5f;
    /// <summary>
    /// Replaced by zero while the character is in the air from a wall jump.
    /// </summary>
    public float midAirMovementSpeedMultiple = 1.1f;
    public float acceleration = 50f;
    public float movementFriction;
    public float rotationSpeed = 8f;
    public float midAirRotationSpeedMultiple = 1f;
    public float slopeSlideSpeed = 1f;
    public float slideFriction = 4f;
}

/// <summary>The jump chain, the double jump and the falling cap of <see cref="PlayerController"/>.</summary>
public sealed class Jumping
{
    /// <summary>
    /// Despite the name, the entries are upward speeds, one per jump in the chain. An empty list
    /// disables the buffered ground jump.
    /// </summary>
    public List<float> numberAndHeightOfJumps = [6f, 8f, 12f];
    /// <summary>
    /// Counted from landing in steps of 0.02 per frame. Zero or less makes each jump use the first
    /// entry.
    /// </summary>
    public float timeLimitBetweenJumps = 1f;
    public bool allowJumpWhenSlidingFacingUphill;
    public bool allowJumpWhenSlidingFacingDownhill = true;
    public bool doNotIncreaseJumpNumberWhenSliding = true;
    public SceneObject? jumpLandingEffect;
    public bool allowDoubleJump = true;
    public bool doubleJumpPerformableOutOfWallJump = true;
    /// <summary>
    /// When false, a double jump needs an earlier jump, so walking off a ledge does not allow one.
    /// </summary>
    public bool doubleJumpPerformableIfInMidAirInGeneral = true;
    /// <summary>
    /// Also a speed: added to a rise, but replacing a fall.
    /// </summary>
    public float doubleJumpHeight = 6f;
    public SceneObject? doubleJumpEffect;
    public float maxFallingSpeed = 90f;
}

/// <summary>Clinging to walls and jumping off them (<see cref="PlayerController"/>).</summary>
public sealed class WallJumping
{
    public bool allowWallJumping = true;
    public float minimumWallAngle = 80f;
    public float wallJumpDistance = 6f;
    public float wallJumpHeight = 10f;
    public float wallJumpDecelerationRate = 2f;
    public float overallMovementSpeed = 2f;
    public float forwardMovementSpeedMultiple = 0.85f;
    public float sideMovementSpeedMultiple = 0.85f;
    public float backMovementSpeedMultiple = 0.75f;
    public float rotationSpeedMultiple;
    public float distanceToKeepFromWallWhenOnWall = 1f;
    public bool useWallJumpTimeLimit = true;
    public float wallJumpTimeLimit = 2f;
    public bool slideDownWalls = true;
    public float slideDownSpeed = 8f;
    public float rotationToWallSpeed = 6f;
    public float inputPercentageNeededToWallJump = 50f;
    public bool showWallJumpDetectors;
    public float spaceOnWallNeededToWallJumpUpAmount;
    public float spaceOnWallNeededToWallJumpHeight;
    public float spaceOnWallNeededToWallJumpLength;
    public float spaceOnWallNeededToWallJumpWidth;
    public float spaceBelowNeededToWallJump;
}
