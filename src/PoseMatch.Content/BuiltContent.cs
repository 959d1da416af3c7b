using PoseMatch.Content.Characters;
using PoseMatch.Content.Levels;
using PoseMatch.Content.Runner;
using PoseMatch.Engine.Animation;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Content;

/// <summary>
/// The content one thread has built for its loop (level and character templates, animation controllers), which each
/// thread keeps for itself so loops on two threads never share one. A first scene built on a worker hands what it
/// built to the thread that goes on to run the loop, instead of that thread building it all again.
/// </summary>
public sealed class BuiltContent
{
    private SceneNode[]? shipped;
    private SceneNode? pipTemplate;
    private SceneNode? playerTemplate;
    private SceneNode? poseTargetTemplate;
    private AnimationController? characterController;
    private AnimationController? runnerController;
    private SceneNode? barrierTemplate;
    private SceneNode? orbTemplate;
    private SceneNode? runnerTemplate;

    private BuiltContent()
    {
    }

    /// <summary>Takes what the calling thread has built; the thread keeps none of it.</summary>
    public static BuiltContent TakeFromThisThread()
    {
        var taken = new BuiltContent
        {
            shipped = LevelTemplates.shipped,
            pipTemplate = LevelTemplates.pipTemplate,
            playerTemplate = LevelTemplates.playerTemplate,
            poseTargetTemplate = LevelTemplates.poseTargetTemplate,
            characterController = CharacterAnimations.controller,
            runnerController = RunnerAnimations.controller,
            barrierTemplate = RunnerScene.barrierTemplate,
            orbTemplate = RunnerScene.orbTemplate,
            runnerTemplate = RunnerScene.runnerTemplate,
        };
        LevelTemplates.shipped = null;
        LevelTemplates.pipTemplate = null;
        LevelTemplates.playerTemplate = null;
        LevelTemplates.poseTargetTemplate = null;
        CharacterAnimations.controller = null;
        RunnerAnimations.controller = null;
        RunnerScene.barrierTemplate = null;
        RunnerScene.orbTemplate = null;
        RunnerScene.runnerTemplate = null;
        return taken;
    }

    /// <summary>Gives the calling thread what was taken, where it has not built its own yet.</summary>
    public void GiveToThisThread()
    {
        LevelTemplates.shipped ??= shipped;
        LevelTemplates.pipTemplate ??= pipTemplate;
        LevelTemplates.playerTemplate ??= playerTemplate;
        LevelTemplates.poseTargetTemplate ??= poseTargetTemplate;
        CharacterAnimations.controller ??= characterController;
        RunnerAnimations.controller ??= runnerController;
        RunnerScene.barrierTemplate ??= barrierTemplate;
        RunnerScene.orbTemplate ??= orbTemplate;
        RunnerScene.runnerTemplate ??= runnerTemplate;
    }
}
