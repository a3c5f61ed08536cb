using Lilypad.Engine;
using Lilypad.Engine.Animation;

namespace Lilypad.Game.AR;

/// <summary>Switches the camera scene's screen-space controls and holds the "move your device" hint's animation.</summary>
public class UIManager : Component
{
    public SceneObject? screenspaceUI;
    public Animator? m_MoveDeviceAnimation;

    public Animator? moveDeviceAnimation
    {
        get => m_MoveDeviceAnimation;
        set => m_MoveDeviceAnimation = value;
    }

    public void DisableScreenspaceUI() => screenspaceUI.OrNull()?.SetActive(false);

    public void EnableScreenspaceUI() => screenspaceUI.OrNull()?.SetActive(true);
}
