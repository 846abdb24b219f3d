// The log consumer, the main loop, the content system and the scope settings are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
