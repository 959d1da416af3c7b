using Microsoft.IO;
using PoseMatch.Engine.Runtime;

namespace PoseMatch.Engine.Replay;

/// <summary>
/// Records a run for replaying: call <see cref="BeforeFrame"/> just before each <see cref="GameLoop.RunFrame"/> and
/// <see cref="NotePause"/> beside each <see cref="GameLoop.SetPaused"/>. Each frame's input (as the loop will apply
/// it), the pauses and screen changes since the frame before, and its frame time when the clock is real, become one
/// record written to every attached stream and flushed at once, so a run cut short keeps all it played.
/// <para>
/// With <c>keepInMemory</c> the whole run is also kept in memory, so a stream attached later (a recording started
/// during play) still gets the run from its start: a replay always begins where its run began, or it could not be
/// the same run. A frame allocates nothing beyond the occasional growth of that memory, which grows by blocks
/// small enough to stay off the large-object heap: a long session's recording never copies itself into a larger
/// array, whose garbage would bring on full collections mid-play.
/// </para>
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    private readonly List<ReplayEvent> pending = new(64);
    private readonly List<ReplayEvent> frameEvents = new(64);
    private readonly ReplayCodec.ByteBuffer record = new(256);
    private readonly ReplayCodec.ByteBuffer payload = new(256);
    private readonly byte[] headerBytes;
    /// <summary>Blocks well below the large-object threshold; a pool keeps a finished run's blocks for the next one.</summary>
    private static readonly RecyclableMemoryStreamManager Blocks = new(new RecyclableMemoryStreamManager.Options
    {
        BlockSize = 64 * 1024,
        MaximumSmallPoolFreeBytes = 4 * 1024 * 1024,
    });

    private readonly RecyclableMemoryStream? memory;
    private readonly List<Stream> streams = [];
    private readonly bool withFrameTime;
    private int width;
    private int height;
    private Rect safeArea;

    public ReplayRecorder(ReplayHeader header, bool keepInMemory)
    {
        ArgumentNullException.ThrowIfNull(header);
        Header = header;
        headerBytes = ReplayCodec.EncodeHeader(header);
        withFrameTime = header.FixedFrameTime == null;
        width = header.ScreenWidth;
        height = header.ScreenHeight;
        safeArea = header.SafeArea;
        if (keepInMemory)
        {
            memory = Blocks.GetStream("replay");
            memory.Write(headerBytes);
        }
    }

    public ReplayHeader Header { get; }

    /// <summary>Frames recorded so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Streams being written (a file given at start, or one started during play).</summary>
    public int AttachedCount => streams.Count;

    /// <summary>
    /// Writes into <paramref name="stream"/> from now on; it first gets the run so far (header and frames), so it
    /// holds the run from its start.
    /// </summary>
    /// <exception cref="InvalidOperationException">Frames were recorded and no memory of them was kept.</exception>
    public void Attach(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (memory != null)
        {
            memory.WriteTo(stream);
        }
        else if (Frames == 0)
        {
            stream.Write(headerBytes);
        }
        else
        {
            throw new InvalidOperationException("This recorder keeps no memory of its run: a stream can only be attached before the first frame");
        }

        stream.Flush();
        streams.Add(stream);
    }

    /// <summary>Closes the recording in <paramref name="stream"/> with an end record and disposes of it.</summary>
    public void Detach(Stream stream)
    {
        if (!streams.Remove(stream))
        {
            return;
        }

        try
        {
            stream.Write(ReplayCodec.EncodeEnd(Frames));
            stream.Flush();
        }
        finally
        {
            stream.Dispose();
        }
    }

    /// <summary>The game pauses or resumes (the window's focus); it takes effect before the next recorded frame.</summary>
    public void NotePause(bool paused) => pending.Add(ReplayEvent.Paused(paused));

    /// <summary>Records the frame the loop is about to run with <paramref name="frameTime"/>.</summary>
    /// <exception cref="IOException">An attached stream could not be written (it is dropped; the others go on).</exception>
    public void BeforeFrame(GameLoop loop, float frameTime)
    {
        ArgumentNullException.ThrowIfNull(loop);
        frameEvents.Clear();
        frameEvents.AddRange(pending);
        pending.Clear();
        var screen = loop.Screen;
        if (screen.Width != width || screen.Height != height || screen.SafeArea != safeArea)
        {
            width = screen.Width;
            height = screen.Height;
            safeArea = screen.SafeArea;
            frameEvents.Add(ReplayEvent.Screen(width, height, safeArea));
        }

        loop.Input.CopyQueued(frameEvents);
        ReplayCodec.EncodeFrame(record, withFrameTime, frameTime, frameEvents, payload);
        Frames++;
        memory?.Write(record.Span);
        IOException? failed = null;
        for (int i = streams.Count - 1; i >= 0; i--)
        {
            try
            {
                streams[i].Write(record.Span);
                streams[i].Flush();
            }
            catch (IOException ex)
            {
                streams[i].Dispose();
                streams.RemoveAt(i);
                failed = ex;
            }
        }

        if (failed != null)
        {
            throw failed;
        }
    }

    /// <summary>Closes every attached stream with its end record.</summary>
    public void Dispose()
    {
        for (int i = streams.Count - 1; i >= 0; i--)
        {
            Detach(streams[i]);
        }

        memory?.Dispose();
    }
}
