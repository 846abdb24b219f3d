// The boot object, the main loop, the platform layer and the engine log are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
