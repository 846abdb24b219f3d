// The boot object's statics, the runner, the main loop, the log and the engine's folders are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
