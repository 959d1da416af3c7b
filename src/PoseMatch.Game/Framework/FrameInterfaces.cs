namespace PoseMatch.Game.Framework;

/// <summary>Called once per frame by the application core's walk of the frame lists.</summary>
public interface IUpdate
{
    void OnUpdate();
}

/// <summary>Called once per frame, after the engine's animation step.</summary>
public interface ILateUpdate
{
    void OnLateUpdate();
}

/// <summary>Called once per physics step.</summary>
public interface IFixedUpdate
{
    void OnFixedUpdate();
}

/// <summary>Called once, by the start-up pass that processes the component, before its frame nodes exist.</summary>
public interface IInitialize
{
    void OnInitialize();
}

/// <summary>
/// Called once on scene cores, by the start-up pass that processes them, after every component of that
/// pass has been initialised and every entity of it connected.
/// </summary>
public interface ISceneReady
{
    void OnSceneReady();
}
