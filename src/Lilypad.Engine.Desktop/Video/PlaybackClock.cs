using System.Diagnostics;

namespace Lilypad.Engine.Desktop.Video;

/// <summary>
/// The time of one video pass, which the decoder thread holds each frame for. By default it is wall
/// time that stops while paused. Game-timed (<see cref="FollowGameTime"/>), it stands still until the
/// owner moves it with <see cref="AdvanceTo"/>, which in turn waits until the decoder has handed over
/// everything due by then: the same frames and end land on the same game frames in every run.
/// </summary>
public sealed class PlaybackClock
{
    readonly Stopwatch _wall = new();
    readonly object _gate = new();
    bool _gameTimed;
    // Guarded by _gate: the time the owner has reached, when the decoder next hands something over
    // (a frame's due time, the end's, or never once the pass is over), and which pass that is.
    double _gameTime;
    double _nextDue;
    int _pass;

    public bool GameTimed => _gameTimed;
    public bool IsRunning => _wall.IsRunning;

    /// <summary>Seconds of the current pass shown so far.</summary>
    public double Seconds
    {
        get
        {
            if (!_gameTimed) return _wall.Elapsed.TotalSeconds;
            lock (_gate) return _gameTime;
        }
    }

    public void FollowGameTime() => _gameTimed = true;

    /// <summary>Back to 0 for a new pass, whose first frame has not been read yet; returns the pass's number.</summary>
    public int NewPass()
    {
        _wall.Reset();
        lock (_gate)
        {
            _gameTime = 0;
            _nextDue = 0;
            return ++_pass;
        }
    }

    public void Start() => _wall.Start();
    public void Stop() => _wall.Stop();
    public void Reset() => _wall.Reset();

    /// <summary>
    /// A game-timed pass reaches <paramref name="seconds"/>: waits, at most <paramref name="bound"/>,
    /// until every frame due by then, and the end if it is due, has been handed over; false when the
    /// bound ran out first.
    /// </summary>
    public bool AdvanceTo(double seconds, TimeSpan bound)
    {
        if (!_gameTimed) return true;
        var watch = Stopwatch.StartNew();
        lock (_gate)
        {
            _gameTime = seconds;
            Monitor.PulseAll(_gate);
            while (GameTime.Reached(seconds, _nextDue))
            {
                var left = bound - watch.Elapsed;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    /// <summary>The decoder of <paramref name="pass"/> hands over its next frame, or the end, at <paramref name="seconds"/> (infinity: nothing more).</summary>
    public void NextDue(int pass, double seconds)
    {
        lock (_gate)
        {
            if (pass != _pass) return;
            _nextDue = seconds;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Holds the decoder until the pass's time reaches <paramref name="due"/> or it is cancelled.</summary>
    public void WaitUntil(double due, CancellationToken cancel)
    {
        if (!_gameTimed)
        {
            while (!cancel.IsCancellationRequested && _wall.Elapsed.TotalSeconds < due)
                Thread.Sleep(Math.Clamp((int)((due - _wall.Elapsed.TotalSeconds) * 1000), 1, 20));
            return;
        }
        lock (_gate)
        {
            while (!cancel.IsCancellationRequested && !GameTime.Reached(_gameTime, due)) Monitor.Wait(_gate, 20);
        }
    }
}
