using PoseMatch.Engine.Runtime;

namespace PoseMatch.Engine.Replay;

/// <summary>
/// Plays a replay into a loop: <see cref="BeforeFrame"/> applies the next recorded frame's pauses and screen changes,
/// queues its input through the same path a device's takes, and gives the frame time to run it with. A loop started
/// from the replay's header (seed, scene, screen, preferences) then runs the same run, frame for frame.
/// </summary>
public sealed class ReplayPlayback(ReplayFile replay)
{
    public ReplayFile Replay { get; } = replay ?? throw new ArgumentNullException(nameof(replay));

    /// <summary>Frames played so far.</summary>
    public int Frame { get; private set; }

    public bool Done => Frame >= Replay.Frames.Count;

    /// <summary>Prepares the next recorded frame in <paramref name="loop"/>; returns its frame time.</summary>
    /// <exception cref="InvalidOperationException">Every frame has been played.</exception>
    public float BeforeFrame(GameLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (Done)
        {
            throw new InvalidOperationException("The replay has no more frames");
        }

        ReplayFrame frame = Replay.Frames[Frame++];
        foreach (ReplayEvent e in Replay.EventsOf(frame))
        {
            switch (e.Kind)
            {
                case ReplayEventKind.PointerDown:
                    loop.Input.QueuePointerDown(e.Position);
                    break;
                case ReplayEventKind.PointerMove:
                    loop.Input.QueuePointerMove(e.Position);
                    break;
                case ReplayEventKind.PointerUp:
                    loop.Input.QueuePointerUp(e.Position);
                    break;
                case ReplayEventKind.KeyDown:
                    loop.Input.QueueKeyDown(e.Key);
                    break;
                case ReplayEventKind.Axis:
                    loop.Input.QueueAxis(e.PadAxis, e.Position.X);
                    break;
                case ReplayEventKind.KeyUp:
                    loop.Input.QueueKeyUp(e.Key);
                    break;
                case ReplayEventKind.Pause:
                    loop.SetPaused(true);
                    break;
                case ReplayEventKind.Resume:
                    loop.SetPaused(false);
                    break;
                case ReplayEventKind.ScreenSize:
                    loop.Screen.SetSize(e.Width, e.Height, e.SafeArea);
                    break;
            }
        }

        return Replay.Header.FixedFrameTime ?? frame.FrameTime;
    }
}
