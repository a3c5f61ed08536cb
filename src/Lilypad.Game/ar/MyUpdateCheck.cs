using Lilypad.Engine;
using Lilypad.Game.Common;
using Lilypad.Game.Stage;

namespace Lilypad.Game.AR;

/// <summary>
/// A developer check of the stage camera: alternates zooming out and going back to the original
/// view on every frame. It belongs in no scene; drop it into one to exercise the transitions.
/// </summary>
public class MyUpdateCheck : Component
{
    public bool flag;

    protected override void Update()
    {
        var zoom = Engine.Find(Globals.Camera.CameraObj)?.GetComponent<CameraZoom>();
        if (zoom is null) return;
        if (flag)
        {
            zoom.SetToOriginal();
            flag = false;
        }
        else
        {
            zoom.ZoomOut();
            flag = true;
        }
    }
}
