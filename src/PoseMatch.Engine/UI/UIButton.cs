using PoseMatch.Engine.Input;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.UI;

/// <summary>
/// A clickable UI node: a press and a release both on it (topmost under the pointer each time) raise
/// <see cref="Clicked"/>. It is hit through the images on its node and below. Listeners are added and
/// removed by value (the same target and method): one added twice runs twice, and a removal takes away one.
/// A listener that throws is logged and the rest still run.
/// </summary>
public sealed class UIButton : Component
{
    private readonly List<Action> listeners = [];
    private Action[] invokeScratch = [];

    /// <summary>A button that is not interactable ignores the pointer and is drawn dimmed. Default true.</summary>
    [Setting]
    public bool Interactable { get; set; } = true;

    /// <summary>
    /// Keys that click the button while it is shown and interactable (keyboard and gamepad play; none by
    /// default). If several shown buttons share a key, the topmost is clicked.
    /// </summary>
    [Setting]
    public Key[] Shortcuts { get; set; } = [];

    /// <summary>Multiplier on the button's images while it is pressed (drawn feedback).</summary>
    [Setting]
    public Rgba PressedTint { get; set; } = new(0.75f, 0.75f, 0.75f);

    /// <summary>Multiplier on the button's images while the pointer is over it.</summary>
    [Setting]
    public Rgba HoverTint { get; set; } = new(0.9f, 0.9f, 0.9f);

    /// <summary>Multiplier on the button's images while it is not interactable.</summary>
    [Setting]
    public Rgba DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>The sound a click plays (a name the loop's <see cref="Audio.AudioSystem"/> knows), or null for none.</summary>
    public string? ClickSound { get; set; }

    public event Action Clicked
    {
        add => listeners.Add(value);
        remove
        {
            int i = listeners.LastIndexOf(value);
            if (i >= 0)
            {
                listeners.RemoveAt(i);
            }
        }
    }

    /// <summary>Number of listeners of <see cref="Clicked"/>.</summary>
    public int ListenerCount => listeners.Count;

    /// <summary>A press that started on this button is held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The pointer is over this button (and no other press is held).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>The tint the drawer applies to the button's images now.</summary>
    public Rgba CurrentTint =>
        !Interactable ? DisabledTint : IsPressed && IsHovered ? PressedTint : IsHovered ? HoverTint : Rgba.White;

    /// <summary>Raises <see cref="Clicked"/> as a pointer click would (listeners added meanwhile wait for the next click).</summary>
    public void Click()
    {
        if (ClickSound != null)
        {
            Audio.Audio.PlayOnScreen(ClickSound, new Vec2(Node.WorldPosition.X, Node.WorldPosition.Y));
        }

        int count = listeners.Count;
        if (count == 0)
        {
            return;
        }

        if (invokeScratch.Length < count)
        {
            invokeScratch = new Action[count];
        }

        // A snapshot, so listeners may add or remove listeners while the click runs.
        listeners.CopyTo(invokeScratch);
        for (int i = 0; i < count; i++)
        {
            Action a = invokeScratch[i];
            invokeScratch[i] = null!;
            try
            {
                a();
            }
            catch (Exception ex)
            {
                HookGuard.Report(ex, this, "Clicked listener");
            }
        }
    }

    protected internal override void OnSwitchedOff()
    {
        IsPressed = false;
        IsHovered = false;
    }

    internal bool AcceptsPointer => Interactable && IsSwitchedOn;

    internal bool HasShortcut(Key key)
    {
        Key[] keys = Shortcuts;
        for (int i = 0; i < keys.Length; i++)
        {
            if (keys[i] == key)
            {
                return true;
            }
        }

        return false;
    }
}
