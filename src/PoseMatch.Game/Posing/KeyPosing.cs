using System.Globalization;
using PoseMatch.Engine;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Application;
using PoseMatch.Game.Level;

namespace PoseMatch.Game.Posing;

/// <summary>
/// Posing without a pointer. Keys: Tab and Shift+Tab (or 1 to 5: hips, left hand, right hand, left foot, right
/// foot) pick a dot, the arrow keys move it (a press steps it, held it glides and speeds up, with Shift it goes in
/// fine steps). Gamepad: the shoulder buttons pick, the left stick moves the dot (past a dead zone, faster the
/// further it is pushed and the longer it is held), the d-pad steps it, and the south button presses the picked
/// button (the Menu button follows the dots in the round; "Next pose" is picked when it shows). A ring shows the
/// picked dot while the keys or the pad are in use. Moves go through the UI's device drag
/// (<see cref="DeviceDrag"/>), so the pip hears the same drag as from the pointer; a drag ends once the dot has
/// rested a moment. A matched dot hands the pick to the next one left, which moves only once the keys are let go.
/// </summary>
public sealed class KeyPosing : Component
{
    private const int DotCount = 5;
    private const int MenuFocus = 5;
    private const int NextFocus = 6;
    private const int NoFocus = -1;

    private static readonly LoopSlot<KeyPosing> current = new();

    /// <summary>The ring drawn around the picked dot (a UI node whose rectangle the component sizes).</summary>
    [Setting]
    internal SceneNode ring = null!;

    /// <summary>The ring's diameter over the dot's.</summary>
    [Setting]
    internal float ringGrowth = 1.45f;

    /// <summary>The scene's Menu button: the last stop of the round while posing.</summary>
    [Setting]
    internal UIButton? menuButton;

    /// <summary>While this menu holds the keys, posing ignores them.</summary>
    [Setting]
    internal PauseMenu? pauseMenu;

    /// <summary>How far one press of an arrow (or the d-pad) moves the dot, in UI units.</summary>
    [Setting]
    internal float stepUnits = 6f;

    /// <summary>Seconds an arrow is held before the dot glides.</summary>
    [Setting]
    internal float glideDelay = 0.2f;

    /// <summary>How near the safe area's edge, in UI units, a key or the pad may bring a dot's centre.</summary>
    [Setting]
    internal float edgeMargin = 28f;

    /// <summary>The glide's speed at its start, in UI units per second.</summary>
    [Setting]
    internal float glideSpeed = 160f;

    /// <summary>The glide's top speed over its start speed, reached after <see cref="accelerationSeconds"/> of glide.</summary>
    [Setting]
    internal float topSpeedFactor = 4f;

    [Setting]
    internal float accelerationSeconds = 1f;

    /// <summary>Steps and speeds with Shift held, as a share of the plain ones.</summary>
    [Setting]
    internal float fineShare = 0.25f;

    /// <summary>The share of the stick's travel that moves nothing.</summary>
    [Setting]
    internal float deadZone = 0.2f;

    /// <summary>The speed at full tilt at the start of a push, in UI units per second; it doubles after <see cref="accelerationSeconds"/>.</summary>
    [Setting]
    internal float stickSpeed = 360f;

    /// <summary>Seconds a dot rests before its drag ends (and a new move makes a new drag).</summary>
    [Setting]
    internal float restSeconds = 0.4f;

    /// <summary>How much the picked button grows.</summary>
    [Setting]
    internal float buttonGrowth = 1.1f;

    private readonly IKControlPip?[] pips = new IKControlPip?[DotCount];
    private readonly SceneNode?[] controls = new SceneNode?[DotCount];
    private LevelScene? level;
    private PlayerEntity? boundPlayer;
    private int focus = NoFocus;
    private InputKind lastInput = InputKind.Pointer;
    private float heldSeconds;
    private float stickSeconds;
    private float restedSeconds;
    private bool waitForRelease;
    private UIButton? grownButton;
    private Vec3 grownScale;

    /// <summary>The component of the running scene, or null.</summary>
    public static KeyPosing? Current => current.Value is { IsAlive: true } k ? k : null;

    /// <summary>The device the player last posed or pressed with; the pointer until a key or the pad is used.</summary>
    public static InputKind LastInput => Current?.lastInput ?? InputKind.Pointer;

    /// <summary>The picked part, or <see cref="PosedPart.None"/> (nothing, or a button, is picked).</summary>
    public PosedPart FocusedPart => focus is >= 0 and < DotCount ? (PosedPart)focus : PosedPart.None;

    /// <summary>The picked button ("Next pose" or Menu), or null.</summary>
    public UIButton? FocusedButton => focus == MenuFocus ? menuButton : focus == NextFocus ? level?.RestartButton : null;

    /// <summary>The picked dot's pip, or null.</summary>
    public IKControlPip? FocusedPip => focus is >= 0 and < DotCount && Open(focus) ? pips[focus] : null;

    protected override void OnCreated() => current.Value = this;

    protected override void OnDestroyed()
    {
        if (current.Value == this)
        {
            current.Value = null;
        }
    }

    protected override void OnFrame()
    {
        PlatformInput input = Loop.Input;
        NoteDevice(input);
        LevelScene? now = LevelScene.Instance;
        if (now == null || !now.IsAlive || (pauseMenu is { IsAlive: true, HoldsKeysThisFrame: true }))
        {
            EndDrag();
            return;
        }

        if (now != level)
        {
            level = now;
            boundPlayer = null;
            SetFocus(NoFocus);
        }

        float dt = Time.UnscaledDeltaTime;
        if (now.Stage == LevelStage.Restartable)
        {
            EndDrag();
            ChooseButtons(input);
            return;
        }

        if (now.Stage != LevelStage.Matching || !Exists(now.Player))
        {
            EndDrag();
            SetFocus(NoFocus);
            return;
        }

        if (boundPlayer != now.Player || !Exists(pips[0]))
        {
            boundPlayer = now.Player;
            PartPips.Bind(now.Player, controls, pips);
        }

        // A matched dot passes the pick on; the keys that moved it move nothing until they are let go.
        if (focus is >= 0 and < DotCount && !Open(focus))
        {
            if (Exists(pips[focus]) && pips[focus]!.isDisabled)
            {
                Log.Info(LogPrefix + PartMarks.NameOf((PosedPart)focus) + " dot is in place");
            }

            EndDrag();
            SetFocus(Step(focus, 1));
            waitForRelease = true;
        }

        Pick(input);
        if (focus == MenuFocus && Pressed(input, Key.GamepadSouth, Key.Enter, Key.Space))
        {
            Click(menuButton);
            return;
        }

        Vec2 move = Movement(input, dt);
        if (move != Vec2.Zero && focus == NoFocus)
        {
            SetFocus(Step(NoFocus, 1));
        }

        IKControlPip? pip = FocusedPip;
        UISystem? ui = Loop.FindSystem<UISystem>();
        if (pip == null || ui == null)
        {
            EndDrag();
            return;
        }

        DeviceDrag drag = ui.DeviceDrag;
        if (move != Vec2.Zero)
        {
            restedSeconds = 0f;
            if (drag.Target != pip)
            {
                Vec3 at = pip.Node.WorldPosition;
                if (drag.Begin(pip, new Vec2(at.X, at.Y)))
                {
                    Report("picked up at", pip);
                }
            }

            if (drag.Target == pip)
            {
                drag.MoveBy(KeptOnScreen(drag.Position, move * UnitScale(), edgeMargin * UnitScale()));
            }
        }
        else if (drag.Target == pip && (restedSeconds += dt) >= restSeconds && !Held(input))
        {
            EndDrag();
        }
    }

    /// <summary>The start of the log line of a key or pad drag: the dot's place in window pixels (y down), then its node's in the world.</summary>
    public const string LogPrefix = "Posing keys: the ";

    private void Report(string what, IKControlPip pip)
    {
        Vec3 at = pip.Node.WorldPosition;
        Vec3 node = pip.ControlObject?.WorldPosition ?? Vec3.Zero;
        string part = PartMarks.NameOf(FocusedPart);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"{LogPrefix}{part} dot {what} ({at.X:F0}, {Screen.Height - at.Y:F0}); its node at ({node.X:F3}, {node.Y:F3}, {node.Z:F3})"));
    }

    protected override void OnAfterAnimation()
    {
        GrowPickedButton();
        IKControlPip? pip = FocusedPip;
        bool show = pip != null && lastInput != InputKind.Pointer && level is { IsAlive: true, Stage: LevelStage.Matching };
        if (ring.Active != show)
        {
            ring.Active = show;
        }

        if (!show)
        {
            return;
        }

        Rect r = pip!.RectTransform.ScreenRect;
        float units = MathF.Max(r.Width, r.Height) * ringGrowth / UnitScale();
        if (ring.Get<UIRect>() is { } rect)
        {
            rect.SizeDelta = new Vec2(units, units);
        }

        ring.WorldPosition = new Vec3(r.X + (r.Width * 0.5f), r.Y + (r.Height * 0.5f), 0f);
    }

    // Any key or pad press says how the player plays now; a pointer press says the pointer.
    private void NoteDevice(PlatformInput input)
    {
        ListView<PointerEvent> events = input.PointerEvents;
        for (int i = 0; i < events.Count; i++)
        {
            if (events[i].Kind == PointerEventKind.Down)
            {
                lastInput = InputKind.Pointer;
            }
        }

        ListView<Key> pressed = input.PressedThisFrame;
        for (int i = 0; i < pressed.Count; i++)
        {
            lastInput = IsPad(pressed[i]) ? InputKind.Pad : InputKind.Keys;
        }

        if (input.LeftStick.Length() > deadZone)
        {
            lastInput = InputKind.Pad;
        }
    }

    private static bool IsPad(Key key) => key is Key.GamepadLeft or Key.GamepadRight or Key.GamepadUp or Key.GamepadDown
        or Key.GamepadSouth or Key.GamepadStart or Key.GamepadLeftShoulder or Key.GamepadRightShoulder;

    private void Pick(PlatformInput input)
    {
        bool back = input.IsKeyDown(Key.Shift);
        if (input.WasPressed(Key.Tab))
        {
            Choose(Step(focus, back ? -1 : 1));
        }

        if (input.WasPressed(Key.GamepadRightShoulder))
        {
            Choose(Step(focus, 1));
        }

        if (input.WasPressed(Key.GamepadLeftShoulder))
        {
            Choose(Step(focus, -1));
        }

        ReadOnlySpan<Key> digits = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5];
        for (int i = 0; i < digits.Length; i++)
        {
            if (input.WasPressed(digits[i]) && Open(i))
            {
                Choose(i);
            }
        }
    }

    private void Choose(int next)
    {
        if (next != focus)
        {
            EndDrag();
            SetFocus(next);
        }
    }

    // The round: the open dots in key order, then the Menu button.
    private int Step(int from, int direction)
    {
        const int stops = DotCount + 1;
        int at = from < 0 ? (direction > 0 ? -1 : stops) : from;
        for (int n = 0; n < stops; n++)
        {
            at = ((at + direction) % stops + stops) % stops;
            if (at < DotCount ? Open(at) : menuButton is { IsAlive: true } m && m.Node.IsActiveInHierarchy)
            {
                return at;
            }
        }

        return NoFocus;
    }

    // Once the level is over: "Next pose" first, the Menu button the other stop; south presses the pick.
    private void ChooseButtons(PlatformInput input)
    {
        if (focus != NextFocus && focus != MenuFocus)
        {
            SetFocus(NextFocus);
        }

        if (Pressed(input, Key.Tab, Key.GamepadLeftShoulder, Key.GamepadRightShoulder, Key.GamepadLeft, Key.GamepadRight))
        {
            SetFocus(focus == NextFocus && menuButton is { IsAlive: true } ? MenuFocus : NextFocus);
        }

        // Enter and Space are "Next pose"'s own keys; the pad's south presses whichever is picked.
        if (input.WasPressed(Key.GamepadSouth) || (focus == MenuFocus && Pressed(input, Key.Enter, Key.Space) && !Pressed(input, Key.Tab)))
        {
            Click(FocusedButton);
        }
    }

    private static bool Pressed(PlatformInput input, params ReadOnlySpan<Key> keys)
    {
        foreach (Key k in keys)
        {
            if (input.WasPressed(k))
            {
                return true;
            }
        }

        return false;
    }

    private static void Click(UIButton? button)
    {
        if (button is { IsAlive: true, Interactable: true } && button.Node.IsActiveInHierarchy)
        {
            button.Click();
        }
    }

    // This frame's move in UI units: a step per press, a glide while held, the stick's push.
    private Vec2 Movement(PlatformInput input, float dt)
    {
        Vec2 stick = input.LeftStick;
        float tilt = stick.Length();
        bool stickOn = tilt > deadZone;
        Vec2 held = Direction(input, stickOn);
        if (waitForRelease)
        {
            if (held != Vec2.Zero || stickOn)
            {
                return Vec2.Zero;
            }

            waitForRelease = false;
        }

        float share = input.IsKeyDown(Key.Shift) ? fineShare : 1f;
        Vec2 move = Vec2.Zero;
        Vec2 tapped = Direction(input, stickOn, pressedNow: true);
        if (tapped != Vec2.Zero)
        {
            heldSeconds = 0f;
            move += tapped * (stepUnits * share);
        }
        else if (held != Vec2.Zero)
        {
            heldSeconds += dt;
            float glide = heldSeconds - glideDelay;
            if (glide > 0f)
            {
                float speed = glideSpeed * (1f + ((topSpeedFactor - 1f) * MathUtil.Clamp01(glide / accelerationSeconds)));
                move += Vec2.Normalize(held) * (speed * share * dt);
            }
        }
        else
        {
            heldSeconds = 0f;
        }

        if (stickOn)
        {
            // Rescaled past the dead zone and squared, so a small push is a fine move.
            float u = MathUtil.Clamp01((tilt - deadZone) / (1f - deadZone));
            stickSeconds += dt;
            float speed = stickSpeed * u * u * (1f + MathUtil.Clamp01(stickSeconds / accelerationSeconds));
            move += stick / tilt * (speed * dt);
        }
        else
        {
            stickSeconds = 0f;
        }

        return move;
    }

    // The arrows and the d-pad held now, or pressed this frame (the d-pad's keys also go down with the stick, which
    // then has the say).
    private static Vec2 Direction(PlatformInput input, bool stickOn, bool pressedNow = false)
    {
        float x = Axis(Down(input, Key.Right, pressedNow), Down(input, Key.Left, pressedNow));
        float y = Axis(Down(input, Key.Up, pressedNow), Down(input, Key.Down, pressedNow));
        if (!stickOn)
        {
            x += Axis(Down(input, Key.GamepadRight, pressedNow), Down(input, Key.GamepadLeft, pressedNow));
            y += Axis(Down(input, Key.GamepadUp, pressedNow), Down(input, Key.GamepadDown, pressedNow));
        }

        return new Vec2(Math.Clamp(x, -1f, 1f), Math.Clamp(y, -1f, 1f));
    }

    private static bool Down(PlatformInput input, Key key, bool pressedNow) => pressedNow ? input.WasPressed(key) : input.IsKeyDown(key);

    private static float Axis(bool positive, bool negative) => (positive ? 1f : 0f) - (negative ? 1f : 0f);

    private bool Held(PlatformInput input) => Direction(input, false) != Vec2.Zero || input.LeftStick.Length() > deadZone;

    private bool Open(int part) => part is >= 0 and < DotCount && Exists(pips[part]) && !pips[part]!.isDisabled && pips[part]!.IsSwitchedOn;

    /// <summary>
    /// The part of <paramref name="delta"/> that keeps the dot inside the safe area, <paramref name="margin"/> pixels
    /// from its edges: a pointer cannot leave the window, and a held key must not carry a dot (or, by the hips, the
    /// whole figure) out of sight either.
    /// </summary>
    internal static Vec2 KeptOnScreen(Vec2 from, Vec2 delta, float margin)
    {
        Rect area = Screen.SafeArea;
        float m = MathF.Min(margin, MathF.Min(area.Width, area.Height) * 0.5f);
        Vec2 to = from + delta;
        to = new Vec2(Math.Clamp(to.X, area.X + m, area.XMax - m), Math.Clamp(to.Y, area.Y + m, area.YMax - m));

        // A dot already outside (a window made smaller) is not pulled back by a move away from the edge.
        return new Vec2(KeptAxis(from.X, delta.X, to.X - from.X), KeptAxis(from.Y, delta.Y, to.Y - from.Y));
    }

    private static float KeptAxis(float from, float wanted, float kept) =>
        MathF.Sign(wanted) == MathF.Sign(kept) || kept == 0f ? (MathF.Abs(kept) < MathF.Abs(wanted) ? kept : wanted) : 0f;

    // Screen pixels per UI unit, as the canvas the ring sits on scales.
    private float UnitScale() => ring.Get<UIRect>() is { } rect && rect.ScreenScale > 0f ? rect.ScreenScale : 1f;

    private void EndDrag()
    {
        if (Loop.FindSystem<UISystem>() is { } ui && ui.DeviceDrag.IsDragging)
        {
            if (ui.DeviceDrag.Target is IKControlPip { IsAlive: true } pip && pip == FocusedPip)
            {
                Report("rests at", pip);
            }

            ui.DeviceDrag.End();
        }

        restedSeconds = 0f;
    }

    private void SetFocus(int next) => focus = next;

    // The picked button is drawn larger while the keys or the pad are in use.
    private void GrowPickedButton()
    {
        UIButton? button = lastInput != InputKind.Pointer && level is { IsAlive: true } ? FocusedButton : null;
        if (grownButton == button)
        {
            return;
        }

        if (grownButton is { IsAlive: true })
        {
            grownButton.Node.LocalScale = grownScale;
        }

        grownButton = button;
        if (button is { IsAlive: true })
        {
            grownScale = button.Node.LocalScale;
            button.Node.LocalScale = grownScale * new Vec3(buttonGrowth, buttonGrowth, 1f);
        }
    }
}
