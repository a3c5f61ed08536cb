namespace Lilypad.Game.Ambient;

/// <summary>What the bridge switches on the "Insects" object: the flying insects and the ladybug.</summary>
public interface IInsectAnimation
{
    void EnableInsectAnimation();
    void DisableAnimation();
}

/// <summary>What the bridge switches on the "WaterRipple" object: the rings on the water.</summary>
public interface IRippleAnimation
{
    void EnableRippleAnimation();
    void DisableRippleAnimation();
}
