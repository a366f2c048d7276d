// Game tests drive the engine's statics (current engine, scenes, time): run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
