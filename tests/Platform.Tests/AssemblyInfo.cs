// The platform layer's state, the main loop and the engine log are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
