using PoseMatch.Engine.Scene;

namespace PoseMatch.Game.Posing;

/// <summary>
/// What the figures a designer poses by hand (the enemy and the pose to match) do alike: re-seat their IK
/// targets on the pose they show, and save and load their pose through the pose record. The delayed call
/// between the two halves of a re-seat stays on the figure's own component.
/// </summary>
internal static class FigurePose
{
    /// <summary>How long IK stays off before the targets are re-seated, in seconds.</summary>
    public const float ReseatDelay = 0.1f;

    /// <summary>First half of a re-seat: IK off, so the bones show the animation alone.</summary>
    public static void BeginReseat(IKControl iKController) => iKController.IKAmount = 0f;

    /// <summary>Second half of a re-seat: the targets onto the current pose, then IK on again.</summary>
    public static void FinishReseat(IKControl iKController)
    {
        iKController.MatchIKTargetsToCurrentPose();
        iKController.IKAmount = 1f;
    }

    /// <summary>Stores the figure's world position under <paramref name="positionKey"/>, then its IK targets.</summary>
    /// <exception cref="InvalidOperationException">The figure or a target is not at a finite place; nothing was written.</exception>
    public static void Save(SceneNode figure, IKControl iKController, string positionKey)
    {
        if (!CommonUtilities.IsFinite(figure.WorldPosition))
        {
            throw new InvalidOperationException($"The pose cannot be saved: '{figure.Name}' is at {figure.WorldPosition}; nothing was written");
        }

        iKController.CheckSavable();
        PoseRecord.Write(positionKey, figure.WorldPosition);
        iKController.SaveIKTargetPositions();
    }

    /// <summary>Restores what <see cref="Save"/> stored; nothing stored puts the figure at the origin.</summary>
    public static void Load(SceneNode figure, IKControl iKController, string positionKey)
    {
        figure.WorldPosition = PoseRecord.Read(positionKey);
        iKController.LoadIKTargetPositions();
    }
}
