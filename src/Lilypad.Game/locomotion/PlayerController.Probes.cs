/*
 * Finds out what the character stands on by casting rays and lines around its feet. In a fixed
 * step ProbeGround runs first and settles whether there is ground; MeasureSlope then sets angHit,
 * raycastSlopeAngle and slidePossible, and ends with CheckIfInBetweenSlopes, which looks for a
 * trough between two slopes. Slide reads these results to start, hold or refuse a slide. The field
 * hit is shared scratch space that all three methods overwrite.
 */
using Lilypad.Engine;
using Lilypad.Engine.Physics;

namespace Lilypad.Game.Locomotion;

public sealed partial class PlayerController
{
    private static readonly Color ProbeColor = Color.Yellow;

    // Ground probe offsets as multiples of (forward × R, right × R), tried in this order.
    private static readonly (float F, float R)[] GroundProbeOffsets =
    [
        (0, 0),
        (-0.5f, 0), (0.5f, 0),
        (0, -0.5f), (0, 0.5f),
        (-0.5f, -0.5f), (0.5f, 0.5f),
        (-0.5f, 0.5f), (0.5f, -0.5f),
        (-1, 0), (1, 0),
        (0, -1), (0, 1),
        (-0.75f, -0.75f), (0.75f, 0.75f),
        (-0.75f, 0.75f), (0.75f, -0.75f),
    ];

    // The eight slope rays around the centre one, in tenths of forward and right.
    private static readonly (float F, float R)[] SlopeRayOffsets =
    [
        (1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1),
    ];

    // Probe pairs looking for a V-shaped trough: (is a ray, first offset, second offset), offsets as
    // multiples of (forward, right).
    private static readonly (bool Ray, float F1, float R1, float F2, float R2)[] TroughPairs =
    [
        (true, 0, -1 / 5f, 0, 1 / 5f),
        (false, 0, -1 / 5f, 0, 1 / 5f),
        (false, 0, -1 / 25f, 0, 1 / 25f),
        (true, 1 / 25f, -1 / 5f, -1 / 25f, 1 / 5f),
        (false, 1 / 50f, -1 / 5f, -1 / 50f, -1 / 5f),
        (false, 1 / 25f, -1 / 5f, -1 / 25f, 1 / 5f),
        (false, 1 / 25f, -1 / 25f, -1 / 25f, 1 / 25f),
        (true, 1 / 25f, 1 / 5f, -1 / 25f, -1 / 5f),
        (false, 1 / 50f, 1 / 5f, -1 / 50f, 1 / 5f),
        (false, 1 / 25f, 1 / 5f, -1 / 25f, -1 / 5f),
        (false, 1 / 25f, 1 / 25f, -1 / 25f, -1 / 25f),
        (false, 1 / 10f, 0, -1 / 10f, 0),
        (false, 1 / 25f, 0, -1 / 25f, 0),
        (false, 1 / 25f, -1 / 3f, -1 / 25f, -1 / 3f),
        (false, 1 / 50f, -1 / 3f, -1 / 50f, -1 / 3f),
        (false, 1 / 25f, 1 / 3f, -1 / 25f, 1 / 3f),
        (false, 1 / 50f, 1 / 3f, -1 / 50f, 1 / 3f),
    ];

    private void ProbeGround()
    {
        var f = Forward * maxGroundedRadius2;
        var r = Right * maxGroundedRadius2;
        bool draw = grounded.showGroundDetectionRays;
        bool found = false;
        RaycastHit first = default;
        foreach (var (a, b) in GroundProbeOffsets)
        {
            var offset = f * a + r * b;
            var from = pos + maxGroundedHeight2 + offset;
            var to = pos + maxGroundedDistanceDown + offset;
            if (draw) DebugLine(from, to, ProbeColor);
            // With drawing on, the loop goes on after the first hit just to show the remaining
            // lines; the result is the same either way.
            if (found) continue;
            if (Line(from, to, out var probe))
            {
                found = true;
                first = probe;
                if (!draw) break;
            }
        }
        grounded.currentlyGrounded = found;
        if (!found) return;
        hit = first;
        // angHit still comes from the previous step's MeasureSlope. The angle of a probe, which
        // may lie off centre, is used only when the ray below the feet found nothing then.
        if (!angHit) raycastSlopeAngle = SlopeOf(first.Normal);
    }

    private void MeasureSlope()
    {
        angHit = Ray(pos, Vec3.Down, 1f, out var local);
        float localAngle = angHit ? SlopeOf(local.Normal) : 0f;
        // Two reaches are told apart: angHit means a surface within one unit of the feet, centre
        // means one within maxGroundedDistance2.
        bool centre = Ray(pos, Vec3.Down, maxGroundedDistance2, out hit);
        if (!centre)
        {
            // With nothing close below the feet, the surface last touched may still carry a slide,
            // so it is probed from one unit above the contact point. The contact angle must lie
            // between slopeLimit and 90, which leaves out walls.
            if (Ray(contactPoint + new Vec3(0, 1, 0), Vec3.Down, 5f, out var under) && collisionSlopeAngle > slopeLimit && collisionSlopeAngle < 90)
            {
                if (!angHit) slidePossible = true;
                else if (localAngle > slopeLimit)
                {
                    slidePossible = true;
                    raycastSlopeAngle = SlopeOf(under.Normal);
                }
            }
            else if (Ray(pos, Vec3.Down, 1f, out var near))
            {
                slidePossible = true;
                if (angHit) raycastSlopeAngle = SlopeOf(near.Normal);
            }
            else
            {
                // Nothing below and no slidable contact: Slide is refused, and raycastSlopeAngle
                // keeps its last value.
                slidePossible = false;
            }
        }
        else
        {
            slidePossible = true;
            float centreAngle = SlopeOf(hit.Normal);
            float angle = centreAngle;
            var f = Forward / 10;
            var r = Right / 10;
            foreach (var (a, b) in SlopeRayOffsets)
            {
                if (!Ray(pos + f * a + r * b, Vec3.Down, maxGroundedDistance2, out var around)) continue;
                float steepness = SlopeOf(around.Normal);
                // The first ray steeper than the centre wins, not the steepest: with a centre of
                // 20 and neighbours of 20, 35 and 50 in this order, the angle is 35. A character
                // at the foot of a slope thus gets the slope's angle.
                if (steepness > centreAngle)
                {
                    angle = steepness;
                    break;
                }
            }
            raycastSlopeAngle = angle;
        }
        CheckIfInBetweenSlopes();
    }

    private void CheckIfInBetweenSlopes()
    {
        var f = Forward;
        var r = Right;
        var up = Up;
        var position = Transform.Position;
        foreach (var pair in TroughPairs)
        {
            var o1 = f * pair.F1 + r * pair.R1;
            var o2 = f * pair.F2 + r * pair.R2;
            bool hit1, hit2;
            RaycastHit second;
            if (pair.Ray)
            {
                // Writes the field hit, so after this method it holds the last first probe of a
                // pair, possibly a miss, and no longer the ground below the centre.
                hit1 = Ray(pos + o1, Vec3.Down, maxGroundedDistance2, out hit);
                hit2 = Ray(pos + o2, Vec3.Down, maxGroundedDistance2, out second);
            }
            else
            {
                hit1 = Line(position + o1 + up / 4, position + o1 - up * maxGroundedDistance2, out hit);
                hit2 = Line(position + o2 + up / 4, position + o2 - up * maxGroundedDistance2, out second);
            }
            if (!hit1 || !hit2) continue;
            float z1 = hit.Normal.Z, z2 = second.Normal.Z;
            // The two surfaces must lean opposite ways along world Z; a normal with Z of 0 rules
            // the pair out and the search goes on.
            if (!((z1 < 0 && z2 > 0) || (z1 > 0 && z2 < 0))) continue;
            // The first pair that leans apart decides. With a slopeLimit of 45, slopes of 50 and
            // 60 form a trough in which Slide does not start; 50 and 30 do not.
            if (SlopeOf(hit.Normal) > slopeLimit && SlopeOf(second.Normal) > slopeLimit)
            {
                inBetweenSlidableSurfaces = true;
                uphill = false;
            }
            else
            {
                inBetweenSlidableSurfaces = false;
            }
            return;
        }
        // During a jump the last answer is kept, as the probes may reach no ground.
        if (!inMidAirFromJump) inBetweenSlidableSurfaces = false;
    }
}
