using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Runtime;

namespace PoseMatch.Engine.Scene;

/// <summary>
/// Hooks other subsystems raise on one node: a trigger entered (physics), the IK pass (animation), a rectangle
/// resized (UI). Each goes to the node's live components that override it, in order, guarded.
/// </summary>
public static class HookDispatch
{
    /// <summary>Calls <c>OnTriggerEntered</c> on the overriding components of a node.</summary>
    public static void SendTriggerEntered(SceneNode node, Collider other)
    {
        List<Component> list = Receivers(node, Hooks.TriggerEntered, switchedOnOnly: false);
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c.State == ComponentState.Live)
            {
                HookGuard.Call(c, nameof(Component.OnTriggerEntered), other, static (c, o) => c.OnTriggerEntered(o));
            }
        }

        ListPool<Component>.Return(list);
    }

    /// <summary>Calls <c>OnIKPass</c> on the overriding, switched-on components of a node.</summary>
    public static void SendIKPass(SceneNode node)
    {
        List<Component> list = Receivers(node, Hooks.IKPass, switchedOnOnly: true);
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c.State == ComponentState.Live && c.ReportedOn)
            {
                HookGuard.Call(c, nameof(Component.OnIKPass), static c => c.OnIKPass());
            }
        }

        ListPool<Component>.Return(list);
    }

    /// <summary>Calls <c>OnRectSizeChanged</c> on the overriding components of a node.</summary>
    public static void SendRectSizeChanged(SceneNode node)
    {
        List<Component> list = Receivers(node, Hooks.RectSizeChanged, switchedOnOnly: false);
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c.State == ComponentState.Live)
            {
                HookGuard.Call(c, nameof(Component.OnRectSizeChanged), static c => c.OnRectSizeChanged());
            }
        }

        ListPool<Component>.Return(list);
    }

    /// <summary>
    /// The node's live components that override a hook, copied into a pooled list: a receiver may add or destroy
    /// components of the node while the others still wait for their call.
    /// </summary>
    private static List<Component> Receivers(SceneNode node, Hooks hook, bool switchedOnOnly)
    {
        List<Component> list = ListPool<Component>.Rent();
        List<Component> all = node.components;
        for (int i = 0; i < all.Count; i++)
        {
            Component c = all[i];
            if (c.State == ComponentState.Live && c.TypeInfo.Has(hook) && (!switchedOnOnly || c.ReportedOn))
            {
                list.Add(c);
            }
        }

        return list;
    }
}
