using Lilypad.Engine;

namespace Lilypad.Game.AR;

/// <summary>Where a touch meets a found surface: a world position and the surface's rotation (only the position is used).</summary>
public readonly record struct HitPose(Vec3 Position, Quat Rotation);
