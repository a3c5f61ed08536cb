using System.Globalization;
using Lilypad.Engine;
using Lilypad.Engine.UI;

namespace Lilypad.Game.DevAids;

/// <summary>
/// Shows the frames per second, averaged over the last half second of real time, in a text element
/// on the same object. Hidden until <see cref="toggleKey"/> is pressed.
/// </summary>
public sealed class FrameRateDisplay : Component
{
    public string toggleKey = "F7";
    public bool visible;
    public float fps;

    private UIText? _text;
    private int _frames;
    private float _elapsed;

    protected override void Start()
    {
        _text = GetComponent<UIText>();
        Apply();
    }

    protected override void Update()
    {
        if (Engine.Input.GetKeyDown(toggleKey))
        {
            visible = !visible;
            Apply();
        }
        _frames++;
        _elapsed += Time.UnscaledDeltaTime;
        if (_elapsed < 0.5f) return;
        fps = _frames / _elapsed;
        _frames = 0;
        _elapsed = 0;
        if (visible && _text is not null) _text.Text = fps.ToString("0", CultureInfo.InvariantCulture) + " fps";
    }

    private void Apply()
    {
        if (_text is null) return;
        _text.Enabled = visible;
        if (visible) _text.Text = fps.ToString("0", CultureInfo.InvariantCulture) + " fps";
    }
}
