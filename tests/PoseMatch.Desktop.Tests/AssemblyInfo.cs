// The engine and the game keep process-wide state (the current loop, the framework's registry),
// so tests in one assembly never run at the same time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
