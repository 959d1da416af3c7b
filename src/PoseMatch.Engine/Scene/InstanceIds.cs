namespace PoseMatch.Engine.Scene;

/// <summary>
/// The one counter behind node and component ids, so no two live objects ever share an id. It is never reset:
/// an id of a destroyed object stays dead for the whole process.
/// </summary>
internal static class InstanceIds
{
    private static int next;

    // Loops on two threads create objects at once.
    public static int Next() => Interlocked.Increment(ref next);
}
