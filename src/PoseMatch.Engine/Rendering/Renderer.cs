using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Rendering;

/// <summary>
/// Something drawn. Switching it off (disabling it or deactivating its node) hides it; the desktop
/// renderer draws what <see cref="IsShown"/> reports, in step 10, and changes nothing.
/// </summary>
public abstract class Renderer : Component
{
    /// <summary>Whether the renderer draws this frame.</summary>
    public virtual bool IsShown => IsSwitchedOn;
}

/// <summary>
/// One switch for a whole model made of shapes (a mannequin's bones): every <see cref="ShapeRenderer"/>
/// whose <see cref="ShapeRenderer.Model"/> is this component shows only while it is switched on.
/// </summary>
public sealed class ModelRenderer : Renderer;
