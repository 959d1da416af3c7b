using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Services;

namespace PoseMatch.Engine.Scene;

/// <summary>
/// The one guard around every call from the engine into game code: component hooks, receivers, routine steps,
/// delayed calls and the systems' phase work. An exception ends that call only; it is logged with the
/// component's type, the call and the node's path (a system: its type and the phase), and the caller goes on.
/// Pass static lambdas: a guarded call then allocates nothing.
/// </summary>
public static class HookGuard
{
    /// <summary>Runs a call on a component, guarded; false if it threw.</summary>
    public static bool Call(Component c, string callName, Action<Component> call)
    {
        try
        {
            call(c);
            return true;
        }
        catch (Exception ex)
        {
            Report(ex, c, callName);
            return false;
        }
    }

    /// <summary>Runs a call with one argument on a component, guarded; false if it threw.</summary>
    public static bool Call<TArg>(Component c, string callName, TArg arg, Action<Component, TArg> call)
    {
        try
        {
            call(c, arg);
            return true;
        }
        catch (Exception ex)
        {
            Report(ex, c, callName);
            return false;
        }
    }

    /// <summary>Runs a system's part of a phase, guarded (<paramref name="phase"/> names it in the log, or null).</summary>
    public static void System(EngineSystem s, string? phase, Action<EngineSystem> call)
    {
        try
        {
            call(s);
        }
        catch (Exception ex)
        {
            ReportSystem(ex, s, phase);
        }
    }

    /// <summary>Runs a system's part of a phase that takes an argument, guarded.</summary>
    public static void System<TArg>(EngineSystem s, string? phase, TArg arg, Action<EngineSystem, TArg> call)
    {
        try
        {
            call(s, arg);
        }
        catch (Exception ex)
        {
            ReportSystem(ex, s, phase);
        }
    }

    /// <summary>
    /// Logs an exception that ended a call on a component, for sites that keep their own <c>try</c> (hot walks,
    /// calls that return a value). Reads "Type.call (kind) on 'path'"; the call and the kind may be left out.
    /// </summary>
    public static void Report(Exception ex, Component c, string? callName, string? kind = null)
    {
        string what = callName == null ? c.GetType().Name : $"{c.GetType().Name}.{callName}";
        Log.Exception(ex, kind == null ? $"{what} on '{c.Node.Path}'" : $"{what} ({kind}) on '{c.Node.Path}'");
    }

    private static void ReportSystem(Exception ex, EngineSystem s, string? phase) =>
        Log.Exception(ex, phase == null ? s.GetType().Name : $"{s.GetType().Name} ({phase})");
}
