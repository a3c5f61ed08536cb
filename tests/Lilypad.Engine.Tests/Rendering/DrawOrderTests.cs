/*
 * Checks that cameras and canvases are listed by ascending depth, with ties in creation order and
 * inactive ones left out. One set of depths builds both kinds, one of each is switched off, and
 * the names are compared first from the call that returns a sequence and then from the one that
 * fills a given list.
 */
using Lilypad.Engine.Rendering;
using Lilypad.Engine.UI;

namespace Lilypad.Engine.Tests.Rendering;

public sealed class DrawOrderTests
{
    [Fact]
    public void Cameras_and_canvases_come_by_depth_then_creation_leaving_out_disabled_ones_in_a_reused_list_too()
    {
        var engine = new GameEngine(new ManualClock());
        // The repeated 1s and 0s produce the ties; without them creation order would not be
        // tested.
        var depths = new[] { 1f, 0f, 1f, -1f, 0f, 2f };
        // ToList runs the creation once and in index order. Left lazy, the query would create new
        // cameras each time it was read.
        var cameras = depths.Select((d, i) =>
        {
            var c = engine.CreateObject("Camera" + i).AddComponent<Camera>();
            c.Depth = d;
            return c;
        }).ToList();
        cameras[5].Enabled = false;
        var canvases = depths.Select((d, i) =>
        {
            var c = engine.CreateObject("Canvas" + i).AddComponent<Canvas>();
            c.SortingOrder = (int)d;
            return c;
        }).ToList();
        // The canvas goes by deactivating its object, the camera above by disabling the component,
        // so both ways of switching off are covered.
        canvases[2].SceneObject.SetActive(false);

        // Depth -1 is index 3, depth 0 is 1 then 4, depth 1 is 0 then 2, and depth 2 is 5. Camera
        // 5 and canvas 2 drop out.
        string[] expectedCameras = ["Camera3", "Camera1", "Camera4", "Camera0", "Camera2"];
        string[] expectedCanvases = ["Canvas3", "Canvas1", "Canvas4", "Canvas0", "Canvas5"];
        Assert.Equal(expectedCameras, Camera.AllInDrawOrder(engine).Select(c => c.SceneObject.Name));
        Assert.Equal(expectedCanvases, Canvas.AllInDrawOrder(engine).Select(c => c.SceneObject.Name));

        // A reused list starts over each time and gives the same order.
        var cameraList = new List<Camera> { cameras[0], cameras[0] };
        // Both lists start with leftover entries, and in the second round they hold the first
        // round's result, so a fill that only appended would show up as extra names.
        var canvasList = new List<Canvas> { canvases[5] };
        for (var round = 0; round < 2; round++)
        {
            Camera.AllInDrawOrder(engine, cameraList);
            Canvas.AllInDrawOrder(engine, canvasList);
            Assert.Equal(expectedCameras, cameraList.Select(c => c.SceneObject.Name));
            Assert.Equal(expectedCanvases, canvasList.Select(c => c.SceneObject.Name));
        }
    }
}
