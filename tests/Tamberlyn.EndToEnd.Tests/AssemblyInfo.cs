// The program drives the engine's statics (input, time, scenes): one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
