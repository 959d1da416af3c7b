using System.Collections;
using System.Globalization;
using PoseMatch.Engine;
using PoseMatch.Engine.Audio;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.UI;

namespace PoseMatch.Game.Posing;

/// <summary>
/// An on-screen handle bound to one control node of the 3D scene. Not dragged, it sits over the node; dragged,
/// the node follows it in the plane facing the camera at the node's depth. Once its part is matched it glows
/// and fades out and ignores the pointer from then on. Lives on an overlay canvas, where a UI node's world
/// position is its screen position in pixels.
/// </summary>
public sealed class IKControlPip : Component, IDragReceiver
{
    [Setting]
    internal SceneNode? controlObject;

    private bool isControlling;

    // Where the pip sits relative to the pointer, taken when the drag begins.
    private Vec2 grabOffset;

    private UIRect? rectTransform;

    private UIImage? image;

    /// <summary>A disabled pip ignores drags.</summary>
    [Setting]
    public bool isDisabled;

    /// <summary>The colour the pip glows to before fading out.</summary>
    [Setting]
    internal Rgba pipGlowColor = Rgba.White;

    /// <summary>Glow phases per second: each of the two phases lasts 1 / glowSpeed seconds. Must be positive.</summary>
    [Setting]
    internal float glowSpeed = 2f;

    /// <summary>Sounds of taking hold of the pip and letting it go (names the loop knows); empty for none.</summary>
    [Setting]
    internal string grabSound = string.Empty;

    [Setting]
    internal string releaseSound = string.Empty;

    /// <summary>Raised when a drag of this pip begins.</summary>
    public event Action? DragStarted;

    /// <summary>A drag of this pip is in progress.</summary>
    public bool IsControlling => isControlling;

    /// <summary>The node this pip shows and moves.</summary>
    public SceneNode? ControlObject => controlObject;

    /// <summary>The image whose colour the pip changes.</summary>
    internal UIImage Image => image ??= FindPart<UIImage>();

    internal UIRect RectTransform => rectTransform ??= FindPart<UIRect>();

    /// <summary>Clones <paramref name="template"/> under <paramref name="panel"/> and binds the new pip to <paramref name="controlTarget"/>.</summary>
    /// <exception cref="InvalidOperationException">The template's root has no pip.</exception>
    internal static IKControlPip CreateFor(SceneNode controlTarget, SceneNode template, SceneNode panel)
    {
        SceneNode clone = SceneNode.Clone(template, panel);
        IKControlPip pip = clone.Get<IKControlPip>()
            ?? throw new InvalidOperationException($"Control pip template '{template.Name}' has no IKControlPip on its root");
        pip.SetUp(controlTarget);
        return pip;
    }

    /// <summary>Binds the pip to the node it shows and moves.</summary>
    public void SetUp(SceneNode controlObject)
    {
        this.controlObject = controlObject;
        if (controlObject.TryGet(out ControlPipTint tint))
        {
            Image.Color = tint.Color;
        }
    }

    /// <summary>Keeps the image's red, green and blue; <paramref name="opaqueness"/> becomes its alpha.</summary>
    public void SetOpaqueness(float opaqueness) => Image.Color = Image.Color with { A = opaqueness };

    /// <summary>Disables the pip and starts its glow and fade-out; a second call does nothing.</summary>
    public void GlowAndRemovePip()
    {
        if (isDisabled)
        {
            return;
        }

        isControlling = false;
        isDisabled = true;
        StartRoutine(nameof(GlowAndRemovePipRoutine));
    }

    protected override void OnCreated()
    {
        rectTransform = FindPart<UIRect>();
        image = FindPart<UIImage>();
    }

    protected override void OnFrame()
    {
        if (isControlling || controlObject == null)
        {
            return;
        }

        Camera? camera = Camera.Main;
        if (camera == null)
        {
            return;
        }

        // The pip keeps the node's depth in its z, for the drag to map back at the same depth.
        Node.WorldPosition = camera.WorldToScreen(controlObject.WorldPosition);
    }

    void IDragReceiver.DragBegan(DragEvent e)
    {
        if (!isDisabled)
        {
            isControlling = true;
            grabOffset = new Vec2(Node.WorldPosition.X, Node.WorldPosition.Y) - e.PressPosition;
            Audio.PlayOnScreen(grabSound, e.PressPosition);
            DragStarted?.Invoke();
        }
    }

    void IDragReceiver.DragMoved(DragEvent e)
    {
        if (isDisabled || controlObject == null)
        {
            return;
        }

        Camera? camera = Camera.Main;
        if (camera == null)
        {
            return;
        }

        // Placed from the pointer itself, so the finger keeps its offset from the pip's centre; it stops at the
        // edge of the safe area, since a handle dragged off screen could never be picked up again. Adding up
        // deltas instead would leave the pip behind for good once the pointer had gone past an edge.
        Vec2 at = e.Position + grabOffset;
        Node.WorldPosition = KeepOnScreen(new Vec3(at.X, at.Y, Node.WorldPosition.Z));
        controlObject.WorldPosition = camera.ScreenToWorld(Node.WorldPosition);
    }

    void IDragReceiver.DragEnded(DragEvent e)
    {
        if (isControlling)
        {
            Audio.PlayOnScreen(releaseSound, e.Position);
        }

        isControlling = false;
    }

    // The whole handle stays inside the safe area (its centre, when the handle is larger than the area).
    private Vec3 KeepOnScreen(Vec3 screenPoint)
    {
        Rect safe = Screen.SafeArea;
        Vec2 half = RectTransform.ScreenRect.Size * 0.5f;
        return new Vec3(Clamp(screenPoint.X, safe.X + half.X, safe.XMax - half.X), Clamp(screenPoint.Y, safe.Y + half.Y, safe.YMax - half.Y), screenPoint.Z);

        static float Clamp(float v, float min, float max) => min <= max ? Math.Clamp(v, min, max) : (min + max) * 0.5f;
    }

    // An owner may bind a pip cloned inside a build batch, before its creation hook has run.
    private T FindPart<T>()
        where T : Component =>
        Node.Get<T>() ?? throw new InvalidOperationException($"IKControlPip on '{Node.Path}' needs a {typeof(T).Name} on its node");

    private IEnumerator GlowAndRemovePipRoutine()
    {
        UIImage image = Image;

        // A speed of zero or less would hold the glow on screen for ever: such a pip flashes and goes at once.
        float speed = glowSpeed;
        if (!(speed > 0f))
        {
            Log.Warning($"IKControlPip on '{Node.Path}' has a glowSpeed of {speed.ToString(CultureInfo.InvariantCulture)}; it must be positive, so the pip fades at once");
            speed = float.PositiveInfinity;
        }

        float lerp = 0f;
        Rgba c0 = image.Color;
        Rgba cOut = pipGlowColor with { A = 0f };
        while (lerp < 1f)
        {
            image.Color = Rgba.Lerp(c0, pipGlowColor, MathUtil.Clamp01(lerp));
            lerp += Time.DeltaTime * speed;
            yield return null;
        }

        image.Color = pipGlowColor;
        lerp = 0f;
        while (lerp < 1f)
        {
            image.Color = Rgba.Lerp(pipGlowColor, cOut, MathUtil.Clamp01(lerp));
            lerp += Time.DeltaTime * speed;
            yield return null;
        }

        image.Color = cOut;
    }
}
