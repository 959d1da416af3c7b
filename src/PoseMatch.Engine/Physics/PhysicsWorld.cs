using Jitter2;
using PoseMatch.Engine.Services;

namespace PoseMatch.Engine.Physics;

/// <summary>
/// The physics of one scene over one Jitter2 world (<see cref="PhysicsSystem"/> makes a fresh one at every
/// scene load and moves the bodies of nodes kept across loads into it). Each fixed step (0.02 s) it
/// <list type="number">
/// <item>puts new bodies, colliders and joints into the world;</item>
/// <item>moves kinematic bodies and static colliders after their nodes (kinematic ones by velocity, so they push);</item>
/// <item>teleports dynamic bodies whose node the game moved, and turns pending forces into the step's impulses;</item>
/// <item>steps the world in library steps of at most 1/60 s, single-threaded and in the library's deterministic solve order;</item>
/// <item>writes dynamic bodies back to their nodes, parents before children;</item>
/// <item>finds colliders that entered triggers and reports them on the trigger's node.</item>
/// </list>
/// Removal is immediate: a body, collider or joint that is switched off or destroyed leaves the world at once.
/// <para>
/// The parts, one file each: membership (joining and leaving, the queues), body sync before and after the
/// library step with the render-time smoothing, shape and mass building, scene transfer, queries, and the
/// <see cref="TriggerTracker"/>. What the world knows about a body lives in its <see cref="WorldBody"/>.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>Largest library step the world is advanced by.</summary>
    public const float MaxLibraryStep = 1f / 60f;

    /// <summary>
    /// A kinematic body whose node jumps farther than this in one fixed step is teleported instead of swept,
    /// so placing a character somewhere new does not bat away everything on the way.
    /// </summary>
    public const float KinematicTeleportDistance = 2f;

    private static readonly Vec3 DefaultGravity = new(0f, -9.81f, 0f);

    private readonly List<WorldBody> bodies = [];
    private readonly List<WorldBody> pendingBodies = [];
    private readonly List<Collider> pendingColliders = [];
    private readonly List<Collider> staticColliders = [];
    private readonly List<PhysicsJoint> joints = [];
    private readonly List<PhysicsJoint> pendingJoints = [];
    private readonly TriggerTracker triggers = new();
    private readonly World world;
    private float lastFixedDelta = 0.02f;
    private bool released;

    static PhysicsWorld()
    {
        // The library reports through its own logger; its warnings and errors belong in ours.
        Logger.Listener = static (level, message) =>
        {
            if (level == Logger.LogLevel.Warning)
            {
                Log.Warning("Jitter2: " + message);
            }
            else if (level == Logger.LogLevel.Error)
            {
                Log.Error("Jitter2: " + message);
            }
        };
    }

    public PhysicsWorld()
        : this(null)
    {
    }

    /// <summary>
    /// A world over <paramref name="emptied"/>, a library world that <see cref="Release"/> gave back (it steps
    /// exactly as a new one does), or over a new one when null. Making a library world allocates over a third of
    /// a megabyte in large arrays, which a scene load each level would turn into full collections.
    /// </summary>
    internal PhysicsWorld(World? emptied)
    {
        // The regular solve order is repeatable only within one process: two runs of one seed and frame time
        // left the ragdoll in different places. The deterministic order makes them the same, bit for bit.
        world = emptied ?? new World();
        world.Gravity = DefaultGravity;
        world.SubstepCount = 1;
        world.SolveMode = SolveMode.Deterministic;
        world.BroadPhaseFilter = new PairFilter();
        rayFilter = RayAccepts;
    }

    /// <summary>World gravity in m/s².</summary>
    public Vec3 Gravity
    {
        get => world.Gravity;
        set => world.Gravity = value;
    }

    /// <summary>Library steps per fixed step, so each is at most <see cref="MaxLibraryStep"/>.</summary>
    public static int LibraryStepsFor(float fixedDelta) => Math.Max(1, (int)MathF.Ceiling((fixedDelta / MaxLibraryStep) - 1e-4f));

    /// <summary>The library step length used for a fixed step.</summary>
    public static float LibraryStep(float fixedDelta) => fixedDelta / LibraryStepsFor(fixedDelta);

    /// <summary>Bodies in the world.</summary>
    public int BodyCount => bodies.Count;

    /// <summary>The Jitter2 world, for diagnostics and benchmarks.</summary>
    internal World Library => world;

    public bool IsDisposed => released || world.IsDisposed;

    // ---------------------------------------------------------------- the fixed step

    /// <summary>Runs one fixed step of <paramref name="fixedDelta"/> seconds, in the order of the list above.</summary>
    public void Step(float fixedDelta)
    {
        if (fixedDelta <= 0f || IsDisposed)
        {
            return;
        }

        UseFixedDelta(fixedDelta);
        Flush();
        SortByDepth();
        DriveBodies(fixedDelta);
        FollowStaticColliders();
        AdvanceLibrary(fixedDelta);
        WriteBodiesToNodes();
        triggers.ReportEntries(world);
    }

    /// <summary>Damping is a fraction per library step: a new step length rescales every body's.</summary>
    private void UseFixedDelta(float fixedDelta)
    {
        if (fixedDelta == lastFixedDelta)
        {
            return;
        }

        lastFixedDelta = fixedDelta;
        for (int i = 0; i < bodies.Count; i++)
        {
            ApplyDamping(bodies[i].Owner);
        }
    }

    private void AdvanceLibrary(float fixedDelta)
    {
        int n = LibraryStepsFor(fixedDelta);
        float h = fixedDelta / n;
        for (int s = 0; s < n; s++)
        {
            world.Step(h, multiThread: false);
        }
    }

    /// <summary>
    /// Releases the library's memory. Components still in this world are let go first, so touching them later
    /// (a body's velocity, a joint's drives) reaches no freed memory.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        LetGo();
        world.Dispose();
    }

    /// <summary>
    /// Ends this world as <see cref="Dispose"/> does but hands its library world back emptied, for the next
    /// scene's world to take (<see cref="PhysicsWorld(World)"/>); null when it was already released.
    /// </summary>
    internal World? Release()
    {
        if (IsDisposed)
        {
            return null;
        }

        LetGo();
        world.Clear();
        released = true;
        return world;
    }

    private void LetGo()
    {

        for (int i = joints.Count - 1; i >= 0; i--)
        {
            Disconnect(joints[i]);
        }

        for (int i = bodies.Count - 1; i >= 0; i--)
        {
            RemoveBody(bodies[i].Owner);
        }

        for (int i = staticColliders.Count - 1; i >= 0; i--)
        {
            RemoveCollider(staticColliders[i]);
        }

        foreach (WorldBody b in pendingBodies)
        {
            b.Queued = false;
        }

        foreach (Collider c in pendingColliders)
        {
            c.QueuedForWorld = false;
        }

        foreach (PhysicsJoint j in pendingJoints)
        {
            j.QueuedForWorld = false;
        }

        pendingBodies.Clear();
        pendingColliders.Clear();
        pendingJoints.Clear();
    }
}
